namespace Orbisvale.Engine.Rendering;

/// <summary>What a camera does to the picture before it draws: fill it with its colour, or keep what is there.</summary>
public enum CameraClearFlags { SolidColor, Nothing }
