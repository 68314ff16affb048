using System.Numerics;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Platform.UI;

/// <summary>
/// One graphic to draw, placed on the window. Corners are window pixels (origin top-left, Y down),
/// after every transform, the pressed look included; <see cref="Rotation"/> is in degrees, clockwise on
/// screen. Sizes given in canvas units on the graphic (font size, corner radius, shadow offset) become
/// pixels through <see cref="PixelsPerUnit"/>; a shadow offset's Y is up, so flip it for the screen.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    Vector2 BottomLeft,
    Vector2 TopLeft,
    Vector2 TopRight,
    Vector2 BottomRight,
    float Rotation,
    float PixelsPerUnit,
    Color Color,
    float Alpha)
{
    public Image? Image => Graphic as Image;

    public Label? Label => Graphic as Label;

    public Vector2 Center => (BottomLeft + TopRight) * 0.5f;

    /// <summary>Width and height in pixels along the item's own axes.</summary>
    public Vector2 Size => new(Vector2.Distance(BottomLeft, BottomRight), Vector2.Distance(BottomLeft, TopLeft));

    /// <summary>A point of the rect's unit square (0,0 lower-left, 1,1 upper-right) in window pixels.</summary>
    public Vector2 PointAt(Vector2 uv) => BottomLeft + (BottomRight - BottomLeft) * uv.X + (TopLeft - BottomLeft) * uv.Y;
}

/// <summary>
/// The UI's graphics in draw order (back to front), rebuilt by <see cref="UiSystem.BuildDrawList"/> into
/// the same storage each time. <see cref="UiDrawItem.Color"/> is the graphic's colour times its control's
/// tint times the canvas groups' alpha; <see cref="UiDrawItem.Alpha"/> is the tint's and groups' alpha
/// alone, for a graphic's shadow and outline. Fully transparent graphics are left out.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawItem> Items => _items.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references so destroyed widgets are not kept alive by the list.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void Add(in UiDrawItem item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = item;
    }
}
