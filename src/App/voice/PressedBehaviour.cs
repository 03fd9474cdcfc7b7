/*
 * Shifts a set of child elements down on press and back up on release, by the same distance and
 * only while the button is interactable.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>Gives a button a pressed look: some of its child elements shift down while it is held.</summary>
public class PressedBehaviour : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Button? button;
    public RectTransform[] objectsToMove = Array.Empty<RectTransform>();
    public float unitsToMoveDown;

    protected override void Start() => button ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (button is null || !button.IsInteractable()) return;
        // The shift is relative to wherever each element stands, so no rest position is stored; a
        // positive unitsToMoveDown lowers them.
        Move(-unitsToMoveDown);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (button is null || !button.IsInteractable()) return;
        Move(unitsToMoveDown);
    }

    private void Move(float dy)
    {
        foreach (var rect in objectsToMove)
            if (IsAlive(rect)) rect.AnchoredPosition += new Vector2(0, dy);
    }
}
