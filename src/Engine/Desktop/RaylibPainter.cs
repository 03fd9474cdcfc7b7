/*
 * Turns a graphic's paint calls into Raylib and rlgl draws, in that graphic's own units.
 * UIRenderer first pushes the graphic's matrix and sets PixelsPerUnit, then lets the graphic call
 * the Fill and Draw methods here, and pops the matrix afterwards. PixelsPerUnit therefore has to
 * match the current matrix, because corner smoothness and glyph size are worked out from it.
 * Sprites share a texture cache that TryTexture fills at first use, and text goes through the
 * glyph cache; both hold GPU resources until Dispose.
 */
using Orbisvale.Engine.UI;
using System.Numerics;
using Raylib_cs;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;
using RlColor = Raylib_cs.Color;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Draws graphics with Raylib. The renderer sets, per graphic, an rlgl matrix from the graphic's
/// top-left, Y-down rectangle space to window coordinates, and tells the painter how many physical pixels
/// one canvas unit covers, so that text is rasterised at its true pixel size.
/// </summary>
internal sealed unsafe class RaylibPainter : IUIPainter, IDisposable
{
    private readonly GlyphCache _glyphs = new();
    /// <summary>
    /// Keyed by object identity. An entry with id 0 records a failed load, so it is not tried again
    /// on each draw.
    /// </summary>
    private readonly Dictionary<Texture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Physical pixels per canvas unit for the graphic being drawn.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public GlyphCache Glyphs => _glyphs;

    public void FillRect(Rect r, Engine.Color color, float cornerRadius)
    {
        // Written as a negated comparison so that NaN sizes are rejected along with zero and
        // negative ones.
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        var c = ToRl(color);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float min = MathF.Min(r.Width, r.Height);
        if (cornerRadius > 0.01f && min > 0)
        {
            // Raylib wants the radius as a fraction of half the shorter side. A 100 by 40
            // rectangle with radius 10 gives 2 * 10 / 40 = 0.5; radius 30 gives 1.5, clamped to 1,
            // a full half circle.
            float roundness = Math.Clamp(2f * cornerRadius / min, 0f, 1f);
            // Segments follow the radius in physical pixels: radius 10 at 2 pixels per unit gives
            // 20 / 3, cut to 6.
            int segments = Math.Clamp((int)(cornerRadius * PixelsPerUnit / 3f), 4, 12);
            Raylib.DrawRectangleRounded(rec, roundness, segments, c);
        }
        else Raylib.DrawRectangleRec(rec, c);
    }

