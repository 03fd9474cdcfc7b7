namespace Orbisvale.Engine.Rendering;

/// <summary>Settings of the world renderer, for the whole app; reset with the engine.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = DefaultAmbient;
    public static bool ContactShadows { get; set; } = true;

    private static float _resolutionScale = 1f;

    /// <summary>The world is drawn at this fraction of the window's resolution and scaled up (0.25..1): fewer pixels to shade.</summary>
    public static float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    internal static Color DefaultAmbient => new(0.38f, 0.40f, 0.46f, 1f);

    internal static void Reset()
    {
        AmbientLight = DefaultAmbient;
        ContactShadows = true;
        _resolutionScale = 1f;
    }
}
