using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>Editor data of the input bar's prompts panel, loaded from Resources/Chat/SuggestedPrompts.</summary>
public sealed class SuggestedPromptsData
{
    public const string ResourcePath = "Chat/SuggestedPrompts";

    public float PanelTranslationTime { get; set; } = 0.25f;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string UsedPromptColor { get; set; } = "#2B3140FF";

    public List<string> Prompts { get; set; } = new();

    public Color UsedColor => Color.TryParseHtml(UsedPromptColor, out var c) ? c : new Color(0.17f, 0.19f, 0.25f, 1f);
}
