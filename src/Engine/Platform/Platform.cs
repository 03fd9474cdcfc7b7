namespace Orbisvale.Engine.Platform;

/// <summary>The platform the app believes it runs on. Always Desktop here; tests may pretend otherwise.</summary>
public static class Platform
{
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.Desktop;

    internal static void Reset() => Current = RuntimePlatform.Desktop;
}
