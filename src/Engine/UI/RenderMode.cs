namespace Orbisvale.Engine.UI;

/// <summary>How a canvas reaches the screen: over it, on a plane in front of a camera, or placed in the world and seen by a camera.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
