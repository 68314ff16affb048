/*
 * Flattens a scene into fixed arrays when constructed, then replays them through either of two
 * draw paths, so parts moved or recoloured later keep their first look. The constructor needs an
 * open raylib window, because it loads meshes and shaders. Draw walks the part list, while
 * DrawInstanced walks the same parts grouped by shape, their colours and emission already waiting
 * in each mesh's instance buffer. Both start with Begin, which reads the camera afresh, and both
 * close the 3D mode it opens.
 */
using System.Numerics;
using Raylib_cs;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Camera = Shaftfall.Platform.Rendering.Camera;
using Material = Raylib_cs.Material;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// The plainest ways to draw a scene's parts with the library, kept as yardsticks the renderer is measured
/// against: the parts are read once, then each frame draws every one through the same lit shaders and
/// meshes, with no shadows and no scene walk. <see cref="Draw"/> makes one DrawMesh call per part;
/// <see cref="DrawInstanced"/> one DrawMeshInstanced call per mesh, with the parts' colours uploaded once.
/// </summary>
public sealed unsafe class BaselineRenderer : IDisposable
{
    private readonly GpuMesh[] _meshes;
    private readonly Material _material;
    private readonly int _emissionLoc;
    /// <summary>
    /// Shape indexes _meshes, and Model already combines size, offset and world transform.
    /// </summary>
    private readonly (int Shape, Matrix4x4 Model, Raylib_cs.Color Color, Vector3 Emission)[] _parts;
    private readonly Camera _camera;
    private readonly Material _instancedMaterial;
    /// <summary>
    /// Indexed by shape, with an empty array for a shape no part uses. Element i must stay in step
    /// with instance i of that mesh's buffer, which holds its colour and emission.
    /// </summary>
    private readonly Matrix4x4[][] _transforms;

    public BaselineRenderer(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var shapes = Enum.GetValues<MeshShape>();
        // The enum values serve as array indexes here and in _transforms, so they must run from 0
        // upward without gaps.
        _meshes = new GpuMesh[shapes.Length];
        foreach (var s in shapes)
        {
            _meshes[(int)s] = new GpuMesh(MeshBuilder.Build(s));
        }
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _emissionLoc = Raylib.GetShaderLocation(shader, "emission");

        var list = new List<(int, Matrix4x4, Raylib_cs.Color, Vector3)>();
        Camera? camera = null;
        foreach (var root in scene.Roots)
        {
            foreach (var mr in root.GameObject.GetComponentsInChildren<MeshRenderer>())
            {
                // Row-vector order: size first, then offset, then the object's own transform, so
                // the offset is not stretched by the size. With size 2 and offset 1 along X, a
                // vertex at 0.5 goes to 1, then to 2, before LocalToWorld applies.
                var world = Matrix4x4.CreateScale(mr.LocalSize) * Matrix4x4.CreateTranslation(mr.LocalOffset) * mr.Transform.LocalToWorld;
                var m = mr.Material ?? new Platform.Rendering.Material("Default", new Platform.Rendering.Color(0.8f, 0.8f, 0.8f));
                list.Add(((int)mr.Shape, RaylibConvert.Model(world), RaylibConvert.Color(m.Color), RaylibConvert.Rgb(m.Emission)));
            }
            // The first camera found in root order wins; later roots are not searched once one is
            // held.
            camera ??= root.GameObject.GetComponentInChildren<Camera>();
        }
        _parts = list.ToArray();
        // Must be set before SetUniforms runs, since that reads the camera's position.
        _camera = camera ?? throw new InvalidOperationException("The scene has no camera.");
        var light = scene.FindObjectOfType<SceneLighting>() ?? new SceneLighting();
        SetUniforms(shader, light);

        var instanced = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        // DrawMeshInstanced sends the transforms to whatever attribute sits in the model-matrix
        // slot. Here that is a per-instance input, so it is looked up as an attribute and not as a
        // uniform.
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = instanced;
        SetUniforms(instanced, light);
        _transforms = new Matrix4x4[shapes.Length][];
        foreach (var s in shapes)
        {
            var mine = _parts.Where(p => p.Shape == (int)s).ToArray();
            _transforms[(int)s] = mine.Select(p => p.Model).ToArray();
            // Two entries per part, colour then emission, in the order of the transforms above:
            // part 3 fills entries 6 and 7. Byte channels are scaled to 0..1, so 51 becomes 0.2.
            var looks = new Vector4[mine.Length * 2];
            for (var i = 0; i < mine.Length; i++)
            {
                var c = mine[i].Color;
                looks[i * 2] = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                looks[i * 2 + 1] = new Vector4(mine[i].Emission, 0f);
            }
            // The instance buffer is first created by an upload with a count above zero, so an
            // unused mesh has none to write to.
            if (mine.Length > 0)
            {
                _meshes[(int)s].UploadInstances(looks, mine.Length);
            }
        }
    }

