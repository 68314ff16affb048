using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Rendering;

/// <summary>
/// Light and fog of the scene: one directional light, a sky/ground hemisphere ambient and linear distance
/// fog. The renderer uses the first active one it finds; with none it uses these defaults, which keep a
/// face turned up at about its material colour and a face turned to the camera at about three quarters.
/// </summary>
public sealed class SceneLighting : Component
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.7f));

    /// <summary>World direction the light travels in (from the sun toward the ground).</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set => _lightDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _lightDirection;
    }

    public Color LightColor { get; set; } = new(0.56f, 0.54f, 0.5f);

    /// <summary>Ambient light on faces that look up.</summary>
    public Color SkyAmbient { get; set; } = new(0.5f, 0.54f, 0.62f);

    /// <summary>Ambient light on faces that look down.</summary>
    public Color GroundAmbient { get; set; } = new(0.4f, 0.38f, 0.4f);

    public bool FogEnabled { get; set; } = true;

    /// <summary>A neutral haze; a scene sets its own.</summary>
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    /// <summary>Distance from the camera where fog starts, in world units.</summary>
    public float FogStart { get; set; } = 18f;

    /// <summary>Distance where everything is fog colour.</summary>
    public float FogEnd { get; set; } = 60f;

    /// <summary>Darkness of a blob shadow's centre, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.38f;

    /// <summary>Height above its receiver at which a blob shadow has faded out.</summary>
    public float ShadowFadeHeight { get; set; } = 4f;
}
