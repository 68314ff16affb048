namespace Shaftfall.Platform.SceneGraph;

/// <summary>
/// A stored object hierarchy addressed by path. Each instantiation runs the factory, which builds a fresh
/// copy: create the root with <c>new GameObject(scene, ...)</c>, parent every other object under it, set
/// fields, and set the root's active flag to the template's own active state. Nothing wakes until the
/// copy is placed in the scene.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Scene, GameObject> _factory;

    public ObjectTemplate(string path, Func<Scene, GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        Path = path;
        _factory = factory;
    }

    public string Path { get; }

    public string Name => Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path;

    internal GameObject Build(Scene scene)
    {
        var root = _factory(scene);
        if (root.Scene != scene)
        {
            throw new InvalidOperationException($"Template '{Path}' built its root in another scene.");
        }
        return root;
    }

    public override string ToString() => Path;
}
