using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Desktop;

/// <summary>Atlases by font, style and pixel size (sizes are rounded so that text stays crisp at any scale).</summary>
internal sealed class GlyphCache : IDisposable
{
    private readonly Dictionary<(int Font, FontStyle Style, int Size), GlyphAtlas> _atlases = new();

    public GlyphAtlas Get(Font font, FontStyle style, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(float.IsFinite(pixelSize) ? pixelSize : 16), 4, 256);
        var key = (font.Id, style & FontStyle.BoldAndItalic, size);
        if (!_atlases.TryGetValue(key, out var a)) _atlases[key] = a = new GlyphAtlas(font, key.Item2, size);
        return a;
    }

    /// <summary>Rasterises every glyph asked for this frame; true when any atlas changed.</summary>
    public bool FlushAll()
    {
        bool any = false;
        foreach (var a in _atlases.Values) any |= a.Flush();
        return any;
    }

    public int AtlasCount => _atlases.Count;

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}
