namespace Orbisvale.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Created during a scene build it waits for the builder to finish before its behaviours wake;
/// created later it wakes at once. A template (see <see cref="CreateTemplate"/>) is kept out of every
/// scene and never runs; <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> copies it into one.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    private readonly Transform _transform;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    // Live: in a loaded scene whose builder has returned (not a template). Running: live and active.
    internal bool _live;
    internal bool _running;
    internal bool _isTemplateRoot;
    internal Scene? _scene;

    public SceneObject(string name = "Object") : this(name, (Transform?)null) { }

    /// <summary>Creates the object directly under <paramref name="parent"/> (inside a template if the parent is one).</summary>
    public SceneObject(string name, Transform? parent) : this(name, new Transform(), parent, false) { }

    internal SceneObject(string name, Transform transform, Transform? parent, bool template)
    {
        Name = name;
        _transform = transform;
        transform._sceneObject = this;
        _components.Add(transform);
        _isTemplateRoot = template && parent is null;
        if (parent is not null)
        {
            transform.AttachInitial(parent);
        }
        else if (!template)
        {
            SceneManager.SceneForNewObjects().AddRoot(this);
        }
        RefreshState(this);
    }

    /// <summary>Creates an object whose transform is of the given type (the UI uses RectTransform).</summary>
    public static SceneObject Create<TTransform>(string name) where TTransform : Transform, new()
        => new(name, new TTransform(), null, false);

    public static SceneObject Create<TTransform>(string name, Transform? parent) where TTransform : Transform, new()
        => new(name, new TTransform(), parent, false);

    /// <summary>An object kept out of every scene; its behaviours never run. Copy it with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, new Transform(), null, true);

    public static SceneObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new()
        => new(name, new TTransform(), null, true);

    /// <summary>Turns a detached copy (built like a template) into a scene object under the parent or in the scene.</summary>
    internal void PlaceCopy(Transform? parent, Scene scene)
    {
        _isTemplateRoot = false;
        if (parent is not null) _transform.AttachInitial(parent);
        else scene.AddRoot(this);
        RefreshState(this);
    }

    public Transform Transform => _transform;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents, and not part of a template.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True when this object is (part of) a template kept out of the scenes.</summary>
    public bool IsTemplate => Root._isTemplateRoot;

    public Scene Scene => Root._scene ?? Scene.None;

    internal SceneObject Root
    {
        get
        {
            var t = _transform;
            while (t._parent is not null) t = t._parent;
            return t.SceneObject;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshState(this);
        Transform.OnActiveSelfChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"cannot create {type.Name}", nameof(type)));
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool wake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one Transform");
        c._sceneObject = this;
        _components.Add(c);
        if (wake && _running && c is Behaviour b) b.ObjectStartedRunning();
    }

    internal void Detach(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (IsDestroyed) return null;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (IsDestroyed) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed) return null;
        foreach (var o in EnumerateTree(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var o in EnumerateTree(includeInactive))
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed) return null;
        for (var t = _transform; t is not null; t = t._parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IEnumerable<SceneObject> EnumerateTree(bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(_transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            yield return o;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    /// <summary>An active object by name ("A/B/C" is a path from a root), across the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            var rootName = name[..slash];
            foreach (var scene in SceneManager.SearchOrder())
                foreach (var root in scene.RootObjects)
                    if (root.ActiveInHierarchy && root.Name == rootName)
                    {
                        var t = root.Transform.Find(name[(slash + 1)..]);
                        if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    }
            return null;
        }
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene.RootObjects)
                foreach (var o in root.EnumerateTree(false))
                    if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Recomputes active-in-hierarchy and liveness for the subtree and runs the hooks that a change
    /// implies: Awake (first time) and OnEnable when it starts running, OnDisable and the end of its timed
    /// work when it stops. Every activation change in the engine goes through here.
    /// </summary>
    internal static void RefreshState(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var parent = o._transform._parent?.SceneObject;
        bool active, live;
        if (parent is null)
        {
            active = o._activeSelf && !o._isTemplateRoot;
            live = !o._isTemplateRoot && o._scene is not null && !o._scene.IsBuilding;
        }
        else
        {
            active = o._activeSelf && parent._activeInHierarchy;
            live = parent._live;
        }
        o._activeInHierarchy = active;
        o._live = live;
        bool wasRunning = o._running;
        o._running = active && live;
        if (o._running && !wasRunning) o.StartRunning();
        else if (!o._running && wasRunning) o.StopRunning();

        var children = o._transform._children;
        for (int i = 0; i < children.Count; i++) RefreshState(children[i].SceneObject);
    }

    private void StartRunning()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_running) return;
            if (_components[i] is Behaviour b && !b.IsDestroyed) b.ObjectStartedRunning();
        }
    }

    private void StopRunning()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_running) return;
            if (_components[i] is Behaviour b && !b.IsDestroyed) b.ObjectStoppedRunning();
        }
    }
}
