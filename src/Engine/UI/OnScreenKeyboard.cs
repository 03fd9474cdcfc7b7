namespace Orbisvale.Engine.UI;

/// <summary>
/// The current on-screen keyboard (the desktop one never shows; tests substitute a provider that does).
/// <see cref="HideInput"/> is true while the field being edited asks the platform to hide its text line.
/// </summary>
public static class OnScreenKeyboard
{
    private static IOnScreenKeyboardProvider _provider = new DesktopKeyboardProvider();

    public static IOnScreenKeyboardProvider Provider
    {
        get => _provider;
        set => _provider = value ?? new DesktopKeyboardProvider();
    }

    public static bool Visible => _provider.Visible;
    public static float HeightPixels => float.IsFinite(_provider.HeightPixels) ? Math.Max(0, _provider.HeightPixels) : 0;
    public static bool HideInput { get; internal set; }

    internal static void Reset()
    {
        _provider = new DesktopKeyboardProvider();
        HideInput = false;
    }
}
