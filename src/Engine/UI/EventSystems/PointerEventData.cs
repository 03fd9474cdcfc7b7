/*
 * Carries one pointer's position, press, hover and drag state from the event system to the
 * handlers. EventSystem reuses a single instance across frames, so a handler that needs a value
 * later must copy it. Reset clears only the used flag, which lets the press and drag targets last
 * from press to release.
 */
using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>The pointer's state as handlers see it. Positions are screen pixels, (0, 0) at the bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; internal set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public PointerButton Button { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>
    /// Press sets this back to true before OnInitializePotentialDrag, so a handler can clear it
    /// there to begin dragging on any movement.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    public SceneObject? PointerEnter { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? PointerClick { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public List<SceneObject> Hovered { get; } = new();
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public IScreenCamera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;
    public IScreenCamera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
}
