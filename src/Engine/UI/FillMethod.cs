namespace Orbisvale.Engine.UI;

/// <summary>Horizontal fills from the left (origin 0) or right (origin 1); Vertical from the bottom (0) or top (1); Radial360 sweeps around the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
