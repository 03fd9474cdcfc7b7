namespace Orbisvale.Engine.UI.Typography;

/// <summary>Everything that decides where the glyphs of a label go.</summary>
public readonly record struct TextLayoutSettings(
    Font Font,
    float FontSize,
    float Width,
    float Height,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f,
    FontStyle BaseStyle = FontStyle.Normal,
    bool Ellipsis = false);
