namespace Shaftfall.Platform.SceneGraph;

/// <summary>
/// The one loaded scene: its top-level objects in order, the behaviour hooks, deferred destruction and
/// template instantiation. Structural changes made during a frame take effect at the frame boundary.
/// </summary>
public sealed class Scene
{
    private readonly List<Transform> _roots = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Obj, float Due)> _delayedDestroys = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private int _staging;

    public Scene(Engine engine)
    {
        Engine = engine;
        Lifecycle = new Lifecycle(this);
        Messages = new MessageDispatcher(engine);
    }

    public Engine Engine { get; }

    /// <summary>Top-level objects in sibling order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Objects that exist (created and not yet destroyed), for leak checks.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Objects created since the scene began, destroyed or not (benchmarks tell quiet frames by it).</summary>
    public long CreatedCount { get; private set; }

    /// <summary>Increments whenever sibling order changes anywhere (draw order for UI).</summary>
    public int OrderVersion { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal MessageDispatcher Messages { get; }

    internal List<Transform> RootList => _roots;

    internal bool IsStaging => _staging > 0;

    public GameObject CreateObject(string name = "GameObject") => new(this, name);

    /// <summary>Builds a fresh copy of a template at the top of the scene.</summary>
    public GameObject Instantiate(ObjectTemplate template) => Instantiate(template, null);

    /// <summary>
    /// Builds a fresh copy of a template under <paramref name="parent"/>, keeping the template's local
    /// placement. The copy is created in the template's own active state, so its behaviours wake now,
    /// after every field of the copy has been set.
    /// </summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        _staging++;
        try
        {
            root = template.Build(this);
        }
        finally
        {
            _staging--;
        }
        if (root.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Template '{template.Path}' returned a child object as its root.");
        }
        if (parent is null && IsStaging)
        {
            // A template built inside another template's build: the outer build places it.
            return root;
        }
        root.Staged = false;
        if (parent is null)
        {
            _roots.Add(root.Transform);
            OrderVersion++;
            root.RefreshActive();
        }
        else
        {
            root.Transform.SetParentRaw(null);
            PlaceStagedUnder(root, parent);
        }
        return root;
    }

    /// <summary>First behaviour of type T on an active object, in hierarchy order; null when none.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var found = r.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public int CountObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
        {
            r.GameObject.GetComponentsInChildren(list);
        }
        return list.Count;
    }

    /// <summary>First active object with that name, depth-first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a scaled delay).</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.Exists)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Engine.Time.Time + delay));
            return;
        }
        if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys every top-level object not marked to survive scene loads, at once.</summary>
    public void UnloadScene()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var obj = _roots[i].GameObject;
            if (!obj.SurvivesSceneLoads)
            {
                DestroyNow(obj);
            }
        }
    }

    /// <summary>Applies pending destroys; the engine calls this at the end of each frame.</summary>
    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Engine.Time.Time;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    var obj = _delayedDestroys[i].Obj;
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i]);
        }
        _componentDestroyQueue.Clear();
        // OnDestroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    internal void Register(GameObject obj)
    {
        ObjectCount++;
        CreatedCount++;
        if (_staging > 0)
        {
            obj.Staged = true;
            return;
        }
        _roots.Add(obj.Transform);
        OrderVersion++;
    }

    internal void AddRoot(GameObject obj)
    {
        if (obj.Staged)
        {
            return;
        }
        _roots.Add(obj.Transform);
        OrderVersion++;
    }

    internal void RemoveRoot(GameObject obj)
    {
        if (_roots.Remove(obj.Transform))
        {
            OrderVersion++;
        }
    }

    internal void NotifyOrderChanged() => OrderVersion++;

    private void PlaceStagedUnder(GameObject root, Transform parent)
    {
        // Local placement is kept: attach without converting to world values.
        root.Transform.SetParent(parent, worldPositionStays: false);
    }

    private void DestroyNow(GameObject obj)
    {
        if (!obj.Exists)
        {
            return;
        }
        // Hooks first (OnDisable, then OnDestroy), children before the links are cut.
        obj.SetActive(false);
        CallDestroyHooks(obj);
        obj.Transform.DetachFromParent();
        obj.Transform.SetParentRaw(null);
        MarkGone(obj);
    }

    private void CallDestroyHooks(GameObject obj)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c is Behaviour b)
            {
                Lifecycle.Destroyed(b);
            }
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CallDestroyHooks(children[i].GameObject);
        }
    }

    private void MarkGone(GameObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                c.OnDetached();
            }
        }
        obj.MarkDestroyed();
        ObjectCount--;
        foreach (var child in obj.Transform.ChildList)
        {
            MarkGone(child.GameObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.Exists)
        {
            return;
        }
        if (c is Behaviour b)
        {
            Lifecycle.Destroyed(b);
        }
        c.IsDestroyed = true;
        c.OnDetached();
        c.GameObject.RemoveComponent(c);
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        if (t.Name == name)
        {
            return t.GameObject;
        }
        foreach (var c in t.ChildList)
        {
            var f = FindIn(c, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }
}
