using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Input;

/// <summary>
/// The drawing surface in pixels (HiDPI: physical pixels) and its DPI scale, as the host reports it
/// (<see cref="HostServices.Screen"/>). Headless runs use the desktop window's default portrait size
/// unless a test sets another with <see cref="SetSize"/>.
/// </summary>
public static class Screen
{
    public static int Width => Math.Max(1, HostServices.Screen.WidthPixels);
    public static int Height => Math.Max(1, HostServices.Screen.HeightPixels);
    public static float DpiScale => HostServices.Screen.DpiScale > 0 && float.IsFinite(HostServices.Screen.DpiScale) ? HostServices.Screen.DpiScale : 1f;

    /// <summary>Sets the headless screen (the desktop host overrides it from the window every frame).</summary>
    public static void SetSize(int width, int height, float dpiScale = 1f) =>
        HostServices.SetHeadlessScreen(Math.Max(1, width), Math.Max(1, height), dpiScale);
}
