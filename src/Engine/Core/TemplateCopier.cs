/*
 * Builds a live twin of a template's object tree in two passes. CloneTree first creates the
 * objects and components, noting each source and its twin in map and each component pair in a
 * list. Copier then fills the fields that FieldsOf picks, which has to wait because a field may
 * point at an object that comes later in the tree. PlaceCopy runs last, so the tree is complete
 * when it joins its parent or scene. The lookup tables live for one Instantiate call; only
 * FieldCache outlasts it, guarded by a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orbisvale.Engine;

/// <summary>
/// Instantiate: copies an object tree with its components and their field values.
/// Field rules, applied to every instance field declared below the engine's base classes:
///   - engine objects (scene objects, components) inside the copied tree → the matching copy; outside → kept;
///   - strings, numbers, enums and other structs → copied by value;
///   - arrays, List, Dictionary, HashSet and Queue → new containers whose elements follow these rules
///     (so copies never share a collection);
///   - classes marked [Serializable] (plain records) → copied field by field, following these rules;
///   - ITemplateCopyable values → their own copy;
///   - delegates and events, and [NonSerialized] fields → not copied (the copy keeps what its constructor made);
///   - any other object (data assets, messages, services) → the same reference.
/// The copy's name is the template's.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Filled by FieldsOf, one entry per component type. Callers get the cached array itself, so
    /// they must not change it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// A component as template brings its whole scene object and everything below it; the caller
    /// gets back the twin of the very object passed in. Position and rotation are world values for
    /// the copied root, and one left null keeps the template's local value.
    /// </summary>
    internal static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("cannot instantiate a destroyed or missing template", nameof(template));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("cannot instantiate under a destroyed parent", nameof(parent));
        var srcRoot = template switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot instantiate a {template.GetType().Name}", nameof(template)),
        };

        // Keys are compared by reference, so a type that overrides Equals cannot make two distinct
        // objects share one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var dstRoot = CloneTree(srcRoot, null, map, pairs);

        EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
        var copier = new Copier(map, records, Remap);
        // Transforms are in the list too, but a plain Transform yields no fields here; only those
        // declared by a subclass are copied.
        foreach (var (src, dst) in pairs)
            foreach (var f in FieldsOf(src.GetType()))
                f.SetValue(dst, copier.Copy(f.GetValue(src)));

        if (position.HasValue || rotation.HasValue)
        {
            // Placed first so that world values are relative to the new parent; the copy wakes afterwards.
            var t = dstRoot.Transform;
            // A temporary link, so that the world setters convert through this parent. With an
            // unrotated, unscaled parent at (10,0,0), position (12,0,0) is stored as local
            // (2,0,0).
            if (parent is not null) t.AttachInitial(parent);
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
            if (parent is not null)
            {
                // Undoes the link by hand, leaving the local values just computed. PlaceCopy
                // receives the parent itself, and without this step the child would already be in
                // the parent's list.
                parent._children.Remove(t);
                t._parent = null;
            }
        }
        dstRoot.PlaceCopy(parent, parent is null ? SceneManager.SceneForNewObjects() : parent.SceneObject.Scene);
        // The map holds scene objects, transforms and the other components alike, so the lookup
        // works for whichever kind the template was.
        return (T)map[template];
    }

    /// <summary>
    /// Recurses depth first, parents before children, and fills map and pairs as it goes. No
    /// component fields are read here apart from Enabled and the local transform values.
    /// </summary>
    private static SceneObject CloneTree(SceneObject src, SceneObject? dstParent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        // Created from the runtime type, so a specialised transform stays one. This and the
        // component creation below need a public constructor without parameters.
        var transform = (Transform)(Activator.CreateInstance(src.Transform.GetType())
            ?? throw new InvalidOperationException($"cannot create {src.Transform.GetType().Name}"));
        var dst = new SceneObject(src.Name, transform, dstParent?.Transform, template: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        // Needed because FieldsOf stops at Transform and so does not deliver the base class's
        // position, rotation and scale.
        transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = transform;
        pairs.Add((src.Transform, transform));

        foreach (var c in src._components)
        {
            // The transform is already paired above. A destroyed component gets no entry in the
            // map, so a field that refers to it keeps that same reference.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            // Attached without waking, since its fields still hold only what the constructor set.
            dst.Attach(copy, wake: false);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform._children.ToArray())
            CloneTree(child.SceneObject, dst, map, pairs);
        return dst;
    }

    private sealed class Copier(
        Dictionary<EngineObject, EngineObject> map,
        Dictionary<object, object> records,
        Func<EngineObject, EngineObject> remap)
    {
        /// <summary>
        /// Decides by runtime type, and the order of the cases matters: engine objects are caught
        /// first, so they are looked up in the map and never copied field by field. Containers and
        /// records call back into this method for their contents.
        /// </summary>
        public object? Copy(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case EngineObject eo:
                    return map.TryGetValue(eo, out var m) ? m : eo;
                case string:
                case ValueType:
                case Delegate:
                case Type:
                    // A struct arrives boxed and is handed on whole, so references inside it are
                    // not remapped.
                    return value;
                case ITemplateCopyable tc:
                    return tc.CopyForInstance(remap);
            }
            // Keeps sharing inside the copy: if two fields of the template hold the same list,
            // both fields of the copy hold the same new list.
            if (records.TryGetValue(value, out var done)) return done;
            var type = value.GetType();
            if (value is Array arr)
            {
                if (arr.Rank != 1) return arr.Clone();
                var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
                // Recorded before the elements are copied, so an array that contains itself,
                // directly or through a record, finds this entry instead of recursing without end.
                // Lists, dictionaries and records do the same.
                records[value] = copy;
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Copy(arr.GetValue(i)), i);
                return copy;
            }
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                if (def == typeof(List<>))
                {
                    var list = (IList)value;
                    var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                    records[value] = copy;
                    foreach (var item in list) copy.Add(Copy(item));
                    return copy;
                }
                if (def == typeof(Dictionary<,>))
                {
                    var dict = (IDictionary)value;
                    // The comparer is passed on so that lookups behave alike, for example with
                    // keys that ignore case. It is shared, not copied.
                    var comparer = type.GetProperty("Comparer")!.GetValue(value);
                    var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                    records[value] = copy;
                    // Keys are copied as well, so a dictionary keyed by components of the template
                    // ends up keyed by their twins.
                    foreach (DictionaryEntry e in dict) copy[Copy(e.Key)!] = Copy(e.Value);
                    return copy;
                }
                if (def == typeof(HashSet<>) || def == typeof(Queue<>))
                {
                    // These two types have no untyped Add to call, so the contents are copied
                    // first and given to the constructor as an array of the exact element type. A
                    // queue keeps its order this way.
                    var items = ((IEnumerable)value).Cast<object?>().Select(Copy).ToArray();
                    var elem = type.GetGenericArguments()[0];
                    var typed = Array.CreateInstance(elem, items.Length);
                    for (int i = 0; i < items.Length; i++) typed.SetValue(items[i], i);
                    var copy = def == typeof(HashSet<>)
                        ? Activator.CreateInstance(type, typed, type.GetProperty("Comparer")!.GetValue(value))!
                        : Activator.CreateInstance(type, typed)!;
                    records[value] = copy;
                    return copy;
                }
            }
            if (IsPlainRecord(type))
            {
                // No constructor runs, so a record needs none without parameters; its fields start
                // zeroed and the loop below sets them at each level of inheritance.
                var copy = RuntimeHelpers.GetUninitializedObject(type);
                records[value] = copy;
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        f.SetValue(copy, Copy(f.GetValue(value)));
                return copy;
            }
            // What reaches this point is shared between template and copy.
            return value;
        }
    }

    // Our own [Serializable] classes; library types (even serializable ones) are shared as they are.
    private static bool IsPlainRecord(Type type)
    {
        if (!type.IsClass || type.IsAbstract) return false;
#pragma warning disable SYSLIB0050 // [Serializable] marks the plain records that copies take over by value
        if (!type.IsSerializable) return false;
#pragma warning restore SYSLIB0050
        var asm = type.Assembly.GetName().Name ?? "";
        // Goes by the assembly's name prefix, so a class in an assembly whose name starts with
        // "System" or "Microsoft" is shared even when it is marked serializable.
        return !(asm.StartsWith("System", StringComparison.Ordinal) || asm.StartsWith("Microsoft", StringComparison.Ordinal)
                 || asm is "mscorlib" or "netstandard");
    }

    /// <summary>
    /// Walks from the concrete type up to the first engine base. For a class B deriving from A,
    /// which derives from Behaviour, that gives B's fields and then A's.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
            {
                // Reflection on a derived type leaves out private fields of its bases, hence one
                // query per level with DeclaredOnly, which also keeps inherited fields from being
                // listed twice.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
#pragma warning disable SYSLIB0050 // [NonSerialized] marks fields that a copy must not take over
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
#pragma warning restore SYSLIB0050
                    // Also covers field-like events, whose backing field has a delegate type.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var result = list.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    /// <summary>
    /// Where the field walk ends. State held by these bases has to be carried over explicitly, as
    /// CloneTree does for Enabled and the local transform values.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(object);
}
