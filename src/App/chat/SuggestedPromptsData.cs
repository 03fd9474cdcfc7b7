using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>Editor data of the input bar's prompts panel, loaded from Resources/Chat/SuggestedPrompts.</summary>
public sealed class SuggestedPromptsData
{
    public const string ResourcePath = "Chat/SuggestedPrompts";

    public float PanelTranslationTime { get; set; } = 0.25f;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    // A used prompt must read as used at a glance: a dim blue, well apart from the unused chips' grey.
    public string UsedPromptColor { get; set; } = "#16335EFF";

    public List<string> Prompts { get; set; } = new();

    public Color UsedColor => Color.TryParseHtml(UsedPromptColor, out var c) ? c : new Color(0.086f, 0.2f, 0.369f, 1f);
}
