namespace Shaftfall.Platform.Prefs;

public enum HostOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where prefs, logs and saved records live.</summary>
public static class DataFolder
{
    public const string EnvVar = "SHAFTFALL_DATA_DIR";
    public const string ArgName = "--data-dir";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Linux;

    /// <summary>Resolves against the real environment and OS.</summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable, CurrentOs);

    public static string Resolve(string? commandLineDir, Func<string, string?> getEnv) =>
        Resolve(commandLineDir, getEnv, CurrentOs);

    /// <summary>
    /// First non-empty of: the --data-dir value, SHAFTFALL_DATA_DIR, the OS default. Home and app-data
    /// folders come from <paramref name="getEnv"/> so the whole lookup can be driven from a test.
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?> getEnv, HostOs os)
    {
        ArgumentNullException.ThrowIfNull(getEnv);

        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            return commandLineDir;
        }

        var fromEnv = getEnv(EnvVar);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return fromEnv;
        }

        switch (os)
        {
            case HostOs.Windows:
                var appData = NonEmpty(getEnv("APPDATA"))
                    ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Join(appData, "Shaftfall", '\\');

            case HostOs.MacOS:
                return Join(Home(getEnv), "Library/Application Support/Shaftfall", '/');

            default:
                // XDG says relative values are invalid and must be ignored.
                var xdg = NonEmpty(getEnv("XDG_DATA_HOME"));
                if (xdg is not null && xdg.StartsWith('/'))
                {
                    return Join(xdg, "shaftfall", '/');
                }

                return Join(Home(getEnv), ".local/share/shaftfall", '/');
        }
    }

    /// <summary>The value of "--data-dir DIR" or "--data-dir=DIR", or null when absent.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ArgName && i + 1 < args.Count)
            {
                found = args[++i];
            }
            else if (arg.StartsWith(ArgName + "=", StringComparison.Ordinal))
            {
                found = arg[(ArgName.Length + 1)..];
            }
        }

        // Last one wins, like most command lines.
        return found;
    }

    private static string Home(Func<string, string?> getEnv) =>
        NonEmpty(getEnv("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    // Path.Combine would use the running OS's separator; the target OS decides here.
    private static string Join(string root, string child, char separator)
    {
        var trimmed = root.TrimEnd('/', '\\');
        if (separator == '\\')
        {
            child = child.Replace('/', '\\');
        }

        return trimmed + separator + child;
    }
}
