namespace Shaftfall.Desktop;

/// <summary>The portrait window's shape and its default size.</summary>
public static class WindowSizing
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 2340;
    public const float Aspect = (float)ReferenceWidth / ReferenceHeight;

    /// <summary>Largest default: half the reference resolution.</summary>
    public const int MaxDefaultHeight = 1170;

    public const int MinHeight = 390;

    /// <summary>
    /// About 85% of the monitor's height in the game's aspect, so the window fits with the desktop's
    /// bars around it; never taller than 1170 (540 x 1170) and never smaller than 180 x 390. An unknown
    /// monitor height (0 or less) gives the largest size.
    /// </summary>
    public static (int Width, int Height) Default(int monitorHeight)
    {
        var height = monitorHeight <= 0
            ? MaxDefaultHeight
            : Math.Clamp((int)MathF.Round(monitorHeight * 0.85f), MinHeight, MaxDefaultHeight);
        return ((int)MathF.Round(height * Aspect), height);
    }
}
