using System.Runtime.InteropServices;
using Raylib_cs;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;
using RlColor = Raylib_cs.Color;

namespace Orbisvale.Engine.UI.Rendering;

/// <summary>
/// The glyphs of one font face at one pixel size, on one GPU texture. Raylib only rasterises the
/// codepoints it is given, so glyphs are requested as text needs them: new ones are rasterised (only
/// those), kept on the CPU, and the atlas is packed again and re-uploaded once per frame when it grew.
/// Codepoints the font lacks never get here (layout already swapped them for the replacement glyph).
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    internal readonly record struct Entry(Rectangle Source, float OffsetX, float OffsetY);

    private readonly Font _font;
    private readonly FontStyle _style;
    private readonly List<GlyphInfo> _glyphs = new();
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly HashSet<int> _known = new();
    private readonly List<int> _pending = new();
    private Texture2D _texture;
    private bool _hasTexture;

    public int PixelSize { get; }
    public int GlyphCount => _glyphs.Count;
    public int Rebuilds { get; private set; }

    public GlyphAtlas(Font font, FontStyle style, int pixelSize)
    {
        _font = font;
        _style = style;
        PixelSize = Math.Clamp(pixelSize, 4, 256);
    }

    public Texture2D Texture => _texture;
    public bool HasTexture => _hasTexture;

    /// <summary>Asks for a glyph; false until the next <see cref="Flush"/> has rasterised it.</summary>
    public bool TryGet(int codepoint, out Entry entry)
    {
        if (_entries.TryGetValue(codepoint, out entry)) return true;
        if (_known.Add(codepoint)) _pending.Add(codepoint);
        return false;
    }

    /// <summary>Rasterises what was asked for since the last call and re-packs the atlas.</summary>
    public bool Flush()
    {
        if (_pending.Count == 0) return false;
        var data = _font.Data(_style);
        var cps = _pending.ToArray();
        _pending.Clear();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            GlyphInfo* loaded = Raylib.LoadFontData(d, data.Length, PixelSize, c, cps.Length, FontType.Default);
            if (loaded == null) return false;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = loaded[i];
                var copy = g;
                copy.Image = g.Image.Data != null ? Raylib.ImageCopy(g.Image) : Raylib.GenImageColor(1, 1, new RlColor(0, 0, 0, 0));
                _glyphs.Add(copy);
            }
            Raylib.UnloadFontData(loaded, cps.Length);
        }
        Repack();
        return true;
    }

    private const int Padding = 2;

    // Our own shelf packer: Raylib's atlas builder guesses its image size from the font size, and with a
    // handful of tall glyphs the guess is too small, so it drops glyphs ("Failed to package character")
    // and they draw as garbage.
    private void Repack()
    {
        var arr = _glyphs.ToArray();
        if (arr.Length == 0) return;
        long area = 0;
        foreach (var g in arr) area += (long)(g.Image.Width + 2 * Padding) * (g.Image.Height + 2 * Padding);
        int width = 64;
        while ((long)width * width < area * 2 && width < 8192) width *= 2;
        var places = new Rectangle[arr.Length];
        int height;
        while (!TryShelfPack(arr, width, places, out height) && width < 8192) width *= 2;

        int size = width * height * 2;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)size);
        new Span<byte>(pixels, size).Clear();
        for (int i = 0; i < arr.Length; i++)
        {
            var img = arr[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int x0 = (int)places[i].X, y0 = (int)places[i].Y;
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int k = ((y0 + y) * width + x0 + x) * 2;
                pixels[k] = 255;
                pixels[k + 1] = src[y * img.Width + x];
            }
        }
        var atlas = new Raylib_cs.Image
        {
            Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
        };
        if (_hasTexture)
        {
            // draws queued this frame may still use the old texture
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(_texture);
        }
        _texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _hasTexture = _texture.Id != 0;
        Raylib.UnloadImage(atlas);
        _entries.Clear();
        for (int i = 0; i < arr.Length; i++)
            _entries[arr[i].Value] = new Entry(places[i], arr[i].OffsetX, arr[i].OffsetY);
        Rebuilds++;
    }

    /// <summary>Rows left to right, tallest glyphs first; false when the rows do not fit in a square.</summary>
    internal static bool TryShelfPack(GlyphInfo[] glyphs, int width, Rectangle[] places, out int height)
    {
        var order = Enumerable.Range(0, glyphs.Length).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        int x = Padding, y = Padding, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (w + 2 * Padding > width) { height = 0; return false; }
            if (x + w + Padding > width)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }
            places[i] = new Rectangle(x, y, w, h);
            x += w + Padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        height = y + rowHeight + Padding;
        return height <= width;
    }

    public void Dispose()
    {
        foreach (var g in _glyphs) Raylib.UnloadImage(g.Image);
        _glyphs.Clear();
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }
}
