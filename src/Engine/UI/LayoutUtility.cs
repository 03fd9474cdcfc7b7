/*
 * Answers what size an object asks for by scanning its components for active ILayoutElements. The
 * single-value getters each scan once or twice through Get, while GetSizes collects all three
 * sizes of one axis in a single scan through Take. Both paths apply the same rules, so a change to
 * one must be made in the other. Nothing is cached here.
 */
namespace Orbisvale.Engine.UI;

/// <summary>Combines the layout opinions of the components on one object (the highest priority wins, then the largest value).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0);
    /// <summary>
    /// Never below the minimum: min 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.FlexibleHeight, 0);

    /// <summary>Min, preferred (at least min) and flexible size along an axis, in one look at the components.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        // Each size tracks its own winning priority, so one component can decide the minimum and
        // another the preferred size.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var components = rect.SceneObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            // A component that is not a Behaviour has no enabled state and is counted.
            if (components[i] is not ILayoutElement e || (components[i] is Behaviour b && !b.IsActiveAndEnabled)) continue;
            int pr = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, pr, ref min, ref pMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, pr, ref preferred, ref pPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, pr, ref flexible, ref pFlex);
        }
        preferred = Math.Max(min, preferred);
    }

    private static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        // Skipped before the priority is compared, so a high-priority component with -1 leaves the
        // size to lower ones.
        if (!float.IsFinite(v) || v < 0) return;
        // Preferred 50 at priority 1 beats 200 at priority 0; at equal priority, 50 and 80 give
        // 80.
        if (priority > bestPriority) { bestPriority = priority; best = v; }
        else if (priority == bestPriority && v > best) best = v;
    }

    public static bool IsIgnored(RectTransform rect)
    {
        // One active ignorer is enough; unlike the size scans, this requires a Behaviour.
        foreach (var c in rect.SceneObject._components)
            if (c is ILayoutIgnorer i && c is Behaviour { IsActiveAndEnabled: true } && i.IgnoreLayout) return true;
        return false;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> pick, float fallback)
    {
        // The fallback survives only if no component offers a usable value, since any priority
        // above int.MinValue replaces it.
        float best = fallback;
        int priority = int.MinValue;
        foreach (var c in rect.SceneObject._components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            float v = pick(e);
            if (!float.IsFinite(v) || v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }
}
