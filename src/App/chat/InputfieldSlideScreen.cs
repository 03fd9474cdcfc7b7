using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Sits on a full-screen panel holding input fields: after every frame it lifts the panel just enough
/// for the field being edited to clear the on-screen keyboard, and puts it back otherwise.
/// </summary>
public class InputfieldSlideScreen : Behaviour
{
    public Canvas? canvas;
    public bool InputFieldActive;
    public RectTransform? childRectTransform;
    private Vector2 _originalAnchors;

    public Vector2 OriginalAnchors => _originalAnchors;

    private RectTransform? Panel => Transform as RectTransform;

    protected override void Awake()
    {
        _originalAnchors = Panel?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var panel = Panel;
        if (panel is null)
        {
            InputFieldActive = false;
            return;
        }
        if (InputFieldActive && OnScreenKeyboard.Visible && EngineObject.IsAlive(childRectTransform))
        {
            panel.AnchoredPosition = _originalAnchors;
            var r = RectTransformExtension.GetScreenRect(childRectTransform!, canvas);
            float h = Screen.Height;
            float keyboard = OnScreenKeyboard.HeightPixels / h * 100f;
            float gap = (h - (r.Y + r.Height)) / h * 100f;
            if (keyboard > gap)
            {
                panel.AnchoredPosition = new Vector2(0, (keyboard - gap) * panel.Rect.Height / 100f);
                InputFieldActive = false;
                return;
            }
        }
        panel.AnchoredPosition = _originalAnchors;
        InputFieldActive = false;
    }
}
