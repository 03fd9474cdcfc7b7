/*
 * Checks that a font can be used without loading its whole file: metrics from a few tables, glyph
 * data fetched on first use, and a memory-mapped face. Each test writes the engine's default face
 * to a temporary folder, bare or wrapped by AsCollection, and reads it back through the path.
 * xUnit builds a new instance for each case, so each has its own folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.Tests.UI;

public sealed class FontTablesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orbisvale-font-tables-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] DejaVu(FontStyle style) => Font.Default.Data(style);

    // The same face inside a collection of one, behind a header: table offsets then count from the file's start.
    private static byte[] AsCollection(byte[] face)
    {
        // 12 bytes of header plus one 4-byte face offset, which is written at byte 12 and points
        // just past itself.
        const int shift = 16;
        var file = new byte[shift + face.Length];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), shift);
        face.CopyTo(file, shift);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 of the face with 16-byte records, each holding
            // its table's offset at byte 8; for i = 0 that is byte 36 of the file, and a stored
            // 300 becomes 316.
            var offset = file.AsSpan(shift + 12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + shift);
        }
        return file;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_metrics_read_from_a_few_tables_match_those_of_the_whole_face(bool collection)
    {
        var face = DejaVu(FontStyle.Bold);
        var path = Path.Combine(_folder, collection ? "face.ttc" : "face.ttf");
        File.WriteAllBytes(path, collection ? AsCollection(face) : face);

        var (few, tags) = FontTables.Read(path, 0, FontTables.MetricsTables);
        Assert.Contains("glyf", tags);
        Assert.True(few.Length < face.Length / 4, $"{few.Length} bytes of {face.Length}");
        var whole = new TrueTypeMetrics(face);
        var part = new TrueTypeMetrics(few);
        Assert.Equal((whole.Ascent, whole.Descent, whole.LineGap, whole.GlyphCount), (part.Ascent, part.Descent, part.LineGap, part.GlyphCount));
        Assert.Equal(whole.Codepoints.Order(), part.Codepoints.Order());
        foreach (var cp in whole.Codepoints) Assert.Equal(whole.Advance(cp, 20f), part.Advance(cp, 20f));
    }

    [Fact]
    public void A_deferred_face_is_read_once_and_only_when_its_glyphs_are_drawn()
    {
        var face = DejaVu(FontStyle.Normal);
        var path = Path.Combine(_folder, "fallback.ttf");
        File.WriteAllBytes(path, face);
        var (few, _) = FontTables.Read(path, 0, FontTables.MetricsTables);
        int reads = 0;
        var font = new Font("Fallback", few, () => { reads++; return File.ReadAllBytes(path); });

        Assert.True(font.Metrics(FontStyle.Normal).HasGlyph('A'));
        Assert.True(font.Advance('A', FontStyle.Bold, 20f) > 0);
        Assert.False(font.IsRead);
        Assert.Equal(0, reads);

        // The first call for glyph data runs the loader, so the checks for zero reads must come
        // before it; later calls for other styles share one array, and reads stays at 1.
        Assert.Equal(face, font.Data(FontStyle.Italic));
        Assert.Same(font.Data(FontStyle.Normal), font.Data(FontStyle.Bold));
        Assert.True(font.IsRead);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void A_file_that_is_not_a_font_or_lacks_the_face_is_refused()
    {
        var path = Path.Combine(_folder, "short.ttf");
        // Five bytes end inside the two-byte table count at bytes 4 and 5.
        File.WriteAllBytes(path, [0, 1, 0, 0, 0]);
        Assert.Throws<EndOfStreamException>(() => FontTables.Read(path, 0, FontTables.MetricsTables));
        var ttc = Path.Combine(_folder, "one.ttc");
        File.WriteAllBytes(ttc, AsCollection(DejaVu(FontStyle.Normal)));
        // The collection holds one face, so index 1 is the first one out of range.
        Assert.Throws<InvalidDataException>(() => FontTables.Read(ttc, 1, FontTables.MetricsTables));
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mapped_face_shows_the_rasteriser_the_same_bytes_as_the_face_cut_out_of_the_file(bool collection)
    {
        var face = DejaVu(FontStyle.Normal);
        var path = Path.Combine(_folder, collection ? "mapped.ttc" : "mapped.ttf");
        var file = collection ? AsCollection(face) : face;
        File.WriteAllBytes(path, file);
        // The inner scope releases the mapping before the file is read back and before Dispose
        // deletes the folder.
        using (var mapped = MappedFontFace.Open(path, 0))
        {
            Assert.NotNull(mapped);
            Assert.Equal(Font.SingleFace(file), mapped.Bytes.ToArray());
        }
        Assert.Equal(file, File.ReadAllBytes(path)); // the file itself is untouched (copy-on-write)
        // Here a missing face gives null, where FontTables.Read throws.
        if (collection) Assert.Null(MappedFontFace.Open(path, 1));
    }
}
