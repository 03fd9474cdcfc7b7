namespace Orbisvale.Engine.UI;

/// <summary>
/// Keeps layout up to date. Any change that can move or resize elements marks its rectangle; the engine
/// rebuilds in the animation phase (after tweens) and again before drawing, so that by the end of the
/// frame every layout group and size fitter has placed its children. Only what a change can reach is
/// rebuilt: from the marked rectangle up through the parents that lay out their children (a parent without
/// a layout group does not depend on its children's sizes), and everything below that. A rebuild runs the
/// widths pass (sizes bottom-up, then rectangles top-down) and then the heights pass, so wrapped text knows
/// its width before it reports its height. <see cref="ForceRebuildLayoutImmediate"/> does the same at once.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _allDirty = true;
    private static readonly HashSet<RectTransform> DirtyRoots = new();
    private static readonly HashSet<RectTransform> RootsNow = new();
    private static int _rebuilding;

    public static bool IsDirty => _allDirty || DirtyRoots.Count > 0;

    internal static bool IsRebuilding => _rebuilding > 0;

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (_rebuilding > 0) return;
        if (rect is null || rect.IsDestroyed) { _allDirty = true; return; }
        if (!_allDirty) DirtyRoots.Add(LayoutRootOf(rect));
    }

    /// <summary>The highest rectangle whose layout a change of <paramref name="rect"/> can alter.</summary>
    private static RectTransform LayoutRootOf(RectTransform rect)
    {
        var root = rect;
        while (root.Parent is RectTransform parent && LaysOutChildren(parent)) root = parent;
        return root;
    }

    private static bool LaysOutChildren(RectTransform rt)
    {
        foreach (var c in rt.SceneObject._components)
            if (c is ILayoutController and not ILayoutSelfController) return true;
        return false;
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
        if (_allDirty)
        {
            _allDirty = false;
            DirtyRoots.Clear();
            foreach (var c in Canvas.All.ToArray())
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                c.FitToScreen();
                if (c.Transform is RectTransform rt) Rebuild(rt);
            }
            DirtyRoots.Clear();
            return;
        }
        if (DirtyRoots.Count == 0) return;
        RootsNow.Clear();
        RootsNow.UnionWith(DirtyRoots);
        DirtyRoots.Clear();
        foreach (var root in RootsNow)
        {
            if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy || HasDirtyAncestor(root)) continue;
            // Only what a canvas shows is laid out (templates and pooled copies wait outside one).
            if (root.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true }) continue;
            Rebuild(root);
        }
        RootsNow.Clear();
        DirtyRoots.Clear();
    }

    private static bool HasDirtyAncestor(RectTransform rt)
    {
        for (var p = rt.Parent; p is not null; p = p.Parent)
            if (p is RectTransform r && RootsNow.Contains(r)) return true;
        return false;
    }

    internal static void Reset()
    {
        _allDirty = true;
        DirtyRoots.Clear();
        RootsNow.Clear();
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
