namespace Orbisvale.Engine.UI;

/// <summary>Constant: canvas units are pixels times ScaleFactor. ScaleWithScreenSize: the reference resolution is fitted to the screen.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
