namespace Shaftfall.Desktop.Rendering;

/// <summary>A rectangle of window pixels, origin top-left.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>
    /// The largest rectangle of the given aspect (width over height) that fits the window, centred;
    /// what is left over becomes bars.
    /// </summary>
    public static ViewRect Letterbox(int windowWidth, int windowHeight, float aspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new ViewRect(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        }
        var w = windowWidth;
        var h = (int)MathF.Round(w / aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Min(windowWidth, (int)MathF.Round(h * aspect));
        }
        return new ViewRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
