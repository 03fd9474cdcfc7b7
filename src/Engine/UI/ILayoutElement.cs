namespace Orbisvale.Engine.UI;

/// <summary>
/// Something that tells layout how big it wants to be. Widths are asked first (after
/// CalculateLayoutInputHorizontal), heights after the widths are set (so wrapped text knows its width).
/// A negative value means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
