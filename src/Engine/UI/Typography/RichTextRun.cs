namespace Orbisvale.Engine.UI.Typography;

/// <summary>A piece of text with one style; <see cref="Color"/> null means the label's own colour.</summary>
public readonly record struct RichTextRun(string Text, FontStyle Style, Color? Color);
