/*
 * Plain settable properties whose initialisers stand until something assigns them, so an untouched
 * instance gives a five-second minimum, a one-second fade, empty labels and an empty frame list.
 */
namespace Orbisvale.Scripts.UI;

/// <summary>Editor data of the splash, read from assets/Resources/Shell/SplashSettings.json.</summary>
public sealed class SplashSettings
{
    public const string ResourcePath = "Shell/SplashSettings";

    public float MinimumShowTime { get; set; } = 5f;
    public float FadeOutTime { get; set; } = 1f;
    public string Title { get; set; } = "Orbisvale";
    public string Tagline { get; set; } = "";
    public string LoadingLabel { get; set; } = "";
    public float TimePerFrame { get; set; } = 0.1f;
    public List<string> Frames { get; set; } = new();
}
