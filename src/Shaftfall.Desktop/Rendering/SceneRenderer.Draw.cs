/*
 * Draws one collected frame into the current target. DrawScene loads the camera's matrices, sends
 * the frame's uniforms and runs the passes in a fixed order: opaque parts fill the depth buffer
 * first, then shadows, translucent parts and particles blend over them and are tested against it.
 * It relies on the lists from Collect and the blobs from PlaceShadows, and sets _viewPos before
 * the uniforms and the translucent sort read it. Positions here are already in the library's
 * mirrored space.
 */
using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Desktop.Rendering;

// Draw: the camera and frame uniforms, then opaque groups, mirrored parts, shadows, translucent parts and particles.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Needs a scene in which Collect found a camera; _camera and _cameraTransform are used without
    /// a null check.
    /// </summary>
    private void DrawScene(float aspect, ref RenderStats stats)
    {
        var cam = _camera!;
        cam.Aspect = aspect;
        var t = _cameraTransform!;
        var rotation = t.Rotation;
        var eye = RaylibConvert.Point(t.Position);
        var forward = RaylibConvert.Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = RaylibConvert.Direction(Vector3.Transform(Vector3.UnitY, rotation));
        _viewPos = eye;
        // These bounds keep the projection finite: equal near and far planes, or a field of view
        // of 0, would divide by zero.
        var near = MathF.Max(cam.NearClip, 0.001f);
        var far = MathF.Max(cam.FarClip, near + 0.01f);
        var fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;

        // Whatever is still queued belongs to the old matrices, so it is flushed before they are
        // replaced.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fov, aspect, near, far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms();
        DrawOpaque(ref stats);
        DrawShadows(ref stats);
        DrawTranslucent(ref stats);
        if (_particleSource is not null)
        {
            var light = _lighting ?? _defaultLighting;
            var right = RaylibConvert.Direction(Vector3.Transform(Vector3.UnitX, rotation));
            stats.Particles = _particles.Draw(_particleSource, eye, right, up, light.FogColor, FogRange(light));
            if (stats.Particles > 0)
            {
                stats.DrawCalls++;
            }
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>
    /// The plain and the instanced lit shader hold their own uniforms. Both get the same values, so
    /// a shape looks the same on either side of InstancingThreshold.
    /// </summary>
    private void SetFrameUniforms()
    {
        var light = _lighting ?? _defaultLighting;
        var fog = FogRange(light);
        _litLocs.Set(_lit.Shader, light, _viewPos, fog);
        _litInstancedLocs.Set(_litInstanced.Shader, light, _viewPos, fog);
        var shadowTint = new Vector3(0.08f, 0.1f, 0.2f);
        Raylib.SetShaderValue(_shadow.Shader, _shadowColorLoc, shadowTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shadow.Shader, _shadowViewLoc, _viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shadow.Shader, _shadowFogLoc, fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Disabled fog is a range starting 1e9 away, which leaves the fog share at 0 without a
    /// separate switch. Enabled fog ends at least 0.01 past its start, so the range is not zero.
    /// </summary>
    private static Vector2 FogRange(SceneLighting light) => light.FogEnabled
        ? new Vector2(light.FogStart, MathF.Max(light.FogEnd, light.FogStart + 0.01f))
        : new Vector2(1e9f, 2e9f);

    private void DrawOpaque(ref RenderStats stats)
    {
        for (var s = 0; s < _buckets.Length; s++)
        {
            var bucket = _buckets[s];
            if (bucket.Count == 0)
            {
                continue;
            }
            var mesh = _meshes[s];
            if (bucket.Count >= InstancingThreshold)
            {
                // The per-part colours must be on the mesh before the instanced draw reads them.
                // The count goes along because the arrays can be longer than this frame's part
                // list.
                mesh.UploadInstances(bucket.Instances, bucket.Count);
                Raylib.DrawMeshInstanced(mesh.Mesh, _litInstanced, bucket.Transforms, bucket.Count);
                stats.DrawCalls++;
                stats.InstancedBatches++;
            }
            else
            {
                for (var i = 0; i < bucket.Count; i++)
                {
                    // Instances holds two vectors per part: colour at i * 2, emission at i * 2 +
                    // 1.
                    DrawSingle(mesh, bucket.Transforms[i], bucket.Instances[i * 2], bucket.Instances[i * 2 + 1]);
                    stats.DrawCalls++;
                }
            }
        }
        if (_singleCount > 0)
        {
            // Mirrored parts wind the other way; they are rare enough to draw one by one unculled.
            Rlgl.DisableBackfaceCulling();
            for (var i = 0; i < _singleCount; i++)
            {
                ref readonly var p = ref _singles[i];
                DrawSingle(_meshes[p.Shape], p.Model, p.Color, p.Emission);
                stats.DrawCalls++;
            }
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawShadows(ref RenderStats stats)
    {
        if (_shadowCount == 0)
        {
            return;
        }
        // Depth writes are off, so overlapping blobs do not cut into each other or hide
        // translucent parts drawn later; the depth test still hides them behind opaque ones.
        BeginTranslucent();
        _disc.UploadInstances(_shadowInstances, _shadowCount);
        Raylib.DrawMeshInstanced(_disc.Mesh, _shadow, _shadowTransforms, _shadowCount);
        stats.DrawCalls++;
        stats.InstancedBatches++;
        EndTranslucent();
    }

    private void DrawTranslucent(ref RenderStats stats)
    {
        if (_translucentCount == 0)
        {
            return;
        }
        // Far to near. Keys are distances from the world origin until now; make them camera distances.
        for (var i = 0; i < _translucentCount; i++)
        {
            // The model matrix is transposed, so its translation sits in M14, M24, M34 and not in
            // M41 to M43. It is mirrored already, like _viewPos.
            var m = _translucent[i].Model;
            // Negated because the sort is ascending: squared distances 100 and 4 become -100 and
            // -4, which puts the far part first.
            _translucentKeys[i] = -Vector3.DistanceSquared(new Vector3(m.M14, m.M24, m.M34), _viewPos);
        }
        // Moves the parts along with their keys, and only within the count, as later entries are
        // stale.
        Array.Sort(_translucentKeys, _translucent, 0, _translucentCount);
        BeginTranslucent();
        for (var i = 0; i < _translucentCount; i++)
        {
            ref readonly var p = ref _translucent[i];
            // The depth order rules out grouping mirrored parts, so culling is switched for each
            // one and restored for the next.
            if (p.Mirrored)
            {
                Rlgl.DisableBackfaceCulling();
            }
            DrawSingle(_meshes[p.Shape], p.Model, p.Color, p.Emission);
            stats.DrawCalls++;
            if (p.Mirrored)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        EndTranslucent();
    }

    /// <summary>
    /// The parts share one material, so colour and emission are set again before each draw. Colour
    /// goes through bytes and is cut off at 1; emission is sent as floats and may exceed it.
    /// </summary>
    private void DrawSingle(GpuMesh mesh, in Matrix4x4 model, Vector4 color, Vector4 emission)
    {
        _lit.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(
            ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
        Raylib.SetShaderValue(_lit.Shader, _emissionLoc, new Vector3(emission.X, emission.Y, emission.Z), ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(mesh.Mesh, _lit, model);
    }

    // Translucent layers blend colour but keep the framebuffer's alpha at 1, so screenshots and the
    // upscaled render texture stay opaque.
    private static void BeginTranslucent()
    {
        Rlgl.DisableDepthMask();
        // Alpha has its own factors: a layer of 0.25 over 1 gives 0.25 + 0.75 = 1, where SRC_ALPHA
        // for both would leave 0.8125. They must be set before the blend mode begins.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndTranslucent()
    {
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
