using Shaftfall.Platform.UI;

namespace Shaftfall.Platform.SceneGraph;

/// <summary>A node of the scene: a transform, children, an active flag, a tag, a layer and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an active object at the top of the scene (or staged, while a template builds).</summary>
    public GameObject(Scene scene, string name = "GameObject")
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.Register(this);
        ActiveInHierarchy = !Staged;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            }
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            Scene.Engine.Physics.LayerChanged(this);
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when the scene is unloaded.</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Not shown in hierarchy views or debug listings.</summary>
    public bool Hidden { get; set; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool Exists { get; private set; } = true;

    public bool DestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Built by a template and not yet placed in the scene.</summary>
    internal bool Staged { get; set; }

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !Exists)
        {
            return;
        }
        _activeSelf = value;
        RefreshActive();
        UiLayout.ChildrenChanged(Transform.Parent);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component created by the caller; it wakes at once if the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!Exists)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b && ActiveInHierarchy)
        {
            Scene.Lifecycle.Activate(b);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name (no parameter or one) on every behaviour of this object, enabled or
    /// not. Nothing happens when no behaviour has it or when the object is inactive.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (!ActiveInHierarchy || !Exists)
        {
            return;
        }
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b && !b.IsDestroyed)
            {
                Scene.Messages.Invoke(b, method, arg);
            }
        }
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed() => Exists = false;

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the hooks that follow.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var shouldBe = _activeSelf && Exists && (parent is null ? !Staged : parent.GameObject.ActiveInHierarchy);
        if (shouldBe == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = shouldBe;
        var lifecycle = Scene.Lifecycle;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                if (shouldBe)
                {
                    lifecycle.Activate(b);
                }
                else
                {
                    lifecycle.Deactivate(b);
                }
            }
            // A hook may have flipped us back; the nested call has already done the rest.
            if (ActiveInHierarchy != shouldBe)
            {
                return;
            }
        }
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActive();
        }
    }
}
