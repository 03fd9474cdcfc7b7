using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Flattens the canvases into the list of graphics in drawing order: canvases by sorting order, then each
/// tree depth first (a parent under its children, earlier siblings under later ones). Canvas groups
/// multiply alpha and can let rays through; rect masks clip; graphics wholly outside their clip are left
/// out, and so is a whole subtree whose rectangle lies well outside its clip (a long chat column's
/// bubbles above and below the view). One list is built a frame, in the draw phase; the next frame's
/// pointer ray casts use it, so what is hit is what was drawn.
/// </summary>
internal static class CanvasRenderList
{
    private static readonly List<DrawItem> Items = new();
    private static int _builtFrame = -1;
    private static bool _builtForDrawing;

    internal static IReadOnlyList<DrawItem> Current => Items;

    /// <summary>The list drawn in this frame's draw phase, built once.</summary>
    internal static IReadOnlyList<DrawItem> ForDrawing()
    {
        if (_builtForDrawing && _builtFrame == Timing.GameTime.FrameCount && !LayoutRebuilder.IsDirty) return Items;
        Build();
        _builtForDrawing = Timing.GameTime.Phase == Timing.FramePhase.Draw;
        return Items;
    }

    /// <summary>
    /// The list pointer rays are cast against: inside a frame, the one drawn at the end of the previous
    /// frame (or built earlier in this one); outside a frame (tests, tools), the interface as it is now.
    /// </summary>
    internal static IReadOnlyList<DrawItem> ForRaycasts()
    {
        int frame = Timing.GameTime.FrameCount;
        bool inFrame = Timing.GameTime.Phase != Timing.FramePhase.Idle;
        if (inFrame && (_builtFrame == frame || (_builtForDrawing && _builtFrame == frame - 1))) return Items;
        Build();
        return Items;
    }

    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public Rect Clip;
        public bool HasClip;
    }

    internal static IReadOnlyList<DrawItem> Build()
    {
        Items.Clear();
        _builtFrame = Timing.GameTime.FrameCount;
        _builtForDrawing = false;
        Canvas.FitAll();
        LayoutRebuilder.EnsureUpToDate();
        foreach (var canvas in Canvas.SortedForDrawing())
        {
            try { BuildCanvas(canvas); }
            catch (Exception e) when (e is not OutOfMemoryException) { Platform.EngineLog.Exception(e, $"canvas {canvas.Name}"); }
        }
        return Items;
    }

    private static void BuildCanvas(Canvas canvas)
    {
        var t = canvas.Transform;
        var st = new State { Alpha = 1, Blocks = true };
        // a nested canvas drawn in its own place still inherits groups and masks from above
        var chain = new List<Transform>();
        for (var p = t.Parent; p is not null; p = p.Parent) chain.Add(p);
        chain.Reverse();
        var parentWorld = Matrix4x4.Identity;
        var parentRect = Rect.Zero;
        var cam = canvas.EventCamera;
        foreach (var p in chain)
        {
            Step(p, ref parentWorld, ref parentRect);
            ApplyGroupsAndMasks(p, parentWorld, parentRect, cam, ref st);
        }
        Visit(t, canvas, cam, parentWorld, parentRect, st, isRoot: true);
    }

    private static void Step(Transform t, ref Matrix4x4 world, ref Rect rect)
    {
        if (t is RectTransform rt)
        {
            var local = rt.LocalMatrixFor(rect);
            rect = rt.RectFor(rect.Size);
            world = local * world;
        }
        else
        {
            world = t.LocalMatrix * world;
            rect = Rect.Zero;
        }
    }

    private static void ApplyGroupsAndMasks(Transform t, Matrix4x4 world, Rect rect, IScreenCamera? cam, ref State st)
    {
        foreach (var c in t.SceneObject._components)
        {
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Blocks = g.BlocksRaycasts; }
                else { st.Alpha *= g.Alpha; st.Blocks &= g.BlocksRaycasts; }
            }
            else if (c is RectMask2D m && m.IsActiveAndEnabled)
            {
                var item = Corners(world, rect, cam);
                var b = item.ScreenBounds();
                st.Clip = st.HasClip ? st.Clip.Intersect(b) : b;
                st.HasClip = true;
            }
        }
    }

    private static void Visit(Transform t, Canvas canvas, IScreenCamera? cam, Matrix4x4 parentWorld, Rect parentRect, State st, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isRoot && so.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
        var world = parentWorld;
        var rect = parentRect;
        Step(t, ref world, ref rect);
        if (!isRoot && st.HasClip && FarOutside(world, rect, cam, st.Clip)) return;
        ApplyGroupsAndMasks(t, world, rect, cam, ref st);

        foreach (var c in so._components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            var item = Corners(world, rect, cam);
            if (!float.IsFinite(item.TopLeft.X) || !float.IsFinite(item.TopRight.Y) || !float.IsFinite(item.BottomLeft.X)) continue;
            if (st.HasClip && !st.Clip.Overlaps(item.ScreenBounds())) continue;
            item.Graphic = g;
            item.Canvas = canvas;
            item.Size = rect.Size;
            item.Clip = st.Clip;
            item.HasClip = st.HasClip;
            item.Alpha = st.Alpha;
            item.BlocksRaycasts = st.Blocks;
            item.SortingOrder = canvas.EffectiveSortingOrder;
            Items.Add(item);
        }
        foreach (var child in t._children) Visit(child, canvas, cam, world, rect, st, isRoot: false);
    }

    /// <summary>
    /// Whether a subtree can be left out: its rectangle, grown by its own size on every side (children may
    /// stick out of their parent that far), does not reach the clip. Empty rectangles are always visited.
    /// </summary>
    private static bool FarOutside(Matrix4x4 world, Rect rect, IScreenCamera? cam, Rect clip)
    {
        if (!(rect.Width > 0) || !(rect.Height > 0)) return false;
        var b = Corners(world, rect, cam).ScreenBounds();
        if (!float.IsFinite(b.X) || !float.IsFinite(b.Y) || !float.IsFinite(b.Width) || !float.IsFinite(b.Height)) return false;
        float m = Math.Max(b.Width, b.Height);
        return !clip.Overlaps(new Rect(b.X - m, b.Y - m, b.Width + 2 * m, b.Height + 2 * m));
    }

    private static DrawItem Corners(Matrix4x4 world, Rect r, IScreenCamera? cam)
    {
        return new DrawItem
        {
            TopLeft = Project(new Vector3(r.XMin, r.YMax, 0), world, cam),
            TopRight = Project(new Vector3(r.XMax, r.YMax, 0), world, cam),
            BottomLeft = Project(new Vector3(r.XMin, r.YMin, 0), world, cam),
        };
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 world, IScreenCamera? cam)
    {
        var w = Vector3.Transform(local, world);
        if (cam is null) return new Vector2(w.X, w.Y);
        var s = cam.WorldToScreenPoint(w);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>Every graphic that takes rays at a screen point, topmost first.</summary>
    internal static List<RaycastResult> Raycast(Vector2 screenPoint, IReadOnlyList<DrawItem> items)
    {
        var hits = new List<RaycastResult>();
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return hits;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            // The list can be a frame old: what was switched off since takes no rays.
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts || it.Graphic.IsDestroyed || !it.Graphic.IsActiveAndEnabled) continue;
            if (it.HasClip && !it.Clip.Contains(screenPoint)) continue;
            if (!it.TryGetUV(screenPoint, out var uv)) continue;
            var local = new Vector2((uv.X - it.Graphic.RectTransform.Pivot.X) * it.Size.X, (1 - uv.Y - it.Graphic.RectTransform.Pivot.Y) * it.Size.Y);
            if (!it.Graphic.IsRaycastLocationValid(local)) continue;
            hits.Add(new RaycastResult(it.Graphic.SceneObject, it.Graphic, it.Canvas, screenPoint, i, it.SortingOrder));
        }
        return hits;
    }

    internal static void Reset()
    {
        Items.Clear();
        _builtFrame = -1;
        _builtForDrawing = false;
    }
}
