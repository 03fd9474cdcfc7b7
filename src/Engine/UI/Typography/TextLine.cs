namespace Orbisvale.Engine.UI.Typography;

/// <summary>A laid-out line: its characters [Start, End) of the displayed text, its left edge, top and width.</summary>
public readonly record struct TextLine(int Start, int End, float X, float Y, float Width);
