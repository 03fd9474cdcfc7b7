using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>Sits on an input field: while the field is being edited it asks the screen slider to keep it above the keyboard.</summary>
public class InputFieldFocused : Behaviour
{
    public InputfieldSlideScreen? slideScreen;
    public InputField? inputField;

    protected override void Awake()
    {
        inputField = GetComponent<InputField>();
    }

    protected override void Start()
    {
        slideScreen = FindFirstObjectByType<InputfieldSlideScreen>(includeInactive: true);
        if (inputField is not null)
            inputField.ShouldHideMobileInput = true;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(slideScreen) || !EngineObject.IsAlive(inputField) || !inputField.IsFocused)
            return;
        slideScreen.InputFieldActive = true;
        slideScreen.childRectTransform = Transform as RectTransform;
    }
}
