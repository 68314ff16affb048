using System.Numerics;

namespace Shaftfall.Platform;

/// <summary>Built-in mesh shapes. Each is centred on its object and one unit across before scaling.</summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>Draws a built-in shape with the object's transform, one material per sub-part.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;

    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;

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

    public Color BackgroundColor { get; set; } = Color.FromHex("#8FD3FF");

    public bool Enabled { get; set; } = true;
}
