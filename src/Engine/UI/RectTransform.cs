using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle. The rectangle's size is the
/// parent's size times (AnchorMax − AnchorMin) plus SizeDelta; its pivot sits at AnchoredPosition from
/// the anchor reference point (the parent point at the anchors, lerped by the pivot). Units are canvas
/// units; Y is up. Local position is derived from the anchored position, so children follow when a parent
/// resizes. NaN or infinite values are taken as 0.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = Sane(value); Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = Sane(value); Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = Sane(value); Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = Sane(value); Moved(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = Sane(value); Changed(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, base.LocalPosition.Z);
        set { _anchoredPosition = Sane(new Vector2(value.X, value.Y)); base.LocalPosition = new Vector3(0, 0, F(value.Z)); Moved(); }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var v = Sane(value);
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - v;
            _anchoredPosition = v + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var v = Sane(value);
            var offsetMin = OffsetMin;
            _sizeDelta = v - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Changed();
        }
    }

    // Any change of any rectangle's size or anchoring bumps the version; until then rectangles are reused.
    private static int _dimensionsVersion;
    [NonSerialized] private int _rectVersion = -1;
    [NonSerialized] private Rect _rect;

    /// <summary>The rectangle in this transform's own space (the pivot is at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (_rectVersion == _dimensionsVersion) return _rect;
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _rectVersion = _dimensionsVersion;
            return _rect;
        }
    }

    public override Vector3 LocalPosition
    {
        get { var a = AnchorReference() + _anchoredPosition; return new Vector3(a, base.LocalPosition.Z); }
        set
        {
            var v = new Vector3(F(value.X), F(value.Y), F(value.Z));
            _anchoredPosition = new Vector2(v.X, v.Y) - AnchorReference();
            base.LocalPosition = new Vector3(0, 0, v.Z);
            Moved();
        }
    }

    /// <summary>Where the anchors put the pivot before the anchored position is added, in parent space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>The rectangle for a given parent size (layout and drawing walk down the tree with it).</summary>
    internal Rect RectFor(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The local matrix for a given parent rectangle, without walking up the hierarchy.</summary>
    internal Matrix4x4 LocalMatrixFor(Rect parentRect)
    {
        var a = parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot) + _anchoredPosition;
        var pos = new Vector3(a, base.LocalPosition.Z);
        return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(pos);
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>Sets the size along one axis keeping the anchors (SizeDelta adjusts for stretched anchors).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var d = _sizeDelta;
        float span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = F(size) - span; else d.Y = F(size) - span;
        SizeDelta = d;
    }

    /// <summary>Four corners in this transform's space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Raised after the rectangle's size or anchoring changed (layout listens).</summary>
    internal event Action<RectTransform>? DimensionsChanged;

    private void Changed()
    {
        _dimensionsVersion++;
        OnTransformChanged();
        DimensionsChanged?.Invoke(this);
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private void Moved() => OnTransformChanged();

    protected override void OnParentChanged()
    {
        _dimensionsVersion++;
        base.OnParentChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    // A container switched on or off, or a child come or gone, tells no one else: layout has to know.
    protected internal override void OnChildrenChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    protected internal override void OnActiveSelfChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    protected override void OnSiblingOrderChanged()
    {
        base.OnSiblingOrderChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private static float F(float v) => float.IsFinite(v) ? v : 0f;
    private static Vector2 Sane(Vector2 v) => new(F(v.X), F(v.Y));
}
