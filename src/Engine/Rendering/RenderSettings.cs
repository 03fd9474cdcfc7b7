namespace Orbisvale.Engine.Rendering;

/// <summary>Settings of the world renderer, for the whole app; reset with the engine.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = DefaultAmbient;
    public static bool ContactShadows { get; set; } = true;

    internal static Color DefaultAmbient => new(0.38f, 0.40f, 0.46f, 1f);

    internal static void Reset()
    {
        AmbientLight = DefaultAmbient;
        ContactShadows = true;
    }
}
