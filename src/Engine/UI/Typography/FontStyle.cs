namespace Orbisvale.Engine.UI.Typography;

/// <summary>Style of a run of text; the shipped family has a face for each.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
