namespace Orbisvale.Engine.UI.Typography;

/// <summary>Result of a layout: glyphs, lines, the displayed text and the sizes layout groups ask for.</summary>
public sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new();

    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public string DisplayedText { get; internal set; } = "";
    /// <summary>Widest line when nothing wraps.</summary>
    public float PreferredWidth { get; internal set; }
    /// <summary>Height of all lines at the layout's width.</summary>
    public float PreferredHeight { get; internal set; }
    public float LineHeight { get; internal set; }
    public float FontSize { get; internal set; }
}
