namespace Orbisvale.Engine.UI;

/// <summary>The desktop has a physical keyboard: the on-screen one never shows.</summary>
public sealed class DesktopKeyboardProvider : IOnScreenKeyboardProvider
{
    public bool Visible => false;
    public float HeightPixels => 0;
    public void Open(InputField field) { }
    public void Close(InputField field) { }
}
