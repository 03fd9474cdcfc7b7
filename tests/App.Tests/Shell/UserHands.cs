using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.App.Tests.Shell;

/// <summary>
/// Presses, types and reads the screen the way a person does, through the input queue and the event
/// system of a headless run: a control that a person could not reach (hidden, covered by another
/// element) cannot be clicked here either.
/// </summary>
internal sealed class UserHands(HeadlessHost host)
{
    private const float Frame = 1f / 60f;

    public static Vector2 CentreOf(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        var b = RectTransformUtility.ScreenBounds(rect, canvas?.EventCamera);
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    /// <summary>What a tap at the control's centre would reach first, or null.</summary>
    public static SceneObject? TopmostAt(Vector2 point) =>
        EventSystem.Current?.RaycastAll(point).FirstOrDefault().SceneObject;

    /// <summary>Clicks the control; fails when something else is on top of it.</summary>
    public void Click(Component control)
    {
        var rect = (RectTransform)control.Transform;
        Assert.True(control.SceneObject.ActiveInHierarchy, $"{control.SceneObject.Name} is not on screen");
        var point = CentreOf(rect);
        var top = TopmostAt(point);
        Assert.True(top != null && (top == control.SceneObject || top.Transform.IsChildOf(control.Transform)),
            $"a tap on {control.SceneObject.Name} reaches {top?.Name ?? "nothing"} instead");
        InputQueue.PointerMove(point);
        host.Step(Frame);
        InputQueue.ButtonDown();
        host.Step(Frame);
        InputQueue.ButtonUp();
        host.Step(Frame);
    }

    public void Type(string text)
    {
        InputQueue.Type(text);
        host.Step(Frame);
    }

    public void Press(KeyCode key)
    {
        InputQueue.KeyTap(key);
        host.Step(Frame);
        host.Step(Frame);
    }
}
