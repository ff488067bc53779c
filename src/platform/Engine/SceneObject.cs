namespace Palabras.Platform;

/// <summary>
/// A node of the scene: name, tag, own active flag, parent and children, transform and components.
/// Created through <see cref="Engine.CreateObject"/> or the constructor (which uses <see cref="Engine.Current"/>).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;
    private bool _survives;

    public SceneObject(string name, SceneObject? parent = null)
        : this(Engine.Current ?? throw new InvalidOperationException("No engine is running."), name, parent)
    {
    }

    internal SceneObject(Engine engine, string name, SceneObject? parent)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        engine.Register(this);
        if (parent is not null)
            SetParent(parent);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Kept alive across scene loads. Only a root object can survive: asked of a child, it logs a
    /// warning and the child goes with its root.
    /// </summary>
    public bool SurvivesSceneLoad
    {
        get => _survives;
        set
        {
            if (value && Parent is not null)
                Log.Warning($"\"{Path}\" is not a root object: only a root object survives a scene load.");
            _survives = value;
        }
    }

    /// <summary>The clock this object follows; <see cref="TimeMode.Inherit"/> takes the parent's.</summary>
    public TimeMode TimeMode { get; set; }

    /// <summary>Whether this object runs on unscaled time, by its own mode or its nearest ancestor's.</summary>
    public bool UsesUnscaledTime
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.TimeMode != TimeMode.Inherit)
                    return o.TimeMode == TimeMode.Unscaled;
            }

            return false;
        }
    }

    /// <summary>The names from the root down, joined by "/": the path <see cref="Engine.Find"/> takes.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Whether <paramref name="ancestor"/> is this object or one of its ancestors.</summary>
    public bool IsWithin(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o == ancestor)
                return true;
        }

        return false;
    }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Whether activation has been delivered to the components (the engine's view of ActiveInHierarchy).</summary>
    internal bool ActivationDelivered { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when its own flag and every ancestor's flag are set.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Changes the own flag; activation and deactivation calls run at once for this object and its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        Engine.SyncActivation(this);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"{Name} cannot be its own ancestor.");
        }

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Engine.SyncActivation(this);
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{Name} is destroyed.");
        component.SceneObject = this;
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }

        return list;
    }

    /// <summary>Components on this object and its descendants, in hierarchy order (this object first, depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed)
                    list.Add(t);
            }

            foreach (var child in o._children)
                Collect(child, list, includeInactive);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed)
                return c;
        }

        return null;
    }

    /// <summary>A descendant by a relative path of names ("Menu/Play"); null when a step finds nothing.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(step);
            if (o is null)
                return null;
        }

        return o;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
