using System.Text;

/// <summary>
/// Writes the few MS-NRBF records that our stores need. Nothing here is generic object serialisation:
/// each store lays out its own records in the order the format asks for.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    // BinaryTypeEnumeration
    public const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeClass = 4;
    // PrimitiveTypeEnumeration
    public const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    private const byte RecordHeader = 0, RecordClassWithId = 1, RecordSystemClassWithMembersAndTypes = 4,
        RecordClassWithMembersAndTypes = 5, RecordObjectString = 6, RecordBinaryArray = 7,
        RecordMemberReference = 9, RecordObjectNull = 10, RecordMessageEnd = 11, RecordLibrary = 12;

    private readonly BinaryWriter _w;

    /// <summary>A member's name, its binary type and, for primitives, the primitive type or, for
    /// (system) classes, the class name with its library id (0 for system classes).</summary>
    public readonly record struct Member(string Name, byte BinaryType, byte Primitive = 0, string? ClassName = null, int LibraryId = 0);

    public NrbfWriter(Stream output)
    {
        // BinaryWriter's string is exactly the format's LengthPrefixedString: 7-bit length, then UTF-8.
        _w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);
    }

    public void Header(int rootId)
    {
        _w.Write(RecordHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id
        _w.Write(1);  // major version
        _w.Write(0);  // minor version
    }

    public void Library(int id, string name)
    {
        _w.Write(RecordLibrary);
        _w.Write(id);
        _w.Write(name);
    }

    /// <summary>Starts a class record; the member values follow, in member order.</summary>
    public void Class(int id, string name, int libraryId, params Member[] members)
    {
        _w.Write(RecordClassWithMembersAndTypes);
        ClassInfoAndTypes(id, name, members);
        _w.Write(libraryId);
    }

    public void SystemClass(int id, string name, params Member[] members)
    {
        _w.Write(RecordSystemClassWithMembersAndTypes);
        ClassInfoAndTypes(id, name, members);
    }

    /// <summary>Another object of a class already described by the record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int id, int metadataId)
    {
        _w.Write(RecordClassWithId);
        _w.Write(id);
        _w.Write(metadataId);
    }

    /// <summary>A one-dimensional, zero-based array of objects of a (non-system) class.</summary>
    public void ClassArray(int id, int length, string elementClassName, int libraryId)
    {
        _w.Write(RecordBinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single
        _w.Write(1);       // rank
        _w.Write(length);
        _w.Write(TypeClass);
        _w.Write(elementClassName);
        _w.Write(libraryId);
    }

    public void String(int id, string? value)
    {
        if (value is null)
        {
            Null();
            return;
        }
        _w.Write(RecordObjectString);
        _w.Write(id);
        _w.Write(value);
    }

    public void Reference(int id)
    {
        _w.Write(RecordMemberReference);
        _w.Write(id);
    }

    public void Null() => _w.Write(RecordObjectNull);

    public void Int32(int value) => _w.Write(value);

    public void Boolean(bool value) => _w.Write(value);

    public void End()
    {
        _w.Write(RecordMessageEnd);
        _w.Flush();
    }

    public void Dispose() => _w.Dispose();

    private void ClassInfoAndTypes(int id, string name, Member[] members)
    {
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        foreach (var m in members)
            _w.Write(m.Name);
        foreach (var m in members)
            _w.Write(m.BinaryType);
        foreach (var m in members)
        {
            switch (m.BinaryType)
            {
                case TypePrimitive:
                    _w.Write(m.Primitive);
                    break;
                case TypeSystemClass:
                    _w.Write(m.ClassName ?? throw new ArgumentException("system class member without a class name"));
                    break;
                case TypeClass:
                    _w.Write(m.ClassName ?? throw new ArgumentException("class member without a class name"));
                    _w.Write(m.LibraryId);
                    break;
            }
        }
    }
}
