namespace Shaftfall.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    /// <summary>Mesh parts drawn (shadows not counted).</summary>
    public int Parts;

    /// <summary>GPU draw submissions: single draws plus instanced batches, shadows and the upscale.</summary>
    public int DrawCalls;

    public int InstancedBatches;

    public int Shadows;

    public int Particles;
}