    public void FillGradient(Rect r, Engine.Color topLeft, Engine.Color topRight, Engine.Color bottomRight, Engine.Color bottomLeft)
    {
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        // Counter-clockwise on screen (Y down): top-left, bottom-left, bottom-right, top-right.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        // Colour and texture coordinate come before the position, because rlgl stores the current
        // ones with each vertex as Vertex2f adds it.
        void V(Engine.Color c, float x, float y)
        {
            var k = ToRl(c);
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(x, y);
        }
        V(topLeft, r.X, r.Y);
        V(bottomLeft, r.X, r.Y + r.Height);
        V(bottomRight, r.X + r.Width, r.Y + r.Height);
        V(topRight, r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawSprite(Sprite sprite, Rect source, Rect dest, Engine.Color color)
    {
        if (!(dest.Width > 0) || !(dest.Height > 0)) return;
        if (!TryTexture(sprite.Texture, out var tex)) return;
        Raylib.DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, ToRl(color));
    }

    /// <summary>
    /// Draws one triangle per pair of neighbouring rim points, so N points give N - 1 triangles.
    /// The fan is not closed by itself: a full circle needs its first point repeated at the end.
    /// </summary>
    public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Engine.Color color, Sprite? sprite, Rect bounds)
    {
        if (rim.Length < 2) return;
        Texture2D tex;
        float u0, v0, du, dv;
        bool textured = sprite is not null && TryTexture(sprite.Texture, out tex);
        if (textured)
        {
            // Repeated because the compiler cannot see through the bool that tex was assigned;
            // this second call is answered from the cache.
            TryTexture(sprite!.Texture, out tex);
            var s = sprite.Rect;
            // Sprite pixels become 0..1 texture coordinates: x 64 and width 128 in a 256 wide
            // texture give u0 = 0.25 and du = 0.5, so the middle of bounds samples u = 0.5.
            u0 = s.X / tex.Width; v0 = s.Y / tex.Height; du = s.Width / tex.Width; dv = s.Height / tex.Height;
        }
        else
        {
            tex = Raylib.GetShapesTexture();
            var sr = Raylib.GetShapesTextureRectangle();
            // With du and dv zero, every vertex samples the one point in the middle of the shapes
            // rectangle, which leaves a plain colour.
            u0 = (sr.X + sr.Width / 2) / Math.Max(1, tex.Width); v0 = (sr.Y + sr.Height / 2) / Math.Max(1, tex.Height); du = dv = 0;
        }
        var c = ToRl(color);
        Vector2 UV(Vector2 p) => bounds.Width > 0 && bounds.Height > 0
            ? new Vector2(u0 + (p.X - bounds.X) / bounds.Width * du, v0 + (p.Y - bounds.Y) / bounds.Height * dv)
            : new Vector2(u0, v0);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(7); // quads: each triangle as a quad with a repeated corner, both windings (no culling surprises)
        for (int i = 0; i + 1 < rim.Length; i++)
        {
            Quad(center, rim[i], rim[i + 1], c, UV);
            Quad(center, rim[i + 1], rim[i], c, UV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 d, RlColor c, Func<Vector2, Vector2> uv)
    {
        // The repeated corner makes the quad's second triangle (a, d, d) empty, so only (a, b, d)
        // is visible.
        Span<Vector2> v = stackalloc Vector2[] { a, b, d, d };
        foreach (var p in v)
        {
            var t = uv(p);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void DrawText(TextLayoutResult layout, Font font, Vector2 offset, Engine.Color color)
    {
        if (layout.Glyphs.Count == 0 || layout.FontSize <= 0) return;
        // Size 14 at 2 pixels per unit is rasterised at 28 pixels.
        float px = layout.FontSize * PixelsPerUnit;
        // request every glyph first, rasterise what is new, then draw
        bool pending = false;
        // A glyph the font lacks is drawn from the fallback that has it (other scripts, emoji).
        foreach (var g in layout.Glyphs)
            if (g.Codepoint != ' ' && !_glyphs.Get(g.Face ?? font.FaceFor(g.Codepoint, g.Style) ?? font, g.Style, px).TryGet(g.Codepoint, out _)) pending = true;
        if (pending) _glyphs.FlushAll();

        GlyphAtlas? atlas = null;
        FontStyle atlasStyle = (FontStyle)(-1);
        Font? atlasFace = null;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            // A shaped glyph names its face; its codepoint is a glyph index there.
            var face = g.Face ?? font.FaceFor(g.Codepoint, g.Style) ?? font;
            // Runs of glyphs with the same face and style reuse the atlas; the lookup is repeated
            // only when either changes.
            if (atlas is null || g.Style != atlasStyle || face != atlasFace) { atlas = _glyphs.Get(face, g.Style, px); atlasStyle = g.Style; atlasFace = face; }
            if (!atlas.HasTexture || !atlas.TryGet(g.Codepoint, out var e)) continue;
            // Converts atlas pixels back to canvas units: size 14 from a 28 pixel atlas gives 0.5,
            // so a 20 pixel wide glyph covers 10 units.
            float k = layout.FontSize / atlas.PixelSize;
            var dest = new Rectangle(offset.X + g.X + g.OffsetX + e.OffsetX * k, offset.Y + g.Y + g.OffsetY + e.OffsetY * k, e.Source.Width * k, e.Source.Height * k);
            // A glyph's own colour replaces the text colour, but its alpha is multiplied by the
            // text's, so fading the graphic fades coloured glyphs too: 0.8 * 0.5 = 0.4.
            var c = g.Color is { } rc ? new Engine.Color(rc.R, rc.G, rc.B, rc.A * color.A) : color;
            Raylib.DrawTexturePro(atlas.Texture, e.Source, dest, Vector2.Zero, 0, ToRl(c));
        }
    }

    /// <summary>An outline just outside a rectangle (the keyboard focus ring).</summary>
    public void StrokeRect(Rect r, Engine.Color color, float cornerRadius, float thickness)
    {
        var rec = new Rectangle(r.X - thickness, r.Y - thickness, r.Width + 2 * thickness, r.Height + 2 * thickness);
        float min = MathF.Min(rec.Width, rec.Height);
        if (min <= 0) return;
        // The radius grows with the rectangle, keeping the corners concentric: radius 8 and
        // thickness 3 around 100 by 40 give 2 * 11 / 46, about 0.48.
        float roundness = Math.Clamp(2f * (cornerRadius + thickness) / min, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 8, thickness, ToRl(color));
    }

    /// <summary>
    /// Uploads on first use and answers from the cache afterwards; false means there is nothing to
    /// draw with.
    /// </summary>
    private bool TryTexture(Texture t, out Texture2D tex)
    {
        if (_textures.TryGetValue(t, out tex)) return tex.Id != 0;
        tex = TextureUpload.Load(t);
        if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = tex;
        return tex.Id != 0;
    }

    /// <summary>
    /// Channels are rounded, then clamped, so values above 1 saturate: 1.2 gives 306, stored as
    /// 255.
    /// </summary>
    internal static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        _glyphs.Dispose();
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
