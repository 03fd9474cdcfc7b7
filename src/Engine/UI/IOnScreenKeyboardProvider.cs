namespace Orbisvale.Engine.UI;

/// <summary>
/// The platform's on-screen keyboard: whether it shows and how tall it is in screen pixels, without the
/// text line some platforms show above it. Input fields open it when editing starts and close it after.
/// </summary>
public interface IOnScreenKeyboardProvider
{
    bool Visible { get; }
    float HeightPixels { get; }
    void Open(InputField field);
    void Close(InputField field);
}
