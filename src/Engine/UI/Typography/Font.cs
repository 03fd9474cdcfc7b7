using System.Reflection;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// A font family: one TrueType face per <see cref="FontStyle"/>. Missing styles fall back to the regular
/// face. <see cref="Default"/> is DejaVu Sans, embedded in the engine with its licence beside it in Assets/Fonts.
/// </summary>
public sealed class Font
{
    /// <summary>Shown for any codepoint that the font has no glyph for.</summary>
    public const int ReplacementCodepoint = 0xFFFD;

    private static Font? _default;
    private readonly byte[][] _data = new byte[4][];
    private readonly TrueTypeMetrics[] _metrics = new TrueTypeMetrics[4];
    private static int _nextId;

    public string Name { get; }
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    public static Font Default => _default ??= LoadEmbeddedDejaVu();

    public Font(string name, byte[] regular, byte[]? bold = null, byte[]? italic = null, byte[]? boldItalic = null)
    {
        Name = name;
        _data[0] = regular;
        _data[1] = bold ?? regular;
        _data[2] = italic ?? regular;
        _data[3] = boldItalic ?? bold ?? italic ?? regular;
        var cache = new Dictionary<byte[], TrueTypeMetrics>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 4; i++)
        {
            if (!cache.TryGetValue(_data[i], out var m)) cache[_data[i]] = m = new TrueTypeMetrics(_data[i]);
            _metrics[i] = m;
        }
    }

    public static Font FromFiles(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
        => new(name, File.ReadAllBytes(regular), ReadOpt(bold), ReadOpt(italic), ReadOpt(boldItalic));

    public TrueTypeMetrics Metrics(FontStyle style) => _metrics[(int)style & 3];
    internal byte[] Data(FontStyle style) => _data[(int)style & 3];

    /// <summary>The codepoint actually drawn for <paramref name="codepoint"/> in a style.</summary>
    public int Resolve(int codepoint, FontStyle style)
    {
        var m = _metrics[(int)style & 3];
        if (m.HasGlyph(codepoint)) return codepoint;
        return m.HasGlyph(ReplacementCodepoint) ? ReplacementCodepoint : '?';
    }

    private static byte[]? ReadOpt(string? path) => path is null ? null : File.ReadAllBytes(path);

    private static Font LoadEmbeddedDejaVu()
    {
        var asm = typeof(Font).Assembly;
        return new Font("DejaVu Sans", Read(asm, "DejaVuSans.ttf")!, Read(asm, "DejaVuSans-Bold.ttf"),
            Read(asm, "DejaVuSans-Oblique.ttf"), Read(asm, "DejaVuSans-BoldOblique.ttf"));
    }

    private static byte[]? Read(Assembly asm, string file)
    {
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("Fonts." + file, StringComparison.Ordinal));
        if (name is null) return null;
        using var s = asm.GetManifestResourceStream(name)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
