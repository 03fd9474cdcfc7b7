namespace Orbisvale.Engine.Input;

/// <summary>The mouse cursor's lock and visibility; the desktop backend applies changes to the window.</summary>
public static class Cursor
{
    public static CursorLockMode LockState { get; set; } = CursorLockMode.None;
    public static bool Visible { get; set; } = true;

    internal static void Reset()
    {
        LockState = CursorLockMode.None;
        Visible = true;
    }
}
