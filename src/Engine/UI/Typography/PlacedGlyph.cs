namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// One glyph placed by <see cref="TextLayout"/>: X, Y is the top-left of its line box relative to the
/// top-left of the text rectangle (Y grows downwards), Advance its width. SourceIndex is the UTF-16
/// index of the character in the displayed (tag-free) text. A shaped glyph carries the <see cref="Face"/> that
/// draws it (its codepoint is then a glyph index, see <see cref="GlyphIndexFace"/>) and its offset from the pen.
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Advance, FontStyle Style, Color? Color, int SourceIndex, int Line,
    Font? Face = null, float OffsetX = 0, float OffsetY = 0);
