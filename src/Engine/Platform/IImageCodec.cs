namespace Orbisvale.Engine.Platform;

/// <summary>
/// Reads and writes image files (PNG, JPEG) as RGBA pixels. The engine decodes nothing itself: the desktop
/// host supplies its codec (<see cref="ImageCodecs.Use"/>), and headless tests install the same one.
/// </summary>
public interface IImageCodec
{
    /// <summary>RGBA, 4 bytes a pixel, rows from the top; null when the bytes are no image this codec reads.</summary>
    /// <param name="extension">The file's kind, as ".png" or ".jpg".</param>
    DecodedImage? Decode(byte[] file, string extension);

    /// <summary>RGBA pixels (4 bytes a pixel, rows from the top) as PNG file bytes; null when they cannot be written.</summary>
    byte[]? EncodePng(int width, int height, byte[] rgba);
}
