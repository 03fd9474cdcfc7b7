/*
 * Unconstrained leaves an axis untouched; the others take its size from the layout's minimum or
 * preferred size.
 */
namespace Orbisvale.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }
