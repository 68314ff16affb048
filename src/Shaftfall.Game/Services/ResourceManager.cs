using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Services;

/// <summary>Lists of colours, names, meshes and materials set on the scene object, with two small helpers.</summary>
public sealed class ResourceManager : SingletonService<ResourceManager>
{
    public Color[] color = [];

    /// <summary>Working copy of <see cref="names"/>, rebuilt by <see cref="ReloadName"/>.</summary>
    public List<string> usedName = new();

    public string[] names = [];

    // A renderer here carries its own mesh shape, so it stands for both the mesh and its renderer.
    public MeshRenderer[] CharacterMesh = [];
    public MeshRenderer[] CharacterMeshRender = [];
    public MeshRenderer[] EnemyMesh = [];
    public MeshRenderer[] EnemyMeshRender = [];
    public MeshRenderer[] HostageMesh = [];
    public MeshRenderer[] HostageMeshRender = [];

    public Material[] hostageMaterial = [];
    public Material[] clothMaterial = [];
    public Material[] hatMaterial = [];

    public int maxColor = 5;

    /// <summary>Calls of <see cref="ChangeBackground"/> so far.</summary>
    public int counter;

    /// <summary>Only counts the call; the camera is left as it is.</summary>
    public void ChangeBackground(Camera cam) => counter++;

    public void ReloadName() => usedName = new List<string>(names);
}
