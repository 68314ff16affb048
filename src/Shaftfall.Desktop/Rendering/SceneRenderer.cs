/*
 * Owns the GPU resources for drawing a 3D scene and sequences one frame. The constructor uploads
 * one mesh per shape and builds three shader materials, so it needs a live graphics context, as
 * does Dispose. Render runs Collect, then PlaceShadows, then DrawScene, which all add to one
 * RenderStats passed by reference. The picture goes straight to the framebuffer at full scale, or
 * into a cached texture that is then stretched over the view. The lists and counts are instance
 * state, so two Render calls must not overlap.
 */
using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Camera = Shaftfall.Platform.Rendering.Camera;
using Color = Shaftfall.Platform.Rendering.Color;
using Material = Shaftfall.Platform.Rendering.Material;
using Transform = Shaftfall.Platform.SceneGraph.Transform;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through its first enabled camera, lit by its first
/// <see cref="SceneLighting"/> (or the defaults), with blob shadows on the receivers below each caster.
/// Parts are grouped by mesh; a group of <see cref="InstancingThreshold"/> or more goes out as one
/// instanced draw with per-instance colours. With a render scale below 1 the scene is drawn into a
/// smaller texture and scaled up into the view (MSAA only applies at full scale).
///
/// Per frame: collect (walk the active hierarchy), place shadows, then draw opaque groups, mirrored parts,
/// shadows, and translucent parts back to front; each phase has its own file. Buffers grow to the largest
/// frame seen and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    public const int InstancingThreshold = 3;

    private const float ShadowLift = 0.015f;

    /// <summary>
    /// The enum values double as indices into _meshes and _buckets, so they must run from 0 without
    /// gaps; a value at or above the count would throw in the constructor.
    /// </summary>
    private static readonly MeshShape[] _shapes = Enum.GetValues<MeshShape>();
    private static readonly Material _defaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    private readonly GpuMesh[] _meshes;
    private readonly GpuMesh _disc;
    private readonly Bucket[] _buckets;
    private readonly Raylib_cs.Material _lit;
    private readonly Raylib_cs.Material _litInstanced;
    private readonly Raylib_cs.Material _shadow;
    /// <summary>
    /// Uniform locations belong to one linked program, so each lit shader keeps its own set even
    /// though both share the same fragment source.
    /// </summary>
    private readonly LitLocations _litLocs;
    private readonly LitLocations _litInstancedLocs;
    /// <summary>
    /// Looked up for the plain lit shader alone, because the instanced one reads emission from a
    /// vertex attribute.
    /// </summary>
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
    /// <summary>
    /// Twice as long as _shadowTransforms, matching the two vectors per instance that
    /// Bucket.Instances uses.
    /// </summary>
    private Vector4[] _shadowInstances = new Vector4[128];
    private int _shadowCount;

    private readonly ParticleRenderer _particles = new();
    private ParticleSimulation? _particleSource;
    private Camera? _camera;
    private Transform? _cameraTransform;
    private SceneLighting? _lighting;
    private readonly SceneLighting _defaultLighting = new();
    private Vector3 _viewPos;
    /// <summary>
    /// Its Id stays 0 until the first frame drawn below full scale; EnsureTarget and Dispose test
    /// that before unloading.
    /// </summary>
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
        // The library's instanced mesh draw takes the location of the per-instance matrix from the
        // MatrixModel slot. Locs is a pointer, so the write also reaches the copy of the shader
        // struct kept in the material.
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
        // A view without area draws nothing but still publishes what Collect counted, so Stats
        // does not keep the figures of an earlier frame.
        if (view.Width <= 0 || view.Height <= 0)
        {
            Stats = stats;
            return;
        }
        PlaceShadows(ref stats);

        var background = _camera?.BackgroundColor ?? BarColor;
        // The margin lets a scale such as 0.9995 count as full. Scales above 1 also come here and
        // draw at the view's own resolution.
        if (renderScale >= 0.999f)
        {
            // A clear ignores the viewport but obeys the scissor, so without this it would also
            // wipe the framebuffer outside the view.
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            Raylib.ClearBackground(RaylibConvert.Color(background.WithAlpha(1f)));
            Raylib.EndScissorMode();
            if (_camera is not null)
            {
                // The library's own framebuffer size is not updated on resize; the render size is.
                var fbWidth = Raylib.GetRenderWidth();
                var fbHeight = Raylib.GetRenderHeight();
                // OpenGL measures the viewport from the bottom edge while the view's Y runs from
                // the top. With a framebuffer 1080 high, Y 100 and height 800, the lower edge is
                // 1080 - 900 = 180.
                Rlgl.Viewport(view.X, fbHeight - (view.Y + view.Height), view.Width, view.Height);
                DrawScene(view.Aspect, ref stats);
                // Back to the whole framebuffer, or 2D drawn afterwards would be squeezed into the
                // view.
                Rlgl.Viewport(0, 0, fbWidth, fbHeight);
            }
        }
        else
        {
            // Rounding can reach 0, as 2 pixels at scale 0.1 do, and a texture needs at least one
            // pixel each way.
            var w = Math.Max(1, (int)MathF.Round(view.Width * renderScale));
            var h = Math.Max(1, (int)MathF.Round(view.Height * renderScale));
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(RaylibConvert.Color(background.WithAlpha(1f)));
            if (_camera is not null)
            {
                // The aspect is the view's, not the texture's, since rounding makes them differ: a
                // 101 by 50 view at 0.5 gets a 50 by 25 texture, ratio 2.0 instead of 2.02.
                // Stretching it over the view then restores the right proportions.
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

    private void EnsureTarget(int width, int height)
    {
        // The size must match exactly, because Render samples the whole texture. A steady scale
        // therefore reuses one target, while each change of size replaces it.
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        // Set after each load, since a new texture starts with nearest-pixel filtering and would
        // look blocky when scaled up.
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

    /// <summary>
    /// Each call allocates its own map array, so the materials do not share colours. The struct is
    /// returned by value, but Maps is a pointer, so the white albedo set here survives the copy.
    /// </summary>
    private static Raylib_cs.Material MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return m;
    }

    private static void Grow<T>(ref T[] array, int index)
    {
        // Makes index valid and keeps the existing elements. For length 64, index 64 gives 128,
        // while index 200 gives 201 because doubling would not reach it. The array is passed by
        // reference because resizing replaces it.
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
        // Set before anything is released, so a second call cannot free the same handles again,
        // even if a release below throws.
        _disposed = true;
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }
        _disc.Dispose();
        _particles.Dispose();
        // Unloading a material also unloads its custom shader, so the shaders need no release of
        // their own.
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_litInstanced);
        Raylib.UnloadMaterial(_shadow);
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
    }

    /// <summary>
    /// Instances of one shape, ready to upload: instance i has its matrix at Transforms[i], its
    /// colour at Instances[2i] and its emission at Instances[2i + 1]. Entries from Count onward are
    /// spare room or leftovers.
    /// </summary>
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
                // Transforms has already grown here, so its new length sets this one: 16 matrices
                // become 32, and 32 vectors become 64. Swapping the two resizes would leave
                // Instances too short.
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

        /// <summary>
        /// The names must match the uniforms in Shaders.LitFragment. A name the program lacks
        /// yields -1, and setting that location does nothing, so a misspelling shows up as wrong
        /// lighting rather than an error.
        /// </summary>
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

        /// <summary>
        /// The shader must be the one this struct was built from, as locations do not carry over
        /// between programs. Values stay in the program until overwritten.
        /// </summary>
        public void Set(Shader s, SceneLighting light, Vector3 viewPos, Vector2 fog)
        {
            // The fragment shader negates this vector and does not normalise it, so it must point
            // from the light toward the scene, and its length scales the diffuse light.
            Raylib.SetShaderValue(s, _lightDir, RaylibConvert.Direction(light.LightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _lightColor, RaylibConvert.Rgb(light.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _sky, RaylibConvert.Rgb(light.SkyAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _ground, RaylibConvert.Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogColor, RaylibConvert.Rgb(light.FogColor), ShaderUniformDataType.Vec3);
            // X is the distance where fog starts and Y the distance where it is complete.
            Raylib.SetShaderValue(s, _fogRange, fog, ShaderUniformDataType.Vec2);
        }
    }
}

/// <summary>The graphics driver cannot do what the renderer needs.</summary>
public sealed class GraphicsException(string message) : Exception(message);
