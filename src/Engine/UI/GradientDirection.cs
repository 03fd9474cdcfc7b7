namespace Orbisvale.Engine.UI;

/// <summary>Which way a gradient runs: top to bottom, left to right, or top-left to bottom-right.</summary>
public enum GradientDirection { Vertical, Horizontal, Diagonal }
