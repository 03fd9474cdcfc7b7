namespace Orbisvale.Engine.Input;

/// <summary>
/// The drawing surface in pixels (HiDPI: physical pixels) and its scale over logical window units.
/// Headless runs use the desktop window's default portrait size; tests may set any size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 975;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static float DpiScale { get; private set; } = 1f;

    public static void SetSize(int width, int height, float dpiScale = 1f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DpiScale = float.IsFinite(dpiScale) && dpiScale > 0 ? dpiScale : 1f;
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight, 1f);
}
