using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Rendering;

/// <summary>
/// Built-in mesh shapes. Each is centred on its object and one unit across before scaling: it fills the
/// cube from -0.5 to 0.5 on every axis, except the capsule, which is one unit across and two tall (like a
/// physics capsule of radius 0.5). Round shapes stand along Y; flat ones lie in the XZ plane facing up.
/// </summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,

    /// <summary>A 1 x 1 square facing +Y, seen from above only.</summary>
    Plane,

    /// <summary>Base at y = -0.5, tip at y = +0.5.</summary>
    Cone,

    /// <summary>A cube with its edges rounded (radius 0.1 before scaling).</summary>
    RoundedBox,

    /// <summary>A torus lying flat: outer diameter 1, tube 0.2 thick.</summary>
    Ring,

    /// <summary>A flat annulus facing +Y, seen from both sides: outer diameter 1, inner 0.7.</summary>
    FlatRing,
}

/// <summary>Draws a built-in shape with the object's transform, one material per sub-part.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;

    public bool Enabled { get; set; } = true;

    /// <summary>Puts a soft blob shadow on the nearest shadow receiver below this part.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Blob shadows of the parts above land on this one. Wide parts (floors, ledges: 1.5 units or more
    /// across both ways, and no taller than that) take them anyway; set this for smaller surfaces.
    /// </summary>
    public bool ReceiveShadows { get; set; }

    /// <summary>Materials in slot order; the shape is drawn with the first.</summary>
    public List<Material> Materials { get; } = new();

    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                Materials.Clear();
            }
            else if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    /// <summary>Shape offset and size inside the object's local space (lets one object hold a scaled part).</summary>
    public Vector3 LocalOffset { get; set; }

    public Vector3 LocalSize { get; set; } = Vector3.One;
}

/// <summary>The view into the scene. Vertical field of view in degrees.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the view; the host keeps it up to date.</summary>
    public float Aspect { get; set; } = 1080f / 2340f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>What shows where nothing is drawn; neutral until a scene sets its own.</summary>
    public Color BackgroundColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    public bool Enabled { get; set; } = true;
}
