/*
 * Turns a simulation's live particles into quads through rlgl's vertex batch. Draw gathers the
 * live systems into a reused list and walks it once per blend mode; for each particle Quad works
 * out a fogged colour and two half-axes, and Corner emits the four vertices. The matrices and the
 * depth state are the caller's business: Draw itself switches culling and blending and puts both
 * back. The constructor uploads a texture, so it needs an open window, and Dispose has to run
 * while that window still exists.
 */
using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Color = Shaftfall.Platform.Rendering.Color;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Draws live particles as camera-facing quads in the library's batch: soft round sprites, spinning
/// flat bits (the cube shape: confetti, debris) and streaks stretched along the velocity. Blended ones
/// go first, glowing (emissive) ones after them with additive blending. Fog tints them like the meshes.
/// Runs inside the 3D pass (depth test on, depth writes off).
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly List<ParticleSystem> _alive = new();
    /// <summary>
    /// Made once in the constructor, as passing the method itself would allocate a new delegate
    /// each frame.
    /// </summary>
    private readonly Action<ParticleSystem> _collect;
    private readonly Texture2D _soft;

    public ParticleRenderer()
    {
        _collect = _alive.Add;
        // White all over with only the alpha falling off, so the vertex colour alone decides a
        // particle's tint.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>Particles drawn by the last <see cref="Draw"/>.</summary>
    public int LastCount { get; private set; }

    /// <summary>Positions and directions in the library's space; <paramref name="fog"/> is start and end distance.</summary>
    public int Draw(ParticleSimulation simulation, Vector3 eye, Vector3 right, Vector3 up, Color fogColor, Vector2 fog)
    {
        _alive.Clear();
        simulation.ForEachAlive(_collect);
        var count = 0;
        if (_alive.Count == 0)
        {
            LastCount = 0;
            return 0;
        }
        // Queued vertices are drawn with the state in force when the batch is flushed, so what is
        // already waiting must go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        // Seen from the eye, a billboard's corners run counter-clockwise and a streak's clockwise;
        // with culling on, the streaks would vanish.
        Rlgl.DisableBackfaceCulling();
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var any = false;
            for (var s = 0; s < _alive.Count; s++)
            {
                if (_alive[s].Emissive == additive)
                {
                    any = true;
                    break;
                }
            }
            if (!any)
            {
                continue;
            }
            Rlgl.DrawRenderBatchActive();
            if (additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            else
            {
                // The factors have to be set before the blend mode begins, which is when they are
                // applied.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            }
            for (var s = 0; s < _alive.Count; s++)
            {
                var system = _alive[s];
                if (system.Emissive != additive)
                {
                    continue;
                }
                var textured = system.RenderShape == ParticleRenderShape.Billboard;
                // Other shapes take the library's plain white default texture, so their texture
                // coordinates have no effect and the vertex colour shows as it is.
                Rlgl.SetTexture(textured ? _soft.Id : Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in system.Particles)
                {
                    // Asked for each quad, so a full batch is flushed between quads and not in the
                    // middle of one.
                    Rlgl.CheckRenderBatchLimit(4);
                    Quad(system.RenderShape, in p, eye, right, up, fogColor, fog, additive);
                    count++;
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        LastCount = count;
        return count;
    }

    private static void Quad(ParticleRenderShape shape, in Particle p, Vector3 eye, Vector3 right, Vector3 up, Color fogColor, Vector2 fog, bool additive)
    {
        var centre = RaylibConvert.Point(p.Position);
        // Fog share: 0 up to the start distance, 1 from the end distance on. With fog (20, 60) a
        // particle 30 away gets 0.25. The lower bound on the range avoids a division by zero.
        var f = Math.Clamp((Vector3.Distance(eye, centre) - fog.X) / MathF.Max(fog.Y - fog.X, 0.001f), 0f, 1f);
        var c = p.Color;
        // Glow fades into fog by dimming; blended colour mixes toward the fog colour.
        c = additive ? c * (1f - f) : Color.Lerp(c, fogColor.WithAlpha(c.A), f);
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

        Vector3 a, b;
        if (shape == ParticleRenderShape.Streak)
        {
            var v = RaylibConvert.Direction(p.Velocity);
            // A particle at rest has no direction and one flying straight at the eye gives a zero
            // cross product. Normalising either would yield NaN corners, so the camera's up and
            // right step in.
            var dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : up;
            var side = Vector3.Cross(dir, eye - centre);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
            a = dir * (p.Size * 0.5f);
            // A streak is a twentieth as wide as long, but never under 0.02: Size 1 gives
            // half-axes 0.5 and 0.025, Size 0.2 gives 0.1 and the floor of 0.01.
            b = side * MathF.Max(p.Size * 0.025f, 0.01f);
        }
        else
        {
            var half = p.Size * 0.5f;
            var angle = p.Rotation * MathUtil.Deg2Rad;
            var (sin, cos) = MathF.SinCos(angle);
            // The camera's axes turned by the angle, still at right angles: at 0 degrees a is
            // right and b is up, at 90 degrees a is up and b is minus right.
            a = (right * cos + up * sin) * half;
            b = (up * cos - right * sin) * half;
        }
        Corner(centre - a - b, 0f, 1f);
        Corner(centre + a - b, 1f, 1f);
        Corner(centre + a + b, 1f, 0f);
        Corner(centre - a + b, 0f, 0f);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Clamped after scaling, so an overbright 1.2 (306) becomes 255 and does not wrap round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
