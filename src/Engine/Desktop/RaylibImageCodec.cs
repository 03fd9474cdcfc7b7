/*
 * Converts between image files in memory and plain RGBA bytes, four per pixel, through raylib's
 * CPU-side image functions. Both directions copy the result into a managed array and release
 * raylib's memory, and both answer null when there is no usable image.
 */
using Orbisvale.Engine.Platform;
using Raylib_cs;

namespace Orbisvale.Engine.Desktop;

/// <summary>The desktop's image codec: Raylib's (stb_image), which needs no window.</summary>
public sealed class RaylibImageCodec : IImageCodec
{
    public static RaylibImageCodec Instance { get; } = new();

    private RaylibImageCodec()
    {
    }

    /// <summary>
    /// The extension, dot included, tells raylib the format; it is lowered because raylib matches
    /// names such as ".png".
    /// </summary>
    public unsafe DecodedImage? Decode(byte[] file, string extension)
    {
        var image = Raylib.LoadImageFromMemory(extension.ToLowerInvariant(), file);
        try
        {
            if (image.Data == null || image.Width <= 0) return null;
            // Whatever the file's own layout, this makes it four bytes a pixel, which the size
            // below relies on: 2 × 3 pixels give 24 bytes.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[image.Width * image.Height * 4];
            fixed (byte* dst = px) Buffer.MemoryCopy(image.Data, dst, px.Length, px.Length);
            return new DecodedImage(image.Width, image.Height, px);
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Bytes beyond width × height × 4 are ignored.
    /// </summary>
    public unsafe byte[]? EncodePng(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        fixed (byte* data = rgba)
        {
            // The image only borrows the pinned array, so it must not be passed to UnloadImage.
            var img = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* bytes = Raylib.ExportImageToMemory(img, type, &size);
            if (bytes == null || size <= 0) return null;
            var result = new ReadOnlySpan<byte>(bytes, size).ToArray();
            Raylib.MemFree(bytes);
            return result;
        }
    }
}
