namespace Orbisvale.Engine.Platform;

/// <summary>The platform the app behaves as (some rules differ on phones). Always Desktop here; tests may pretend otherwise.</summary>
public static class AppPlatform
{
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.Desktop;

    internal static void Reset() => Current = RuntimePlatform.Desktop;
}
