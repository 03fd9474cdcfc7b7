namespace Orbisvale.Engine.UI;

/// <summary>Clips everything below it to its rectangle (as it appears on screen; scroll view viewports use it).</summary>
public sealed class RectMask2D : UIBehaviour { }
