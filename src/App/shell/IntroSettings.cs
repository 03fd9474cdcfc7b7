namespace Orbisvale.Scripts.UI;

/// <summary>Editor data of the intro panel, read from assets/Resources/Shell/IntroSettings.json.</summary>
public sealed class IntroSettings
{
    public const string ResourcePath = "Shell/IntroSettings";

    public float FadeOutTime { get; set; } = 0.5f;
    public string Title { get; set; } = "Welcome";
    public List<string> Lines { get; set; } = new();
    public string CloseLabel { get; set; } = "Continue";
}
