using System.Diagnostics;

namespace Shaftfall.Desktop.Tests;

/// <summary>Runs the built desktop program (beside the tests) as a child process with its own data folder.</summary>
internal static class DesktopProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Shaftfall.dll");

    private static readonly string? _xvfbRun = FindOnPath("xvfb-run");

    /// <summary>A window can be opened: a display is set, or xvfb-run can make one for the child.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || _xvfbRun is not null;

    public const string NoDisplayReason = "No DISPLAY and no xvfb-run: window tests need a display (apt-get install xvfb, or run .ci/run).";

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="env">Variables to set (null value: removed) in the child's environment.</param>
    /// <param name="virtualDisplay">With no DISPLAY, start the child under xvfb-run.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool virtualDisplay = true, int timeoutSeconds = 120)
    {
        var wrap = virtualDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && _xvfbRun is not null;
        var psi = new ProcessStartInfo(wrap ? _xvfbRun! : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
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
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Shaftfall {string.Join(' ', args)} did not finish in {timeoutSeconds} s.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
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
