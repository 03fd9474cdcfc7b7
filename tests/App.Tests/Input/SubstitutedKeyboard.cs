using Orbisvale.Engine.UI;

namespace Orbisvale.App.Tests.Input;

/// <summary>An on-screen keyboard of a given height that shows while a field is being edited.</summary>
public sealed class SubstitutedKeyboard(float heightPixels) : IOnScreenKeyboardProvider
{
    public bool Visible { get; set; }
    public float HeightPixels { get; set; } = heightPixels;
    public bool HideInputWhenOpened { get; private set; }

    public void Open(InputField field)
    {
        Visible = true;
        HideInputWhenOpened = OnScreenKeyboard.HideInput;
    }

    public void Close(InputField field) => Visible = false;
}
