/*
 * Stores only local position, rotation and scale, and derives world values by walking up the
 * parents at each read, so nothing has to be refreshed when an ancestor moves. World setters
 * convert to local values and go through the local setters, which raise OnTransformChanged. The
 * hierarchy is held twice, as _parent on the child and _children on the parent, and SetParent
 * changes both together with the scene's list of roots. The virtual hooks at the end let a
 * subclass react to these changes.
 */
using System.Numerics;

namespace Orbisvale.Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place among its parent's children.
/// World values are computed from the parent chain on demand. Members are virtual so that a
/// specialised transform (the UI's rect transform) can extend them.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Must agree with the parent's _children: a transform with a parent appears there once. Code
    /// that writes one side has to write the other.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public virtual Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A snapshot, so a caller may reparent or reorder children while looping over it.
    /// </summary>
    public IEnumerable<Transform> Children => _children.ToArray();

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnTransformChanged(); }
    }

    public virtual Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised on each write, because repeated multiplication in Rotate would otherwise let
        // the length drift away from 1.
        set { _localRotation = Quaternion.Normalize(value); OnTransformChanged(); }
    }

    public virtual Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnTransformChanged(); }
    }

    public virtual Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public virtual Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        // The matrix includes the parent's scale: under an unrotated parent at the origin with
        // scale 2, world (6,0,0) is stored as local (3,0,0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public virtual Quaternion Rotation
    {
        // The right-hand factor acts first: the local rotation, then the parent's. Scale plays no
        // part.
        get => _parent is null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        // Cancels the parent's turn from the left. With the parent at 90 degrees about Y and a
        // wanted 120 about Y, the local rotation becomes 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public virtual Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (exact without skewed parents).</summary>
    public virtual Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, rotate, then move. With scale 2, no
    /// rotation and position (5,0,0), the point (1,0,0) lands on (7,0,0). Swapping factors would
    /// scale or turn the offset as well.
    /// </summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Row-vector matrix (System.Numerics): world = Vector3.Transform(local, LocalToWorld).</summary>
    public virtual Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; identity is used then, so points
    /// come back unchanged instead of as NaN.
    /// </summary>
    public virtual Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// The two writes do not affect each other, as both convert through the parent only.
    /// OnTransformChanged is raised for each.
    /// </summary>
    public virtual void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public virtual void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) LocalRotation = LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public virtual void Translate(Vector3 translation, Space space = Space.Self)
    {
        // Self turns the offset but does not scale it, so the distance is in world units. Facing
        // 90 degrees about Y, a step of (0,0,1) moves the object by (1,0,0) in the world.
        Position += space == Space.Self ? Vector3.Transform(translation, Rotation) : translation;
    }

    public virtual void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    public virtual Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public virtual Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public virtual Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public virtual Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Turns and scales but ignores position, unlike TransformPoint, which applies all three, and
    /// TransformDirection, which only turns.
    /// </summary>
    public virtual Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// True for the transform itself as well; SetParent relies on that to refuse making an object
    /// its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by name or by path "A/B/C" (".." goes up).</summary>
    public Transform? Find(string childPath)
    {
        // Each part is matched against direct children only, and the first match wins. "../Door"
        // finds a sibling named Door; an empty path gives this transform; a part without a match
        // gives null.
        Transform? t = this;
        foreach (var part in childPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t is null) return null;
            if (part == "..") { t = t._parent; continue; }
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex()
    {
        // Roots have no parent list, so their place is looked up in the scene, with 0 when there
        // is no scene.
        if (_parent is not null) return _parent._children.IndexOf(this);
        var scene = SceneObject._scene;
        return scene is null ? 0 : scene._roots.IndexOf(SceneObject);
    }

    public virtual void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            // Clamped after the removal, so the index counts places in the shortened list. Moving
            // A to 2 in A, B, C leaves B, C and inserts at the end: B, C, A. SetAsLastSibling
            // passes int.MaxValue and depends on this clamp.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            SceneObject._scene?.MoveRoot(SceneObject, index);
        }
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise
    /// the local values are.
    /// </summary>
    public virtual void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing: no reordering and no hooks.
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {Name} under its own descendant {parent.Name}");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"cannot parent {Name} under the destroyed {parent.Name}");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            // Read before any link changes, because these values are computed through the old
            // parent.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var obj = SceneObject;
        // Looked up through the root while the old links still stand; after the unlinking this
        // path would no longer lead to the old scene.
        var oldScene = obj.Root._scene;
        var oldParent = _parent;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(obj);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // A template root is kept out of the scene's roots; once it has a parent it counts as
            // an ordinary object, and a later move to null adds it to a scene.
            obj._isTemplateRoot = false;
        }
        else if (!obj._isTemplateRoot)
        {
            (oldScene is { IsLoaded: true } ? oldScene : SceneManager.SceneForNewObjects()).AddRoot(obj);
        }

        if (worldPositionStays)
        {
            // The setters now convert through the new parent. Scale has no world setter, so it is
            // divided by hand: world scale 6 under a parent of scale 2 gives local 3.
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Hooks and the state refresh come last, so they see the new links and final local values.
        OnParentChanged();
        oldParent?.OnChildrenChanged();
        SceneObject.RefreshState(obj);
    }

    /// <summary>
    /// An axis on which the parent's scale is practically zero cannot be compensated; the world
    /// value is kept there, which avoids infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // Used while constructing: no world-position bookkeeping, no hooks (nothing is attached yet).
    internal void AttachInitial(Transform parent)
    {
        // Does not unlink from an earlier parent or look for cycles, so the transform must have no
        // parent yet.
        _parent = parent;
        parent._children.Add(this);
        // The parent is told about its new child, while this transform's own OnParentChanged is
        // not raised.
        parent.OnChildrenChanged();
    }

    internal void CopyLocalFrom(Transform source)
    {
        // Writes the fields directly, so OnTransformChanged stays silent while the copy is still
        // being built.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }

    /// <summary>Called after a local value changed.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added or taken away (moved elsewhere or destroyed).</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>Called after the object was switched on or off by itself (SetActive).</summary>
    protected internal virtual void OnActiveSelfChanged() { }

    /// <summary>Called after the sibling order changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }
}
