using System.Buffers.Binary;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// A face's glyphs by their index rather than by character. Shaping picks glyphs that no character maps to
/// (a Devanagari conjunct, an Arabic letter's joined form), but the rasteriser asks for characters; this copy
/// of the face has a character map that sends <see cref="Base"/> + n to glyph n, so glyph n is drawn as that
/// private-use character.
/// </summary>
public static class GlyphIndexFace
{
    /// <summary>The first private-use character of plane 15: 65,534 of them, enough for any face's glyphs.</summary>
    public const int Base = 0xF0000;

    public static bool IsGlyphIndex(int codepoint) => codepoint >= Base && codepoint <= 0xFFFFD;

    /// <summary>The face's bytes with its cmap replaced by one format-12 group: Base + n → glyph n.</summary>
    public static byte[] Remap(byte[] face)
    {
        ArgumentNullException.ThrowIfNull(face);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int cmapEntry = -1, glyphs = 0;
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(face, entry, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(entry + 8));
            if (tag == "cmap") cmapEntry = entry;
            else if (tag == "maxp") glyphs = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(offset + 4));
        }
        if (cmapEntry < 0 || glyphs == 0) throw new InvalidDataException("the face has no cmap or maxp table");
        glyphs = Math.Min(glyphs, 0xFFFFD - Base + 1);

        // cmap header (4) + one encoding record (8) + format 12 with one group (16 + 12).
        var cmap = new byte[4 + 8 + 16 + 12];
        var c = cmap.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(c[2..], 1);        // one subtable
        BinaryPrimitives.WriteUInt16BigEndian(c[4..], 3);        // Windows
        BinaryPrimitives.WriteUInt16BigEndian(c[6..], 10);       // UCS-4
        BinaryPrimitives.WriteUInt32BigEndian(c[8..], 12);       // subtable offset
        BinaryPrimitives.WriteUInt16BigEndian(c[12..], 12);      // format 12
        BinaryPrimitives.WriteUInt32BigEndian(c[16..], 16 + 12); // length
        BinaryPrimitives.WriteUInt32BigEndian(c[24..], 1);       // one group
        BinaryPrimitives.WriteUInt32BigEndian(c[28..], Base);
        BinaryPrimitives.WriteUInt32BigEndian(c[32..], (uint)(Base + glyphs - 1));
        BinaryPrimitives.WriteUInt32BigEndian(c[36..], 0);

        // Appended, 4-byte aligned; the directory entry points at it. Nothing reads the table checksums.
        int at = (face.Length + 3) & ~3;
        var copy = new byte[at + cmap.Length];
        Buffer.BlockCopy(face, 0, copy, 0, face.Length);
        Buffer.BlockCopy(cmap, 0, copy, at, cmap.Length);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(cmapEntry + 8), (uint)at);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(cmapEntry + 12), (uint)cmap.Length);
        return copy;
    }
}
