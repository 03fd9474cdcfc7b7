using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine;

/// <summary>
/// Named scenes made by builders. A builder creates the scene's objects and sets their editor data;
/// when it returns, every object of the scene wakes (Awake, OnEnable) and Start follows before the first Update.
/// Loads and unloads asked for inside a frame happen in the frame's last phase; outside a frame a
/// synchronous load happens at once.
/// </summary>
public static class SceneManager
{
    private const string KeptSceneName = "DontDestroyOnLoad";
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly Stack<Scene> Building = new();
    private static readonly List<(SceneLoadOperation Op, bool Immediate)> Pending = new();
    private static Scene? _active;
    private static Scene _kept = NewKeptScene();

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Registers (or replaces) the builder of a scene. Registrations survive host resets.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Builders) Builders[name] = builder;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> RegisteredScenes
    {
        get { lock (Builders) return Builders.Keys.ToArray(); }
    }

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static int SceneCount => Loaded.Count;

    /// <summary>Loads a scene. Inside a frame it happens at the end of the frame; outside one at once.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = GetBuilder(name);
        var op = new SceneLoadOperation(name, mode, unload: false);
        if (EngineRuntime.InFrame) Pending.Add((op, true));
        else RunLoad(op, builder);
    }

    /// <summary>Loads a scene over the next frames: progress 0.5 after one frame, done after the second.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        GetBuilder(name);
        var op = new SceneLoadOperation(name, mode, unload: false);
        Pending.Add((op, false));
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name over the next frames (its objects are destroyed).</summary>
    public static SceneLoadOperation UnloadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive, unload: true);
        if (GetSceneByName(name) is null)
        {
            EngineLog.Warning($"cannot unload scene '{name}': it is not loaded");
            op.Finish();
            return op;
        }
        Pending.Add((op, false));
        return op;
    }

    public static SceneLoadOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.Name);

    public static Scene GetActiveScene() => _active ??= CreateDefaultScene();

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _kept) return false;
        var old = GetActiveScene();
        _active = scene;
        if (old != scene) Raise(() => ActiveSceneChanged?.Invoke(old, scene), nameof(ActiveSceneChanged));
        return true;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Loaded)
            if (s.Name == name) return s;
        return null;
    }

    public static Scene GetSceneAt(int index) => Loaded[index];

    // ---- engine side ----

    internal static Scene SceneForNewObjects()
    {
        if (Building.Count > 0) return Building.Peek();
        return GetActiveScene();
    }

    /// <summary>The loaded scenes, then the kept-across-loads scene.</summary>
    internal static IEnumerable<Scene> SearchOrder()
    {
        for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        yield return _kept;
    }

    internal static IEnumerable<Component> EnumerateComponents(bool includeInactive)
    {
        foreach (var scene in SearchOrder())
        {
            var roots = scene._roots.ToArray();
            foreach (var root in roots)
                foreach (var o in root.EnumerateTree(includeInactive))
                    foreach (var c in o._components)
                        if (!c.IsDestroyed) yield return c;
        }
    }

    internal static void MoveToKeptScene(SceneObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        var root = o.Root;
        if (root._isTemplateRoot) return;
        var scene = root._scene;
        if (scene == _kept) return;
        if (scene is { IsBuilding: true })
        {
            // Moved when the builder returns, so it wakes with the rest of its scene.
            if (!scene._keepAfterBuild.Contains(root)) scene._keepAfterBuild.Add(root);
            return;
        }
        scene?.RemoveRoot(root);
        _kept.AddRoot(root);
        SceneObject.RefreshState(root);
    }

    /// <summary>Advances pending loads and unloads; the last phase of a frame.</summary>
    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var (op, immediate) in batch)
        {
            op._framesSeen++;
            if (!immediate && op._framesSeen < 2)
            {
                op.Progress = 0.5f;
                Pending.Add((op, immediate));
                continue;
            }
            if (op.IsUnload) RunUnload(op);
            else RunLoad(op, GetBuilder(op.SceneName));
        }
    }

    internal static void Reset()
    {
        Loaded.Clear();
        Building.Clear();
        Pending.Clear();
        _active = null;
        _kept = NewKeptScene();
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    /// <summary>Destroys every loaded scene's objects without hooks' side effects on the scene list; used at shutdown.</summary>
    internal static void UnloadEverything()
    {
        foreach (var s in Loaded.ToArray()) UnloadNow(s);
        foreach (var root in _kept._roots.ToArray()) EngineRuntime.DestroyNow(root);
    }

    private static Action<Scene> GetBuilder(string name)
    {
        lock (Builders)
        {
            if (Builders.TryGetValue(name, out var b)) return b;
        }
        throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
    }

    private static void RunLoad(SceneLoadOperation op, Action<Scene> builder)
    {
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in Loaded.ToArray()) UnloadNow(s);

        var scene = new Scene(op.SceneName) { IsLoaded = true, IsBuilding = true };
        Loaded.Add(scene);
        var previous = _active;
        if (op.Mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) _active = scene;
        Building.Push(scene);
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"building scene '{scene.Name}'");
        }
        finally
        {
            Building.Pop();
            scene.IsBuilding = false;
        }

        foreach (var kept in scene._keepAfterBuild)
        {
            if (kept.IsDestroyed || kept._scene != scene) continue;
            scene.RemoveRoot(kept);
            _kept.AddRoot(kept);
        }
        scene._keepAfterBuild.Clear();
        foreach (var root in _kept._roots.ToArray()) SceneObject.RefreshState(root);
        foreach (var root in scene._roots.ToArray()) SceneObject.RefreshState(root);

        op.Scene = scene;
        if (previous != _active && previous is not null)
        {
            var now = _active;
            Raise(() => ActiveSceneChanged?.Invoke(previous, now!), nameof(ActiveSceneChanged));
        }
        Raise(() => SceneLoaded?.Invoke(scene, op.Mode), nameof(SceneLoaded));
        op.Finish();
    }

    private static void RunUnload(SceneLoadOperation op)
    {
        var scene = GetSceneByName(op.SceneName);
        if (scene is not null) UnloadNow(scene);
        op.Scene = scene;
        op.Finish();
    }

    private static void UnloadNow(Scene scene)
    {
        foreach (var root in scene._roots.ToArray()) EngineRuntime.DestroyNow(root);
        scene._roots.Clear();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
        Raise(() => SceneUnloaded?.Invoke(scene), nameof(SceneUnloaded));
    }

    private static Scene CreateDefaultScene()
    {
        var scene = new Scene("Untitled") { IsLoaded = true };
        Loaded.Add(scene);
        return scene;
    }

    private static Scene NewKeptScene() => new(KeptSceneName) { IsLoaded = true };

    private static void Raise(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e, what); }
    }
}
