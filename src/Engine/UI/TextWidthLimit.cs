namespace Orbisvale.Engine.UI;

/// <summary>
/// Layout size of a wrapped label (in a card or a speech bubble): as wide as its text up to
/// <see cref="MaxWidth"/>, and as tall as the text wrapped at that width.
/// </summary>
public sealed class TextWidthLimit : UIBehaviour, ILayoutElement
{
    public float MaxWidth { get; set; } = 720;

    [NonSerialized] private Text? _label;
    private Text? Label => _label is { IsDestroyed: false } ? _label : _label = GetComponent<Text>();

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => -1;
    public float PreferredWidth => Label is { } t ? MathF.Min(MathF.Ceiling(t.PreferredWidth) + 1, MaxWidth) : -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 1;
}