    /// <summary>
    /// One per part, in view or not, as Draw culls nothing.
    /// </summary>
    public int DrawCalls => _parts.Length;

    /// <summary>Draw calls of <see cref="DrawInstanced"/>: one per mesh in use.</summary>
    public int InstancedDrawCalls => _transforms.Count(t => t.Length > 0);

    /// <summary>
    /// Uniform values stay with their shader program, so this is called once per shader and not per
    /// frame. The eye sent is the camera's position at construction.
    /// </summary>
    private void SetUniforms(Shader shader, SceneLighting light)
    {
        string[] names = ["lightDir", "lightColor", "skyAmbient", "groundAmbient", "viewPos", "fogColor", "fogRange"];
        var l = names.Select(n => Raylib.GetShaderLocation(shader, n)).ToArray();
        var eye = RaylibConvert.Point(_camera.Transform.Position);
        Raylib.SetShaderValue(shader, l[0], RaylibConvert.Direction(light.LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[1], RaylibConvert.Rgb(light.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[2], RaylibConvert.Rgb(light.SkyAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[3], RaylibConvert.Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[4], eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[5], RaylibConvert.Rgb(light.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l[6], new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Draws every part into the whole window, one call each, between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Begin();
        for (var i = 0; i < _parts.Length; i++)
        {
            ref readonly var p = ref _parts[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = p.Color;
            // Emission is not one of raylib's material colours, so it is set by hand, before the
            // DrawMesh call that is to use it.
            Raylib.SetShaderValue(_material.Shader, _emissionLoc, p.Emission, ShaderUniformDataType.Vec3);
            Raylib.DrawMesh(_meshes[p.Shape].Mesh, _material, p.Model);
        }
        Raylib.EndMode3D();
    }

    /// <summary>Draws every part into the whole window, one instanced call per mesh.</summary>
    public void DrawInstanced()
    {
        Begin();
        for (var s = 0; s < _transforms.Length; s++)
        {
            var transforms = _transforms[s];
            if (transforms.Length > 0)
            {
                Raylib.DrawMeshInstanced(_meshes[s].Mesh, _instancedMaterial, transforms, transforms.Length);
            }
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Clears the window and opens 3D mode, which the caller must end with EndMode3D. The view
    /// looks along the camera's rotated +Z axis; raylib wants a target point, so the direction is
    /// added to the eye.
    /// </summary>
    private void Begin()
    {
        var t = _camera.Transform;
        var eye = RaylibConvert.Point(t.Position);
        var forward = RaylibConvert.Direction(Vector3.Transform(Vector3.UnitZ, t.Rotation));
        var up = RaylibConvert.Direction(Vector3.Transform(Vector3.UnitY, t.Rotation));
        var cam = new Camera3D(eye, eye + forward, up, _camera.FieldOfView, CameraProjection.Perspective);
        Raylib.ClearBackground(RaylibConvert.Color(_camera.BackgroundColor));
        Raylib.BeginMode3D(cam);
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            m.Dispose();
        }
        // UnloadMaterial also unloads the shader set on the material, so the two shaders need no
        // call of their own.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_instancedMaterial);
    }
}
