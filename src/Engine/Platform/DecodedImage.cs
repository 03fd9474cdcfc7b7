namespace Orbisvale.Engine.Platform;

/// <summary>An image file's pixels: RGBA, 4 bytes a pixel, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
