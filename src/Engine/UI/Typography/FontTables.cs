using System.Buffers.Binary;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// Reads a few tables of a font file (or of one face of a collection) without reading the file whole: a
/// fallback font of tens of megabytes needs only its metrics until one of its glyphs is drawn.
/// </summary>
public static class FontTables
{
    /// <summary>The tables the metrics need.</summary>
    public static readonly IReadOnlyList<string> MetricsTables = ["hhea", "hmtx", "cmap", "maxp"];

    /// <summary>
    /// A single-face font holding only <paramref name="wanted"/> (enough for <see cref="TrueTypeMetrics"/>), and
    /// the tags of every table the face has. Throws <see cref="InvalidDataException"/> for a file that is not a font.
    /// </summary>
    public static (byte[] Font, IReadOnlySet<string> Tags) Read(string file, int faceIndex, IReadOnlyList<string> wanted)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        Span<byte> head = stackalloc byte[16];
        ReadAt(stream, 0, head[..12]);
        long at = 0;
        if (head[0] == 't' && head[1] == 't' && head[2] == 'c' && head[3] == 'f')
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(head[8..]);
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException("no such face in the collection");
            ReadAt(stream, 12 + 4L * faceIndex, head[..4]);
            at = BinaryPrimitives.ReadUInt32BigEndian(head);
            ReadAt(stream, at, head[..12]);
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        var directory = new byte[16 * tables];
        ReadAt(stream, at + 12, directory);
        var tags = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<(string Tag, uint Offset, uint Length)>();
        for (int i = 0; i < tables; i++)
        {
            var entry = directory.AsSpan(16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            tags.Add(tag);
            if (wanted.Contains(tag))
                found.Add((tag, BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), BinaryPrimitives.ReadUInt32BigEndian(entry[12..])));
        }
        long size = 12 + 16L * found.Count + found.Sum(t => (t.Length + 3L) & ~3L);
        if (found.Any(t => t.Offset + (long)t.Length > stream.Length) || size > int.MaxValue) throw new InvalidDataException("a table runs past the end of the file");
        var font = new byte[size];
        head[..12].CopyTo(font);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)found.Count);
        int next = 12 + 16 * found.Count;
        for (int i = 0; i < found.Count; i++)
        {
            var (tag, offset, length) = found[i];
            var entry = font.AsSpan(12 + 16 * i, 16);
            System.Text.Encoding.ASCII.GetBytes(tag, entry);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)next);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], length);
            ReadAt(stream, offset, font.AsSpan(next, (int)length));
            next += (int)((length + 3) & ~3u);
        }
        return (font, tags);
    }

    private static void ReadAt(FileStream stream, long offset, Span<byte> into)
    {
        stream.Position = offset;
        stream.ReadExactly(into);
    }
}
