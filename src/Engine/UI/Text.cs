using System.Numerics;
using Orbisvale.Engine.UI.Typography;
using TextLayoutEngine = Orbisvale.Engine.UI.Typography.TextLayout;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A text label: any Unicode text in the TTF font (glyphs load on demand; only codepoints the font lacks
/// show the replacement glyph), wrapped to the rectangle's width, aligned, with line spacing and
/// overflow settings, and rich text (&lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and colour names) when
/// <see cref="SupportRichText"/> is on. Font size is in canvas units (the ascender-to-descender height).
/// Reports its preferred size to layout: the unwrapped width, and the height at its current width.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font _font = Typography.Font.Default;
    private float _fontSize = 40f;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _ellipsis;

    private TextLayoutResult? _cached;
    private (string, float, float, int) _cacheKey;
    private int _settingsVersion;
    private TextLayoutResult? _unwrapped;
    private int _unwrappedVersion = -1;
    private string? _unwrappedText;

    /// <summary>The label's text (lower case as classic engines have it: a member cannot share the class's name).</summary>
    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public Font Font { get => _font; set => Set(ref _font, value ?? Typography.Font.Default); }
    public float FontSize { get => _fontSize; set { if (float.IsFinite(value)) Set(ref _fontSize, Math.Max(0, value)); } }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set => Set(ref _hOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set => Set(ref _vOverflow, value); }
    public float LineSpacing { get => _lineSpacing; set { if (float.IsFinite(value)) Set(ref _lineSpacing, value); } }
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }

    /// <summary>With vertical truncation: a label that had to drop lines ends its last line with "…".</summary>
    public bool Ellipsis { get => _ellipsis; set => Set(ref _ellipsis, value); }

    /// <summary>How far the text is slid to the left (an input field keeps its caret in view with it).</summary>
    internal float ScrollOffset { get; set; }

    /// <summary>The layout for the current rectangle (recomputed only when text, settings or size change).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var r = RectTransformOrNull?.Rect ?? Rect.Zero;
            var key = (_text, r.Width, r.Height, _settingsVersion);
            if (_cached is null || _cacheKey != key)
            {
                _cached = TextLayoutEngine.Layout(_text, Settings(r.Width, r.Height, _hOverflow, _vOverflow), _richText);
                _cacheKey = key;
            }
            return _cached;
        }
    }

    private TextLayoutSettings Settings(float w, float h, HorizontalWrapMode hw, VerticalWrapMode vw) =>
        new(_font, _fontSize, w, h, _alignment, hw, vw, _lineSpacing, _fontStyle, _ellipsis);

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            if (_unwrapped is null || _unwrappedVersion != _settingsVersion || !ReferenceEquals(_unwrappedText, _text))
            {
                _unwrapped = TextLayoutEngine.Layout(_text, Settings(0, 0, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), _richText);
                _unwrappedVersion = _settingsVersion;
                _unwrappedText = _text;
            }
            return _unwrapped.PreferredWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsVersion++;
        if (RectTransformOrNull is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal override int DrawKey => HashCode.Combine(_settingsVersion, ScrollOffset);

    internal override void Paint(IUIPainter painter, Vector2 size, Color color)
    {
        if (_text.Length == 0 || color.A <= 0) return;
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        painter.DrawText(layout, _font, new Vector2(-ScrollOffset, 0), color);
    }
}
