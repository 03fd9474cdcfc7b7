/*
 * Lays out children in two passes per axis: Calc gathers their min, preferred and flexible sizes
 * into totals, then Set divides the rectangle and positions each child through Place. Calc must
 * run before Set on the same axis, because Set reads the stored totals when it works along the row
 * or column. Axis 0 is horizontal and 1 vertical throughout; IsVertical only decides which axis
 * sums the children and which takes the largest.
 */
using System.Numerics;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Places its active children in a row or a column: padding, spacing between children, the alignment of
/// the block inside the rectangle, and optionally the children's sizes (from their min/preferred/flexible
/// sizes; force-expand makes every child flexible). It reports its own min/preferred sizes, so a
/// <see cref="ContentSizeFitter"/> on the same object can size it to its content.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    private readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];

    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    public float MinWidth => _min[0];
    public float PreferredWidth => _pref[0];
    public float FlexibleWidth => _flex[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _pref[1];
    public float FlexibleHeight => _flex[1];
    public int LayoutPriority => 0;

    /// <summary>
    /// Children() hands out this same list and refills it on later calls, so callers must not keep
    /// or change it.
    /// </summary>
    [NonSerialized] private List<RectTransform>? _kids;
    [NonSerialized] private int _kidsSerial = -1;

    protected List<RectTransform> Children()
    {
        var list = _kids ??= new List<RectTransform>();
        // within one rebuild the set of children does not change
        if (LayoutRebuilder.IsRebuilding && _kidsSerial == LayoutRebuilder.RebuildSerial) return list;
        // Outside a rebuild the serial becomes -1, so the next call collects the children again.
        _kidsSerial = LayoutRebuilder.IsRebuilding ? LayoutRebuilder.RebuildSerial : -1;
        list.Clear();
        if (RectTransformOrNull is not { } rt) return list;
        foreach (var c in rt._children)
            if (c is RectTransform r && r.SceneObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(r)) list.Add(r);
        return list;
    }

    public void CalculateLayoutInputHorizontal() => Calc(0);
    public void CalculateLayoutInputVertical() => Calc(1);
    public void SetLayoutHorizontal() => Set(0);
    public void SetLayoutVertical() => Set(1);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float Spc => float.IsFinite(Spacing) ? Spacing : 0f;

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            LayoutUtility.GetSizes(child, axis, out min, out pref, out flex);
        }
        else
        {
            // A child whose size is not controlled counts with its present size as both minimum
            // and preferred.
            min = pref = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flex = 0;
        }
        if (Expands(axis)) flex = Math.Max(flex, 1);
    }

    private void Calc(int axis)
    {
        var kids = Children();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = IsVertical ? axis == 1 : axis == 0;
        float min = 0, pref = 0, flex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, out var cmin, out var cpref, out var cflex);
            if (along)
            {
                float gap = i > 0 ? Spc : 0;
                min += cmin + gap; pref += cpref + gap; flex += cflex;
            }
            else
            {
                // Across the stacking direction children overlap in extent, so the largest one
                // decides and spacing does not count.
                min = Math.Max(min, cmin); pref = Math.Max(pref, cpref); flex = Math.Max(flex, cflex);
            }
        }
        _min[axis] = min + pad;
        // Preferred never falls below minimum, which keeps the interpolation range in Set from
        // turning negative.
        _pref[axis] = Math.Max(min, pref) + pad;
        _flex[axis] = flex;
    }

    private void Set(int axis)
    {
        var kids = Children();
        if (RectTransformOrNull is not { } rt) return;
        float size = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        if (!float.IsFinite(size)) return;
        bool along = IsVertical ? axis == 1 : axis == 0;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The anchor's number is read as a 3 by 3 grid: value 5 gives column 2, so 1 (right), and
        // row 1, so 0.5 (middle).
        float alignment = axis == 0 ? ((int)ChildAlignment % 3) / 2f : ((int)ChildAlignment / 3) / 2f;

        if (!along)
        {
            float inner = size - pad;
            foreach (var c in kids)
            {
                ChildSizes(c, axis, out var cmin, out var cpref, out var cflex);
                // With size 100 and padding 20, inner is 80: a child with minimum 10 and preferred
                // 50 gets 50, or 80 if flexible. A minimum above inner wins, and the child then
                // overflows.
                float s = Controls(axis) ? Math.Clamp(inner, cmin, cflex > 0 ? Math.Max(cmin, size) : Math.Max(cmin, cpref)) : cpref;
                float pos = padStart + (inner - s) * alignment;
                Place(c, axis, pos, s, Controls(axis));
            }
            return;
        }

        float totalMin = _min[axis], totalPref = _pref[axis], totalFlex = _flex[axis];
        float pos0 = padStart, flexMul = 0;
        // Both totals already include padding and spacing, so they compare directly with the full
        // size.
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0) pos0 = padStart + (size - totalPref) * alignment;
            else flexMul = surplus / totalFlex;
        }
        // Between minimum and preferred, all children grow by the same fraction: size 150 with
        // totals 100 and 200 gives 0.5. Above preferred it stays 1 and flexMul shares out the
        // rest, so a surplus of 100 over a total flex of 2 adds 50 per unit. Equal totals would
        // divide by zero, hence the 0.
        float lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        float p = pos0;
        foreach (var c in kids)
        {
            ChildSizes(c, axis, out var cmin, out var cpref, out var cflex);
            float s = cmin + (cpref - cmin) * lerp + cflex * flexMul;
            if (!Controls(axis)) s = cpref;
            Place(c, axis, p, s, Controls(axis));
            p += s + Spc;
        }
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left or top edge with <paramref name="size"/>.</summary>
    private static void Place(RectTransform c, int axis, float pos, float size, bool setSize)
    {
        if (!float.IsFinite(pos)) pos = 0;
        if (!float.IsFinite(size) || size < 0) size = 0;
        var amin = c.AnchorMin; var amax = c.AnchorMax;
        // Both anchors collapse onto the left or top edge, so SizeDelta is the child's actual size
        // on this axis and the position counts from that edge.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        if (c.AnchorMin != amin) c.AnchorMin = amin;
        if (c.AnchorMax != amax) c.AnchorMax = amax;
        var sd = c.SizeDelta;
        if (setSize)
        {
            if (axis == 0) sd.X = size; else sd.Y = size;
            if (c.SizeDelta != sd) c.SizeDelta = sd;
        }
        else size = axis == 0 ? sd.X : sd.Y;
        var ap = c.AnchoredPosition;
        // The anchored position locates the pivot, not the edge: pos 10, size 40 and pivot 0.5
        // give X = 30. Y points up, so the same values give -30 below the top.
        if (axis == 0) ap.X = pos + size * c.Pivot.X;
        else ap.Y = -pos - size * (1f - c.Pivot.Y);
        if (c.AnchoredPosition != ap) c.AnchoredPosition = ap;
    }
}
