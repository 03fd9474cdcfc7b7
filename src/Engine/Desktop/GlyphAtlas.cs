using Orbisvale.Engine.UI;
using System.Numerics;
using Raylib_cs;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;
using RlColor = Raylib_cs.Color;

namespace Orbisvale.Engine.Desktop;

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
        var cps = _pending.ToArray();
        _pending.Clear();
        if (!_font.ReadFace(_style, (d, length) => Rasterise(d, length, cps))) return false;
        Repack();
        return true;
    }

    private bool Rasterise(byte* d, int length, int[] cps)
    {
        fixed (int* c = cps)
        {
            GlyphInfo* loaded = Raylib.LoadFontData(d, length, PixelSize, c, cps.Length, FontType.Default);
            if (loaded == null) return false;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = loaded[i];
                var copy = g;
                if (g.Image.Data != null) copy.Image = Raylib.ImageCopy(g.Image);
                else copy.Image = default;
                _glyphs.Add(copy);
            }
            Raylib.UnloadFontData(loaded, cps.Length);
        }
        return true;
    }

    /// <summary>
    /// Packs every glyph on shelves into a white RGBA image whose alpha is the glyph coverage, and uploads
    /// it. (Raylib's own atlas builder guesses the atlas size and drops glyphs that do not fit.)
    /// </summary>
    private void Repack()
    {
        const int pad = 2;
        var arr = _glyphs.ToArray();
        int width = 256, height;
        var places = new (int X, int Y)[arr.Length];
        while (true)
        {
            int x = pad, y = pad, row = 0;
            bool fits = true;
            for (int i = 0; i < arr.Length; i++)
            {
                int w = Math.Max(0, arr[i].Image.Width), h = Math.Max(0, arr[i].Image.Height);
                if (w + 2 * pad > width) { fits = false; break; }
                if (x + w + pad > width) { x = pad; y += row + pad; row = 0; }
                places[i] = (x, y);
                x += w + pad;
                row = Math.Max(row, h);
            }
            height = y + row + pad;
            if (fits && height <= width * 2) break;
            width *= 2;
            if (width > 8192) break;
        }
        height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(height, 4));

        var atlas = Raylib.GenImageColor(width, height, new RlColor(255, 255, 255, 0));
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < arr.Length; i++)
        {
            var img = arr[i].Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            var (px, py) = places[i];
            for (int yy = 0; yy < img.Height && py + yy < height; yy++)
            for (int xx = 0; xx < img.Width && px + xx < width; xx++)
                pixels[((py + yy) * width + px + xx) * 4 + 3] = src[yy * img.Width + xx];
        }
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
        {
            var (px, py) = places[i];
            _entries[arr[i].Value] = new Entry(new Rectangle(px, py, arr[i].Image.Width, arr[i].Image.Height), arr[i].OffsetX, arr[i].OffsetY);
        }
        Rebuilds++;
    }

    public void Dispose()
    {
        foreach (var g in _glyphs) if (g.Image.Data != null) Raylib.UnloadImage(g.Image);
        _glyphs.Clear();
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }
}
