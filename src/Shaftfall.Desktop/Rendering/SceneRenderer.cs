using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform;
using Camera = Shaftfall.Platform.Camera;
using Color = Shaftfall.Platform.Color;
using Material = Shaftfall.Platform.Material;
using Transform = Shaftfall.Platform.Transform;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through its first enabled camera, lit by its first
/// <see cref="SceneLighting"/> (or the defaults), with blob shadows on the receivers below each caster.
/// Parts are grouped by mesh; a group of <see cref="InstancingThreshold"/> or more goes out as one
/// instanced draw with per-instance colours. With a render scale below 1 the scene is drawn into a
/// smaller texture and scaled up into the view (MSAA only applies at full scale).
///
/// Per frame: collect (walk the active hierarchy), place shadows, then draw opaque groups, mirrored parts,
/// shadows, and translucent parts back to front. Buffers grow to the largest frame seen and are reused,
/// so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int InstancingThreshold = 3;

    private const float ShadowLift = 0.015f;

    private static readonly MeshShape[] _shapes = Enum.GetValues<MeshShape>();
    private static readonly Material _defaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    private readonly GpuMesh[] _meshes;
    private readonly GpuMesh _disc;
    private readonly Bucket[] _buckets;
    private readonly Raylib_cs.Material _lit;
    private readonly Raylib_cs.Material _litInstanced;
    private readonly Raylib_cs.Material _shadow;
    private readonly LitLocations _litLocs;
    private readonly LitLocations _litInstancedLocs;
    private readonly int _emissionLoc;
    private readonly int _shadowColorLoc;
    private readonly int _shadowViewLoc;
    private readonly int _shadowFogLoc;

    private Single[] _singles = new Single[64];
    private int _singleCount;
    private Single[] _translucent = new Single[64];
    private float[] _translucentKeys = new float[64];
    private int _translucentCount;
    private Caster[] _casters = new Caster[64];
    private int _casterCount;
    private Receiver[] _receivers = new Receiver[16];
    private int _receiverCount;
    private Matrix4x4[] _shadowTransforms = new Matrix4x4[64];
    private Vector4[] _shadowInstances = new Vector4[128];
    private int _shadowCount;

    private readonly ParticleRenderer _particles = new();
    private ParticleSimulation? _particleSource;
    private Camera? _camera;
    private Transform? _cameraTransform;
    private SceneLighting? _lighting;
    private readonly SceneLighting _defaultLighting = new();
    private Vector3 _viewPos;
    private RenderTexture2D _target;
    private bool _disposed;

    public SceneRenderer()
    {
        _meshes = new GpuMesh[_shapes.Length];
        _buckets = new Bucket[_shapes.Length];
        for (var i = 0; i < _shapes.Length; i++)
        {
            _meshes[(int)_shapes[i]] = new GpuMesh(MeshBuilder.Build(_shapes[i]));
            _buckets[(int)_shapes[i]] = new Bucket();
        }
        _disc = new GpuMesh(MeshBuilder.Disc(24));

        var lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _litLocs = new LitLocations(lit);
        _emissionLoc = Raylib.GetShaderLocation(lit, "emission");
        _lit = MaterialWith(lit);

        var litInstanced = LoadShader(Shaders.LitInstancedVertex, Shaders.LitFragment, "lit instanced");
        litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInstanced, "instanceTransform");
        _litInstancedLocs = new LitLocations(litInstanced);
        _litInstanced = MaterialWith(litInstanced);

        var shadow = LoadShader(Shaders.ShadowVertex, Shaders.ShadowFragment, "shadow");
        shadow.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shadow, "instanceTransform");
        _shadowColorLoc = Raylib.GetShaderLocation(shadow, "shadowColor");
        _shadowViewLoc = Raylib.GetShaderLocation(shadow, "viewPos");
        _shadowFogLoc = Raylib.GetShaderLocation(shadow, "fogRange");
        _shadow = MaterialWith(shadow);
    }

    /// <summary>Figures of the last <see cref="Render"/>.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>Colour of the bars around a letterboxed view and of a view with no camera.</summary>
    public Color BarColor { get; set; } = Color.FromHex("#101014");

    /// <summary>
    /// Draws the scene into <paramref name="view"/> of the current framebuffer. Call between BeginDrawing
    /// and EndDrawing; 2D drawn afterwards lands on top.
    /// </summary>
    public void Render(Scene scene, ParticleSimulation? particles, ViewRect view, float renderScale)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _particleSource = particles;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var stats = default(RenderStats);
        Collect(scene, ref stats);
        if (view.Width <= 0 || view.Height <= 0)
        {
            Stats = stats;
            return;
        }
        PlaceShadows(ref stats);

        var background = _camera?.BackgroundColor ?? BarColor;
        if (renderScale >= 0.999f)
        {
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            Raylib.ClearBackground(RaylibConvert.Color(background.WithAlpha(1f)));
            Raylib.EndScissorMode();
            if (_camera is not null)
            {
                // The library's own framebuffer size is not updated on resize; the render size is.
                var fbWidth = Raylib.GetRenderWidth();
                var fbHeight = Raylib.GetRenderHeight();
                Rlgl.Viewport(view.X, fbHeight - (view.Y + view.Height), view.Width, view.Height);
                DrawScene(view.Aspect, ref stats);
                Rlgl.Viewport(0, 0, fbWidth, fbHeight);
            }
        }
        else
        {
            var w = Math.Max(1, (int)MathF.Round(view.Width * renderScale));
            var h = Math.Max(1, (int)MathF.Round(view.Height * renderScale));
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(RaylibConvert.Color(background.WithAlpha(1f)));
            if (_camera is not null)
            {
                DrawScene(view.Aspect, ref stats);
            }
            Raylib.EndTextureMode();
            // Render textures are stored bottom-up: a negative source height flips them.
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            var dst = new Rectangle(view.X, view.Y, view.Width, view.Height);
            Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            stats.DrawCalls++;
        }
        Stats = stats;
    }

    // ---- collect ---------------------------------------------------------------------------------

    private void Collect(Scene scene, ref RenderStats stats)
    {
        _camera = null;
        _cameraTransform = null;
        _lighting = null;
        _singleCount = 0;
        _translucentCount = 0;
        _casterCount = 0;
        _receiverCount = 0;
        _shadowCount = 0;
        foreach (var bucket in _buckets)
        {
            bucket.Count = 0;
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], ref stats);
        }
    }

    private void Visit(Transform t, ref RenderStats stats)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true } mr:
                    AddPart(mr, t);
                    stats.Parts++;
                    break;
                case Camera { Enabled: true } cam when _camera is null:
                    _camera = cam;
                    _cameraTransform = t;
                    break;
                case SceneLighting light when _lighting is null:
                    _lighting = light;
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), ref stats);
        }
    }

    private void AddPart(MeshRenderer mr, Transform t)
    {
        var world = t.LocalToWorld;
        if (mr.LocalSize != Vector3.One || mr.LocalOffset != Vector3.Zero)
        {
            world = Matrix4x4.CreateScale(mr.LocalSize) * Matrix4x4.CreateTranslation(mr.LocalOffset) * world;
        }
        var material = mr.Materials.Count > 0 ? mr.Materials[0] : _defaultMaterial;
        var shape = (int)mr.Shape;
        if ((uint)shape >= (uint)_meshes.Length)
        {
            return;
        }
        var model = RaylibConvert.Model(world);
        var color = RaylibConvert.Rgba(material.Color);
        var emission = RaylibConvert.Rgba(material.Emission);
        var mirrored = world.GetDeterminant() < 0f;

        if (material.Color.A < 0.999f)
        {
            Grow(ref _translucent, _translucentCount);
            Grow(ref _translucentKeys, _translucentCount);
            _translucent[_translucentCount] = new Single(shape, model, color, emission, mirrored);
            _translucentKeys[_translucentCount] = world.Translation.LengthSquared();
            _translucentCount++;
        }
        else if (mirrored)
        {
            Grow(ref _singles, _singleCount);
            _singles[_singleCount++] = new Single(shape, model, color, emission, true);
        }
        else
        {
            _buckets[shape].Add(model, color, emission);
        }

        var halfHeight = ShapeHalfHeight(mr.Shape);
        var receives = mr.ReceiveShadows || IsFloor(world, halfHeight);
        var ownReceiver = receives && AddReceiver(world, halfHeight) ? _receiverCount - 1 : -1;
        if (mr.CastShadows)
        {
            Grow(ref _casters, _casterCount);
            _casters[_casterCount++] = new Caster(
                world.Translation,
                Extent(world.M11, world.M21, world.M31, halfHeight),
                Extent(world.M12, world.M22, world.M32, halfHeight),
                Extent(world.M13, world.M23, world.M33, halfHeight),
                ownReceiver);
        }
    }

    // World half-extent along one axis of a shape that is 0.5 across and halfHeight tall, from the
    // matrix column of that axis (rows are the local axes).
    private static float Extent(float x, float y, float z, float halfHeight) =>
        0.5f * MathF.Abs(x) + halfHeight * MathF.Abs(y) + 0.5f * MathF.Abs(z);

    /// <summary>
    /// A wide part that is no taller than it is across (a floor, a ledge, a platform) takes shadows without
    /// being flagged: at least 1.5 units across both ways. Characters' parts, walls and pillars are narrower.
    /// </summary>
    private static bool IsFloor(in Matrix4x4 world, float halfHeight)
    {
        var ex = Extent(world.M11, world.M21, world.M31, halfHeight);
        var ey = Extent(world.M12, world.M22, world.M32, halfHeight);
        var ez = Extent(world.M13, world.M23, world.M33, halfHeight);
        var across = MathF.Min(ex, ez);
        return across >= 0.75f && ey <= across;
    }

    private static float ShapeHalfHeight(MeshShape shape) => shape switch
    {
        MeshShape.Capsule => 1f,
        MeshShape.Plane or MeshShape.FlatRing => 0f,
        _ => 0.5f,
    };

    private bool AddReceiver(in Matrix4x4 world, float halfHeight)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }
        var ex = Extent(world.M11, world.M21, world.M31, halfHeight);
        var ey = Extent(world.M12, world.M22, world.M32, halfHeight);
        var ez = Extent(world.M13, world.M23, world.M33, halfHeight);
        var c = world.Translation;
        Grow(ref _receivers, _receiverCount);
        _receivers[_receiverCount++] = new Receiver(inverse, c - new Vector3(ex, ey, ez), c + new Vector3(ex, ey, ez), halfHeight);
        return true;
    }

    // ---- shadows ---------------------------------------------------------------------------------

    private void PlaceShadows(ref RenderStats stats)
    {
        var light = _lighting ?? _defaultLighting;
        var fade = MathF.Max(light.ShadowFadeHeight, 0.01f);
        for (var i = 0; i < _casterCount; i++)
        {
            ref readonly var caster = ref _casters[i];
            var bottom = caster.Centre.Y - caster.HalfY;
            var origin = new Vector3(caster.Centre.X, bottom + 0.01f, caster.Centre.Z);
            if (!CastDown(origin, fade, caster.OwnReceiver, out var distance))
            {
                continue;
            }
            var height = MathF.Max(distance - 0.01f, 0f);
            var opacity = light.ShadowStrength * (1f - height / fade);
            if (opacity <= 0.005f)
            {
                continue;
            }
            var spread = 1.15f + 0.5f * height / fade;
            var ground = origin.Y - distance + ShadowLift;
            var world = Matrix4x4.CreateScale(2f * caster.HalfX * spread, 1f, 2f * caster.HalfZ * spread)
                * Matrix4x4.CreateTranslation(caster.Centre.X, ground, caster.Centre.Z);
            Grow(ref _shadowTransforms, _shadowCount);
            Grow(ref _shadowInstances, _shadowCount * 2 + 1);
            _shadowTransforms[_shadowCount] = RaylibConvert.Model(world);
            _shadowInstances[_shadowCount * 2] = new Vector4(0, 0, 0, opacity);
            _shadowInstances[_shadowCount * 2 + 1] = Vector4.Zero;
            _shadowCount++;
        }
        stats.Shadows = _shadowCount;
    }

    /// <summary>Nearest receiver surface straight below <paramref name="origin"/>, within <paramref name="maxDistance"/>.</summary>
    private bool CastDown(Vector3 origin, float maxDistance, int skip, out float distance)
    {
        distance = float.MaxValue;
        var found = false;
        for (var r = 0; r < _receiverCount; r++)
        {
            ref readonly var rec = ref _receivers[r];
            if (r == skip || origin.X < rec.Min.X || origin.X > rec.Max.X || origin.Z < rec.Min.Z || origin.Z > rec.Max.Z
                || origin.Y < rec.Min.Y || origin.Y - maxDistance > rec.Max.Y)
            {
                continue;
            }
            var o = Vector3.Transform(origin, rec.WorldToLocal);
            var d = Vector3.TransformNormal(-Vector3.UnitY, rec.WorldToLocal);
            if (RayBox(o, d, new Vector3(0.5f, rec.HalfHeight, 0.5f), out var t) && t >= 0f && t <= maxDistance && t < distance)
            {
                distance = t;
                found = true;
            }
        }
        return found;
    }

    // Slab test against the box from -half to +half; t is the entry distance along d.
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var ha = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha - 1e-6f || oa > ha + 1e-6f)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        t = tMin;
        return tMax >= tMin && tMin >= 0f;
    }

    // ---- draw ------------------------------------------------------------------------------------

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
        var near = MathF.Max(cam.NearClip, 0.001f);
        var far = MathF.Max(cam.FarClip, near + 0.01f);
        var fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;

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
                mesh.UploadInstances(bucket.Instances, bucket.Count);
                Raylib.DrawMeshInstanced(mesh.Mesh, _litInstanced, bucket.Transforms, bucket.Count);
                stats.DrawCalls++;
                stats.InstancedBatches++;
            }
            else
            {
                for (var i = 0; i < bucket.Count; i++)
                {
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
            var m = _translucent[i].Model;
            _translucentKeys[i] = -Vector3.DistanceSquared(new Vector3(m.M14, m.M24, m.M34), _viewPos);
        }
        Array.Sort(_translucentKeys, _translucent, 0, _translucentCount);
        BeginTranslucent();
        for (var i = 0; i < _translucentCount; i++)
        {
            ref readonly var p = ref _translucent[i];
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
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndTranslucent()
    {
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new GraphicsException($"the {name} shader did not compile (OpenGL 3.3 is needed; see the log above)");
        }
        return shader;
    }

    private static Raylib_cs.Material MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return m;
    }

    private static void Grow<T>(ref T[] array, int index)
    {
        if (index >= array.Length)
        {
            Array.Resize(ref array, Math.Max(array.Length * 2, index + 1));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }
        _disc.Dispose();
        _particles.Dispose();
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_litInstanced);
        Raylib.UnloadMaterial(_shadow);
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
    }

    private sealed class Bucket
    {
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public Vector4[] Instances = new Vector4[32];
        public int Count;

        public void Add(in Matrix4x4 model, Vector4 color, Vector4 emission)
        {
            if (Count >= Transforms.Length)
            {
                Array.Resize(ref Transforms, Transforms.Length * 2);
                Array.Resize(ref Instances, Transforms.Length * 2);
            }
            Transforms[Count] = model;
            Instances[Count * 2] = color;
            Instances[Count * 2 + 1] = emission;
            Count++;
        }
    }

    private readonly record struct Single(int Shape, Matrix4x4 Model, Vector4 Color, Vector4 Emission, bool Mirrored);

    private readonly record struct Caster(Vector3 Centre, float HalfX, float HalfY, float HalfZ, int OwnReceiver);

    private readonly record struct Receiver(Matrix4x4 WorldToLocal, Vector3 Min, Vector3 Max, float HalfHeight);

    private readonly struct LitLocations
    {
        private readonly int _lightDir;
        private readonly int _lightColor;
        private readonly int _sky;
        private readonly int _ground;
        private readonly int _viewPos;
        private readonly int _fogColor;
        private readonly int _fogRange;

        public LitLocations(Shader s)
        {
            _lightDir = Raylib.GetShaderLocation(s, "lightDir");
            _lightColor = Raylib.GetShaderLocation(s, "lightColor");
            _sky = Raylib.GetShaderLocation(s, "skyAmbient");
            _ground = Raylib.GetShaderLocation(s, "groundAmbient");
            _viewPos = Raylib.GetShaderLocation(s, "viewPos");
            _fogColor = Raylib.GetShaderLocation(s, "fogColor");
            _fogRange = Raylib.GetShaderLocation(s, "fogRange");
        }

        public void Set(Shader s, SceneLighting light, Vector3 viewPos, Vector2 fog)
        {
            Raylib.SetShaderValue(s, _lightDir, RaylibConvert.Direction(light.LightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _lightColor, RaylibConvert.Rgb(light.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _sky, RaylibConvert.Rgb(light.SkyAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _ground, RaylibConvert.Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogColor, RaylibConvert.Rgb(light.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogRange, fog, ShaderUniformDataType.Vec2);
        }
    }
}

/// <summary>The graphics driver cannot do what the renderer needs.</summary>
public sealed class GraphicsException(string message) : Exception(message);
