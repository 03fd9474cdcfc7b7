using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine;

/// <summary>
/// A picture for sprites: a PNG (or another file the image codec reads), or RGBA pixels made in code. Its size is
/// known without a window; the desktop renderer uploads it to the GPU on first use.
/// </summary>
public sealed class Texture
{
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top; null for file textures.</summary>
    public byte[]? Pixels { get; }
    internal object? Gpu { get; set; }

    private Texture(string? path, int width, int height, byte[]? pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba is null || rgba.Length < width * height * 4)
            throw new ArgumentException("pixels do not match the size");
        return new Texture(null, width, height, rgba);
    }

    /// <summary>Reads the size of an image file (no GPU needed); null when the file cannot be read.</summary>
    public static Texture? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var codec = ImageCodecs.Require("reading an image file");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var img = codec.Decode(bytes, System.IO.Path.GetExtension(path));
        if (img is null || img.Width <= 0) return null;
        return new Texture(path, img.Width, img.Height, null);
    }

    /// <summary>A white disc with a soft edge (for round avatars and dots), size pixels across.</summary>
    public static Texture Circle(int size)
    {
        size = Math.Clamp(size, 2, 1024);
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Texture(null, size, size, px);
    }
}
