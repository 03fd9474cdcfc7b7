using System.Buffers.Binary;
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
    private readonly byte[]?[] _data = new byte[4][];
    private Func<byte[]>? _readWhole;
    private Func<MappedFontFace?>? _map;
    private MappedFontFace? _mapped;
    private readonly Lock _readGate = new();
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
            var d = _data[i]!;
            if (!cache.TryGetValue(d, out var m)) cache[d] = m = new TrueTypeMetrics(d);
            _metrics[i] = m;
        }
    }

    /// <summary>
    /// A one-style font known by its metrics alone (<see cref="FontTables"/>); <paramref name="readWhole"/> gives
    /// the whole face when a glyph of it is first drawn, so a fallback that is never on screen is never read.
    /// </summary>
    public Font(string name, byte[] metricsOnly, Func<byte[]> readWhole)
    {
        ArgumentNullException.ThrowIfNull(readWhole);
        Name = name;
        var m = new TrueTypeMetrics(metricsOnly);
        for (int i = 0; i < 4; i++) _metrics[i] = m;
        _readWhole = readWhole;
    }

    /// <summary>
    /// A one-style font known by its metrics alone whose face is mapped from its file when a glyph of it is
    /// first drawn (only the pages drawn from become resident); read whole if it cannot be mapped.
    /// </summary>
    public Font(string name, byte[] metricsOnly, Func<MappedFontFace?> map, Func<byte[]> readWhole) : this(name, metricsOnly, readWhole)
    {
        ArgumentNullException.ThrowIfNull(map);
        _map = map;
    }

    /// <summary>Whether the face's bytes are in memory or mapped (a deferred font's are when first drawn).</summary>
    public bool IsRead => _data[0] is not null || _mapped is not null;

    internal unsafe delegate T FaceReader<T>(byte* data, int length);

    /// <summary>The face's bytes for the rasteriser, in place: the mapped file, or the array pinned.</summary>
    internal unsafe T ReadFace<T>(FontStyle style, FaceReader<T> read)
    {
        if (Mapped() is { } mapped) return read(mapped.Pointer, mapped.Length);
        var data = Data(style);
        fixed (byte* d = data) return read(d, data.Length);
    }

    private MappedFontFace? Mapped()
    {
        if (_map is null) return _mapped;
        lock (_readGate)
        {
            if (_map is { } map)
            {
                _map = null;
                try { _mapped = map(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Platform.EngineLog.Warning($"Fonts: {Name} could not be mapped ({e.Message}); it is read whole");
                }
            }
            return _mapped;
        }
    }

    public static Font FromFiles(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
        => new(name, File.ReadAllBytes(regular), ReadOpt(bold), ReadOpt(italic), ReadOpt(boldItalic));

    public TrueTypeMetrics Metrics(FontStyle style) => _metrics[(int)style & 3];
    internal byte[] Data(FontStyle style)
    {
        if (_data[(int)style & 3] is { } data) return data;
        lock (_readGate)
        {
            if (_readWhole is { } read)
            {
                var whole = read();
                for (int i = 0; i < 4; i++) _data[i] = whole;
                _readWhole = null;
            }
            return _data[(int)style & 3]!;
        }
    }

    private readonly List<Font> _fallbacks = new();

    /// <summary>Fonts asked, in order, for a codepoint this one lacks (other scripts, emoji).</summary>
    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (fallback != this && !_fallbacks.Contains(fallback)) _fallbacks.Add(fallback);
    }

    private readonly List<(Font Font, Func<int, bool> For)> _preferred = new();

    /// <summary>A font that draws the codepoints <paramref name="preferFor"/> selects even where this one has them
    /// (this font's own emoji are thin outlines; an emoji font's are not).</summary>
    public void PreferFor(Font font, Func<int, bool> preferFor)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(preferFor);
        if (font != this) _preferred.Add((font, preferFor));
    }

    /// <summary>The codepoint actually drawn for <paramref name="codepoint"/> in a style.</summary>
    public int Resolve(int codepoint, FontStyle style)
    {
        if (FaceFor(codepoint, style) is not null) return codepoint;
        var m = _metrics[(int)style & 3];
        return m.HasGlyph(ReplacementCodepoint) ? ReplacementCodepoint : '?';
    }

    /// <summary>The font that draws the codepoint: this one, else the first fallback that has it, else none.</summary>
    public Font? FaceFor(int codepoint, FontStyle style)
    {
        foreach (var (f, wanted) in _preferred)
            if (wanted(codepoint) && f.Metrics(style).HasGlyph(codepoint)) return f;
        if (_metrics[(int)style & 3].HasGlyph(codepoint)) return this;
        foreach (var f in _fallbacks)
            if (f.Metrics(style).HasGlyph(codepoint)) return f;
        return null;
    }

    /// <summary>Advance of a drawn codepoint at a size, measured in the font that draws it.</summary>
    public float Advance(int codepoint, FontStyle style, float fontSize) =>
        (FaceFor(codepoint, style) ?? this).Metrics(style).Advance(codepoint, fontSize);

    /// <summary>
    /// The bytes of one face of a TrueType/OpenType collection (.ttc) as a single-face font: its table
    /// directory is copied to the start. Table offsets in a collection count from the file's start, so
    /// they stay right. Bytes that are not a collection come back as they are.
    /// </summary>
    public static byte[] SingleFace(byte[] data, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > data.Length) throw new InvalidDataException("no such face in the collection");
        int at = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (at < 0 || at + 12 > data.Length) throw new InvalidDataException("a broken collection");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 4));
        int size = 12 + 16 * tables;
        if (at + size > data.Length) throw new InvalidDataException("a broken collection");
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, at, copy, 0, size);
        return copy;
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
