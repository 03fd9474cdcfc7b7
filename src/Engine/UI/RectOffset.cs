/*
 * Stores four whole-number edge insets and derives the per-axis totals on each read.
 */
namespace Orbisvale.Engine.UI;

/// <summary>Padding in canvas units.</summary>
public sealed class RectOffset : ITemplateCopyable
{
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public RectOffset(int all) : this(all, all, all, all) { }

    /// <summary>
    /// Builds a separate object, so later edits to one copy's padding leave the other alone; remap
    /// has no references to translate.
    /// </summary>
    public object CopyForInstance(Func<EngineObject, EngineObject> remap) => new RectOffset(Left, Right, Top, Bottom);
}
