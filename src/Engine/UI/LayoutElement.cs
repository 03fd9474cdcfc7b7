/*
 * Holds sizes set by hand and offers them through ILayoutElement, where LayoutUtility weighs them
 * against the object's other components. The size and ignore setters go through Dirty, which
 * queues the rectangle for the next rebuild.
 */
namespace Orbisvale.Engine.UI;

/// <summary>Overrides the sizes layout sees for its object (values below 0 leave them to the other components).</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// Starting at -1 makes LayoutUtility skip a size, whereas 0 would count as a real value.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Dirty()
    {
        // Does nothing without a RectTransform, and LayoutRebuilder drops marks made during a
        // rebuild.
        if (RectTransformOrNull is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
