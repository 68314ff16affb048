using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Rendering;

/// <summary>
/// Text standing in the 3D world at its object's position (a floating "+5"), drawn facing the camera.
/// <see cref="Size"/> is the height of a line in world units, so it shrinks with distance like the scene.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    public bool Enabled { get; set; } = true;

    /// <summary>World units per line.</summary>
    public float Size { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = Color.Clear;
}
