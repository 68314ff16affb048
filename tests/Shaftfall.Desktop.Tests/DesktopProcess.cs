using System.Diagnostics;

namespace Shaftfall.Desktop.Tests;

/// <summary>Runs the built desktop program (beside the tests) as a child process with its own data folder.</summary>
internal static class DesktopProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Shaftfall.dll");

    private static readonly string? _xvfbRun = FindOnPath("xvfb-run");

    // A shell's background job starts with SIGINT ignored, and an ignored signal stays ignored through
    // exec, so a suite started that way would hand the game a Ctrl+C it may not see. The game starts with
    // the system's own handling of the close signals, as from a terminal.
    private const string DefaultSignals = "--default-signal=HUP,INT,TERM";
    private static readonly bool _envResetsSignals = OperatingSystem.IsLinux() && EnvResetsSignals();

    /// <summary>A window can be opened: a display is set, or xvfb-run can make one for the child.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || _xvfbRun is not null;

    public const string NoDisplayReason = "No DISPLAY and no xvfb-run: window tests need a display (apt-get install xvfb, or run .ci/run).";

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="env">Variables to set (null value: removed) in the child's environment.</param>
    /// <param name="virtualDisplay">With no DISPLAY, start the child under xvfb-run.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool virtualDisplay = true, int timeoutSeconds = 120)
    {
        using var p = Process.Start(StartInfo(args, env, virtualDisplay))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Shaftfall {string.Join(' ', args)} did not finish in {timeoutSeconds} s.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and leaves it running; the caller ends it.</summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool virtualDisplay = true) =>
        new(Process.Start(StartInfo(args, env, virtualDisplay))!);

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, bool virtualDisplay)
    {
        var wrap = virtualDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && _xvfbRun is not null;
        var command = wrap ? _xvfbRun! : "dotnet";
        var psi = new ProcessStartInfo(_envResetsSignals ? "env" : command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (_envResetsSignals)
        {
            psi.ArgumentList.Add(DefaultSignals);
            psi.ArgumentList.Add(command);
        }
        if (wrap)
        {
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet"])
            {
                psi.ArgumentList.Add(a);
            }
        }
        psi.ArgumentList.Add(Program);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }
        return psi;
    }

    /// <summary>A started program: its output is gathered as it comes, and it is killed if still running at dispose.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private int? _gamePid;

        public Running(Process process)
        {
            _process = process;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        /// <summary>The game's own process: the started one, or its child under xvfb-run (Linux).</summary>
        public int GamePid()
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                _gamePid = FindGame(_process.Id);
                if (_gamePid is { } pid)
                {
                    return pid;
                }
                Thread.Sleep(50);
            }
            throw new TimeoutException("the game's process did not appear");
        }

        public Result WaitForExit(int timeoutSeconds)
        {
            // The output ends when the last process holding it does (the game, under xvfb-run).
            if (!_process.WaitForExit(timeoutSeconds * 1000) || !Task.WaitAll([_stdout, _stderr], timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"Shaftfall did not finish in {timeoutSeconds} s.");
            }
            return new Result(_process.ExitCode, _stdout.Result, _stderr.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            // A game its wrapper left behind goes too.
            try
            {
                using var game = _gamePid is { } pid ? Process.GetProcessById(pid) : null;
                game?.Kill();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // Already gone.
            }
        }

        private static int? FindGame(int pid)
        {
            // dotnet running the game's assembly; xvfb-run's own command line names it too.
            var argv = CommandLineOf(pid).Split('\0');
            if (Path.GetFileName(argv[0]) == "dotnet" && argv.Contains(Program))
            {
                return pid;
            }
            foreach (var child in ChildrenOf(pid))
            {
                if (FindGame(child) is { } found)
                {
                    return found;
                }
            }
            return null;
        }

        private static string CommandLineOf(int pid)
        {
            try
            {
                return File.ReadAllText($"/proc/{pid}/cmdline");
            }
            catch (IOException)
            {
                return "";
            }
        }

        private static IEnumerable<int> ChildrenOf(int pid)
        {
            string text;
            try
            {
                text = File.ReadAllText($"/proc/{pid}/task/{pid}/children");
            }
            catch (IOException)
            {
                yield break;
            }
            foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private static bool EnvResetsSignals()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", [DefaultSignals, "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no env on this system
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>A temporary folder removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shaftfall-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that needs a window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasDisplay)
        {
            Skip = DesktopProcess.NoDisplayReason;
        }
    }
}

/// <summary>A table of cases that each need a window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.HasDisplay)
        {
            Skip = DesktopProcess.NoDisplayReason;
        }
    }
}
