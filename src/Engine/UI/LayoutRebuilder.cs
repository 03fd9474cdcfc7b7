namespace Orbisvale.Engine.UI;

/// <summary>
/// Keeps layout up to date. Any change that can move or resize elements marks layout dirty; the engine
/// rebuilds it once in the animation phase (after tweens) and again before drawing, so that by the end of
/// the frame every layout group and size fitter has placed its children. A rebuild runs the widths pass
/// (sizes bottom-up, then rectangles top-down) and then the heights pass, so wrapped text knows its width
/// before it reports its height. <see cref="ForceRebuildLayoutImmediate"/> does the same at once.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _dirty = true;
    private static int _rebuilding;

    public static bool IsDirty => _dirty;

    internal static bool IsRebuilding => _rebuilding > 0;

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (_rebuilding == 0) _dirty = true;
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Rebuilds every canvas if anything changed since the last rebuild.</summary>
    public static void EnsureUpToDate()
    {
        if (_rebuilding > 0) return;
        Canvas.FitAll();
        if (!_dirty && !HorizontalOrVerticalLayoutGroup.AnyChildrenChanged()) return;
        _dirty = false;
        foreach (var c in Canvas.All.ToArray())
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.FitToScreen();
            if (c.Transform is RectTransform rt) Rebuild(rt);
        }
        _dirty = false;
    }

    internal static void Reset()
    {
        _dirty = true;
        _rebuilding = 0;
    }

    /// <summary>Changes with every rebuild; layout groups keep their list of children for one rebuild.</summary>
    internal static int RebuildSerial { get; private set; }

    private static void Rebuild(RectTransform root)
    {
        RebuildSerial++;
        _rebuilding++;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Platform.EngineLog.Exception(e, "layout");
        }
        finally
        {
            _rebuilding--;
        }
    }

    private static void Calculate(Transform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var child in t._children) Calculate(child, horizontal);
        foreach (var c in t.SceneObject._components)
        {
            if (c is not ILayoutElement e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(Transform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSelfController c) Apply(c, horizontal);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController c and not ILayoutSelfController) Apply(c, horizontal);
        for (int i = 0; i < t._children.Count; i++) Control(t._children[i], horizontal);
    }

    private static void Apply(ILayoutController c, bool horizontal)
    {
        if (c is Behaviour { IsActiveAndEnabled: false }) return;
        if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }
}
