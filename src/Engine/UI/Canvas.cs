using System.Numerics;
using Orbisvale.Engine.Input;

namespace Orbisvale.Engine.UI;

/// <summary>
/// The root of a tree of interface elements. A root canvas covers the screen: over it
/// (<see cref="RenderMode.ScreenSpaceOverlay"/>, canvas world units are then screen pixels), or on a plane
/// <see cref="PlaneDistance"/> in front of <see cref="WorldCamera"/>. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the reference resolution (a portrait phone, 1080x2340) is fitted to the screen, matching width and height
/// by <see cref="MatchWidthOrHeight"/> (0 width, 1 height) on a log scale. Canvases draw in
/// <see cref="SortingOrder"/> order (then creation order), later ones on top; a nested canvas with
/// <see cref="OverrideSorting"/> draws in its own place in that order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static int _serial;
    internal int Serial { get; private set; }

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public IScreenCamera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 2340);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Pixels per canvas unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>
    /// Widest shape (width / height) a root screen canvas takes; in a wider window it is a column of that
    /// shape in the middle, rather than a portrait layout stretched edge to edge. 0: the whole screen.
    /// </summary>
    public float MaxAspect { get; set; }

    /// <summary>The width in pixels this root canvas covers: the screen's, or less under <see cref="MaxAspect"/>.</summary>
    public float FittedWidth
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            float w = Screen.Width;
            return root.MaxAspect > 0 && float.IsFinite(root.MaxAspect) ? MathF.Min(w, Screen.Height * root.MaxAspect) : w;
        }
    }

    internal static IReadOnlyList<Canvas> All => EnabledCanvases;

    /// <summary>Pixels per canvas unit, as last fitted to the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return Sane(ConstantScaleFactor, 1f);
            var r = ReferenceResolution;
            if (!(r.X > 0) || !(r.Y > 0)) return 1f;
            float lw = MathF.Log2(FittedWidth / r.X), lh = MathF.Log2(Screen.Height / r.Y);
            float m = Math.Clamp(Sane(MatchWidthOrHeight, 0f), 0f, 1f);
            return Sane(MathF.Pow(2f, lw + (lh - lw) * m), 1f);
        }
    }

    public bool IsRootCanvas => Transform.Parent?.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The camera screen points go through, or null when the canvas is drawn over the screen.</summary>
    public IScreenCamera? EventCamera
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            return root.WorldCamera is { } c && (c is not EngineObject eo || EngineObject.IsAlive(eo)) ? c : null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Serial = ++_serial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EnabledCanvases.Contains(this)) EnabledCanvases.Add(this);
        FitToScreen();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EnabledCanvases.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EnabledCanvases.Remove(this);
    }

    /// <summary>Places and sizes a root screen canvas to cover the screen (world canvases are left alone).</summary>
    public void FitToScreen()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        if (Transform is not RectTransform rt) return;
        float scale = ScaleFactor;
        var size = new Vector2(FittedWidth / scale, Screen.Height / scale);
        bool sizeChanged = rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero;
        if (sizeChanged)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
        var cam = EventCamera;
        if (cam is null)
        {
            SetIfDifferent(rt, new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0), Quaternion.Identity, new Vector3(scale, scale, scale));
        }
        else
        {
            var camT = cam.Transform;
            float d = Sane(PlaneDistance, 100f);
            float halfH = cam is CanvasCamera cc ? cc.HalfHeightAt(d)
                : cam.Orthographic ? cam.OrthographicSize : d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float worldPerPixel = 2f * halfH / Screen.Height;
            float s = scale * worldPerPixel;
            SetIfDifferent(rt, camT.Position + Vector3.Transform(new Vector3(0, 0, d), camT.Rotation), camT.Rotation, new Vector3(s, s, s));
        }
    }

    private static void SetIfDifferent(RectTransform rt, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != pos) rt.LocalPosition = pos;
            if (rt.LocalRotation != rot) rt.LocalRotation = rot;
            if (rt.LocalScale != scale) rt.LocalScale = scale;
        }
        else
        {
            if (rt.Position != pos) rt.Position = pos;
            if (rt.Rotation != rot) rt.Rotation = rot;
        }
    }

    /// <summary>Root canvases in drawing order (bottom first), each fitted to the current screen.</summary>
    internal static List<Canvas> SortedForDrawing()
    {
        var list = new List<Canvas>();
        foreach (var c in EnabledCanvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) list.Add(c);
        }
        list.Sort((a, b) => a.EffectiveSortingOrder != b.EffectiveSortingOrder
            ? a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder) : a.Serial.CompareTo(b.Serial));
        return list;
    }

    /// <summary>Fits every root screen canvas to the current screen (a resize then marks layout dirty).</summary>
    internal static void FitAll()
    {
        foreach (var c in EnabledCanvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled) c.FitToScreen();
    }

    internal int EffectiveSortingOrder => OverrideSorting || IsRootCanvas ? SortingOrder : RootCanvas.SortingOrder;

    internal static void ResetAll()
    {
        EnabledCanvases.Clear();
        _serial = 0;
    }

    private static float Sane(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
}
