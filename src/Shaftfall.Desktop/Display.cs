namespace Shaftfall.Desktop;

/// <summary>Whether a window can be opened at all. Without a display the native library would crash the process.</summary>
public static class Display
{
    public const string MissingMessage =
        "Shaftfall needs a graphical display and found none (neither DISPLAY nor WAYLAND_DISPLAY is set).\n"
        + "Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/Shaftfall.Desktop";

    public static bool IsAvailable() => IsAvailable(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    public static bool IsAvailable(Func<string, string?> getEnv, bool usesX11OrWayland)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!usesX11OrWayland)
        {
            return true;
        }
        return !string.IsNullOrWhiteSpace(getEnv("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"));
    }
}
