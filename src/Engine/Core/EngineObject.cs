using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Orbisvale.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects and their components.
/// A destroyed object stays reachable through old references but tests as not alive;
/// <see cref="IsAlive"/> is the one check to use wherever code asks whether an object still exists.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the deferred destroy (or an immediate one) has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the current frame,
    /// or after <paramref name="delaySeconds"/> of scaled game time. OnDisable runs, then OnDestroy.
    /// </summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0)
    {
        if (o is null || o.IsDestroyed) return;
        EngineRuntime.QueueDestroy(o, delaySeconds);
    }

    /// <summary>Destroys at once, outside the deferred phase. Prefer <see cref="Destroy"/> inside frames.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        EngineRuntime.DestroyNow(o);
    }

    /// <summary>
    /// Deep-copies the template's object tree (components and their field values). References into the
    /// copied tree are remapped to the copy; references outside it are kept. For a component template the
    /// whole object is copied and the matching component of the copy is returned.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => TemplateCopier.Instantiate(template, parent, null, null);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => TemplateCopier.Instantiate(template, parent, position, rotation);

    /// <summary>First component of type T (class or interface) in every loaded scene, kept-across-loads objects included.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in SceneManager.EnumerateComponents(includeInactive))
            if (c is T t) return t;
        return null;
    }

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in SceneManager.EnumerateComponents(includeInactive))
            if (c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Keeps the object's root across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => SceneManager.MoveToKeptScene(o);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
