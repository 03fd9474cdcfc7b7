using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// One face of a font file mapped into memory, copy-on-write: only the pages the rasteriser reads (the
/// glyphs drawn) become resident, and nothing is read up front. For a face of a collection its table
/// directory is written over the start of the private copy, as <see cref="Font.SingleFace"/> does, so the
/// rasteriser finds it at offset 0.
/// </summary>
public sealed unsafe class MappedFontFace : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    private MappedFontFace(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
    {
        _file = file;
        _view = view;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref _pointer);
        _pointer += _view.PointerOffset;
        Length = (int)length;
    }

    public byte* Pointer => _pointer;
    public int Length { get; }

    /// <summary>The face's bytes as the rasteriser sees them.</summary>
    public ReadOnlySpan<byte> Bytes => new(_pointer, Length);

    /// <summary>The face mapped, or null when it cannot be (then read it whole).</summary>
    public static MappedFontFace? Open(string path, int faceIndex)
    {
        long length = new FileInfo(path).Length;
        if (length is < 12 or > int.MaxValue) return null;
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            var face = new MappedFontFace(file, view, length);
            if (face.MoveFaceToStart(faceIndex)) return face;
            face.Dispose();
            return null;
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    // A collection's face: its directory copied to offset 0 (table offsets count from the file's start),
    // unless that would cover one of its own tables.
    private bool MoveFaceToStart(int index)
    {
        var all = new ReadOnlySpan<byte>(_pointer, Length);
        if (!all[..4].SequenceEqual("ttcf"u8)) return index == 0;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(all[8..]);
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > Length) return false;
        long at = BinaryPrimitives.ReadUInt32BigEndian(all[(12 + 4 * index)..]);
        if (at + 12 > Length) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(all[(int)(at + 4)..]);
        int size = 12 + 16 * tables;
        if (at + size > Length) return false;
        for (int i = 0; i < tables; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(all[(int)(at + 12 + 16 * i + 8)..]) < size) return false;
        var directory = all.Slice((int)at, size).ToArray();
        directory.CopyTo(new Span<byte>(_pointer, size));
        return true;
    }

    public void Dispose()
    {
        if (_pointer != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _pointer = null;
        }
        _view.Dispose();
        _file.Dispose();
    }
}
