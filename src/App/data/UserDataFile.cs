using System.Formats.Nrbf;
using System.Reflection.Metadata;

/// <summary>
/// user_data in MS-NRBF. Written by our own <see cref="NrbfWriter"/> in the layout the classic binary
/// serialiser uses for this graph (the record, its string, the generic list with _items/_size/_version);
/// read with System.Formats.Nrbf, which only decodes records and never creates the types a file names.
/// Anything but exactly the expected classes and member types is refused.
/// </summary>
internal static class UserDataFile
{
    public const string DataClass = "UserDataManager+Data";
    public const string PictureClass = "UserDataManager+PictureInfo";
    public const string ListDefinition = "System.Collections.Generic.List`1";

    private static string LibraryName => typeof(UserDataManager).Assembly.FullName!;
    private static string LibrarySimpleName => typeof(UserDataManager).Assembly.GetName().Name!;
    internal static string ListClass => $"{ListDefinition}[[{PictureClass}, {LibraryName}]]";

    public static byte[] Serialize(UserDataManager.Data data)
    {
        using var ms = new MemoryStream(256);
        Write(data, ms);
        return ms.ToArray();
    }

    public static void Write(UserDataManager.Data data, Stream output)
    {
        const int rootId = 1, libraryId = 2, versionId = 3, listId = 4, itemsId = 5;
        var pictures = data.ObtainedPictures ?? [];
        using var w = new NrbfWriter(output);
        w.Header(rootId);
        w.Library(libraryId, LibraryName);
        w.Class(rootId, DataClass, libraryId,
            new("OwnedPoints", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32),
            new("BuildVersion", NrbfWriter.TypeString),
            new("ObtainedPictures", NrbfWriter.TypeSystemClass, ClassName: ListClass));
        w.Int32(data.OwnedPoints);
        w.String(versionId, data.BuildVersion);
        w.Reference(listId);

        w.SystemClass(listId, ListClass,
            new("_items", NrbfWriter.TypeClass, ClassName: PictureClass + "[]", LibraryId: libraryId),
            new("_size", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32),
            new("_version", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32));
        w.Reference(itemsId);
        w.Int32(pictures.Count);
        w.Int32(0);

        int nextId = itemsId + 1;
        int firstPictureId = nextId;
        w.ClassArray(itemsId, pictures.Count, PictureClass, libraryId);
        for (int i = 0; i < pictures.Count; i++)
            w.Reference(firstPictureId + i);
        nextId += pictures.Count;

        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            int id = firstPictureId + i;
            if (i == 0)
                w.Class(id, PictureClass, libraryId,
                    new("PictureID", NrbfWriter.TypeString),
                    new("BlurRemoved", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveBoolean));
            else
                w.ClassWithId(id, firstPictureId);
            w.String(nextId++, p.PictureID);
            w.Boolean(p.BlurRemoved);
        }
        w.End();
    }

    /// <summary>Reads the profile record; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static UserDataManager.Data Read(Stream input)
    {
        try
        {
            long available = input.CanSeek ? input.Length - input.Position : long.MaxValue;
            var root = NrbfDecoder.Decode(input, leaveOpen: true);
            return ReadData(root, available);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("user_data is not a profile record: " + e.Message, e);
        }
    }

    // The least a picture costs in the file: its reference in the array (five bytes).
    private const int MinBytesPerPicture = 5;

    private static UserDataManager.Data ReadData(SerializationRecord record, long fileBytes)
    {
        var root = ExpectClass(record, DataClass, "OwnedPoints", "BuildVersion", "ObtainedPictures");
        var data = new UserDataManager.Data(ExpectInt(root, "OwnedPoints"), root.GetString("BuildVersion"));
        var list = root.GetClassRecord("ObtainedPictures");
        if (list is null)
            return data;

        if (!IsPictureList(list.TypeName))
            throw new InvalidDataException($"ObtainedPictures is {list.TypeName.FullName}");
        ExpectMembers(list, "_items", "_size", "_version");
        int size = ExpectInt(list, "_size");
        ExpectInt(list, "_version");
        var items = list.GetArrayRecord("_items");
        if (size == 0 && items is null)
            return data;
        if (items is not SZArrayRecord<SerializationRecord> array || !IsOurs(array.TypeName.GetElementType(), PictureClass))
            throw new InvalidDataException("the picture list's items are not an array of pictures");
        // Declared lengths are checked before anything is allocated for them: a run of nulls costs five
        // bytes whatever its length, so a tiny file can declare a huge array. The size must fit the file,
        // and the array may be no larger than the spare capacity a growing list leaves.
        if (size < 0 || size > fileBytes / MinBytesPerPicture)
            throw new InvalidDataException($"the picture list says {size} items, more than a file of {fileBytes} bytes holds");
        if (array.Length < size || array.Length > Math.Max(4L, 2L * size))
            throw new InvalidDataException($"the picture list says {size} items in an array of {array.Length}");
        var elements = array.GetArray();
        for (int i = 0; i < size; i++)
        {
            var picture = ExpectClass(elements[i] ?? throw new InvalidDataException("a null picture"),
                PictureClass, "PictureID", "BlurRemoved");
            if (picture.GetRawValue("BlurRemoved") is not bool blurRemoved)
                throw new InvalidDataException("BlurRemoved is not a boolean");
            data.ObtainedPictures.Add(new UserDataManager.PictureInfo(picture.GetString("PictureID"), blurRemoved));
        }
        return data;
    }

    private static ClassRecord ExpectClass(SerializationRecord record, string className, params string[] members)
    {
        if (record is not ClassRecord c || !IsOurs(c.TypeName, className))
            throw new InvalidDataException($"expected {className}, found {record.TypeName.FullName}");
        ExpectMembers(c, members);
        return c;
    }

    private static void ExpectMembers(ClassRecord c, params string[] members)
    {
        if (c.MemberNames.Count() != members.Length || !members.All(c.HasMember))
            throw new InvalidDataException($"{c.TypeName.FullName} has members {string.Join(", ", c.MemberNames)}");
    }

    private static int ExpectInt(ClassRecord c, string member) =>
        c.GetRawValue(member) is int value ? value : throw new InvalidDataException($"{member} is not a 32-bit integer");

    // Only the simple assembly name is compared: the version in a file written by an older build of the
    // app must not make the user's balance unreadable after an update.
    private static bool IsOurs(TypeName type, string fullName) =>
        type.FullName == fullName && type.AssemblyName?.Name == LibrarySimpleName;

    private static bool IsPictureList(TypeName type) =>
        type.IsConstructedGenericType
        && type.GetGenericTypeDefinition().FullName == ListDefinition
        && type.GetGenericArguments() is [var arg]
        && IsOurs(arg, PictureClass);
}
