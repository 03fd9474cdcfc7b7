using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Orbisvale.Engine;

/// <summary>
/// Instantiate: copies an object tree with its components and their field values.
/// Field rules, applied to every instance field declared below the engine's base classes:
///   - engine objects (scene objects, components) inside the copied tree → the matching copy; outside → kept;
///   - strings, numbers, enums and other structs → copied by value;
///   - arrays and List&lt;T&gt; → new containers whose elements follow these rules (so copies never share a list);
///   - ITemplateCopyable values → their own copy;
///   - delegates and events, and [NonSerialized] fields → not copied (the copy keeps what its constructor made);
///   - any other object (data assets, messages, services) → the same reference.
/// The copy's name is the template's.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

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

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var dstRoot = CloneTree(srcRoot, null, map, pairs);

        EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map, Remap);

        if (position.HasValue || rotation.HasValue)
        {
            // Placed first so that world values are relative to the new parent; the copy wakes afterwards.
            var t = dstRoot.Transform;
            if (parent is not null) t.AttachInitial(parent);
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
            if (parent is not null)
            {
                parent._children.Remove(t);
                t._parent = null;
            }
        }
        dstRoot.PlaceCopy(parent, parent is null ? SceneManager.SceneForNewObjects() : parent.SceneObject.Scene);
        return (T)map[template];
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? dstParent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var transform = (Transform)(Activator.CreateInstance(src.Transform.GetType())
            ?? throw new InvalidOperationException($"cannot create {src.Transform.GetType().Name}"));
        var dst = new SceneObject(src.Name, transform, dstParent?.Transform, template: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = transform;
        pairs.Add((src.Transform, transform));

        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            dst.Attach(copy, wake: false);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform._children.ToArray())
            CloneTree(child.SceneObject, dst, map, pairs);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map,
        Func<EngineObject, EngineObject> remap)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, CopyValue(value, map, remap));
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Func<EngineObject, EngineObject> remap)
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
                return value;
            case ITemplateCopyable tc:
                return tc.CopyForInstance(remap);
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map, remap));
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
#pragma warning disable SYSLIB0050 // [NonSerialized] marks fields that a copy must not take over
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
#pragma warning restore SYSLIB0050
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var result = list.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(object);
}
