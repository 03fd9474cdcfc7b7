/*
 * Tests how the user profile is written to and read from the .NET binary format (NRBF). Round
 * trips check that values survive, and decoding the output with NrbfDecoder checks the class and
 * member names. Forged writes the same records by hand with chosen deviations, and Read must
 * answer each of those with InvalidDataException. One test feeds it an unchanged forgery, which
 * must load, because otherwise the refusals would prove nothing.
 */
using System.Formats.Nrbf;

namespace Orbisvale.App.Tests.Data;

public class UserDataFileTests
{
    private static UserDataManager.Data RoundTrip(UserDataManager.Data data)
    {
        using var ms = new MemoryStream(UserDataFile.Serialize(data));
        return UserDataFile.Read(ms);
    }

    [Fact]
    public void Round_trip_keeps_points_version_and_pictures()
    {
        var data = new UserDataManager.Data(1234, "1.4.9");
        data.ObtainedPictures.Add(new UserDataManager.PictureInfo("pic-a", false));
        data.ObtainedPictures.Add(new UserDataManager.PictureInfo("pic-b", true));
        // A null picture id has to come back as null, not as an empty string.
        data.ObtainedPictures.Add(new UserDataManager.PictureInfo(null, true));

        var bytes = UserDataFile.Serialize(data);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        var back = RoundTrip(data);

        Assert.Equal((1234, "1.4.9"), (back.OwnedPoints, back.BuildVersion));
        Assert.Equal([("pic-a", false), ("pic-b", true), (null, true)],
            back.ObtainedPictures.Select(p => (p.PictureID, p.BlurRemoved)).ToArray());
    }

    /// <summary>
    /// Covers zero, a negative and the largest int for the points, and keeps a null version
    /// distinct from an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-5, "")]
    [InlineData(int.MaxValue, "10.20.30")]
    public void Round_trip_without_pictures(int points, string? version)
    {
        var back = RoundTrip(new UserDataManager.Data(points, version));
        Assert.Equal((points, version, 0), (back.OwnedPoints, back.BuildVersion, back.ObtainedPictures.Count));
    }

    [Fact]
    public void The_graph_is_the_classic_layout_of_the_record_and_its_list()
    {
        var data = new UserDataManager.Data(7, "0.1.0");
        data.ObtainedPictures.Add(new UserDataManager.PictureInfo("p", true));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(UserDataFile.Serialize(data)));
        Assert.Equal("UserDataManager+Data", root.TypeName.FullName);
        Assert.Equal(["OwnedPoints", "BuildVersion", "ObtainedPictures"], root.MemberNames);
        var list = root.GetClassRecord("ObtainedPictures")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[UserDataManager+PictureInfo, Orbisvale,", list.TypeName.FullName);
        // These are the private field names of List<T>, since the format stores a list by its
        // fields: the backing array, the used count and the change counter.
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
    }

    /// <summary>Builds a user_data look-alike with one thing changed.</summary>
    private static byte[] Forged(string rootClass = UserDataFile.DataClass, string? library = null,
        byte pointsType = NrbfWriter.TypePrimitive, bool extraMember = false, string pictureClass = UserDataFile.PictureClass,
        byte blurPrimitive = NrbfWriter.PrimitiveBoolean, int size = 1, int arrayLength = 1)
    {
        library ??= typeof(UserDataManager).Assembly.FullName!;
        var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms))
        {
            w.Header(1);
            w.Library(2, library);
            // The values written after the class record carry no names, so they must follow in
            // this order and with these types: points, version, list reference, then the extra
            // member if present.
            var members = new List<NrbfWriter.Member>
            {
                pointsType == NrbfWriter.TypePrimitive
                    ? new("OwnedPoints", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32)
                    : new("OwnedPoints", NrbfWriter.TypeString),
                new("BuildVersion", NrbfWriter.TypeString),
                new("ObtainedPictures", NrbfWriter.TypeSystemClass, ClassName: $"System.Collections.Generic.List`1[[{pictureClass}, {library}]]"),
            };
            if (extraMember) members.Add(new("Command", NrbfWriter.TypeString));
            w.Class(1, rootClass, 2, members.ToArray());
            if (pointsType == NrbfWriter.TypePrimitive) w.Int32(10); else w.String(9, "10");
            w.String(3, "1.0");
            // Object 1 refers to the list as 4, the list to its array as 5, and the array to its
            // picture as 6. Each is written after the reference to it.
            w.Reference(4);
            if (extraMember) w.String(10, "rm -rf /");
            w.SystemClass(4, $"System.Collections.Generic.List`1[[{pictureClass}, {library}]]",
                new("_items", NrbfWriter.TypeClass, ClassName: pictureClass + "[]", LibraryId: 2),
                new("_size", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32),
                new("_version", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32));
            w.Reference(5);
            w.Int32(size);
            w.Int32(0);
            // The declared length is independent of _size above, which lets a test make the two
            // disagree. Only the first slot gets a picture.
            w.ClassArray(5, arrayLength, pictureClass, 2);
            w.Reference(6);
            if (arrayLength > 1)
            {
                // The rest of the array as one "that many nulls" record: five bytes for any length.
                if (arrayLength - 1 < 256)
                {
                    ms.WriteByte(13);
                    ms.WriteByte((byte)(arrayLength - 1));
                }
                else
                {
                    ms.WriteByte(14);
                    ms.Write(BitConverter.GetBytes(arrayLength - 1));
                }
            }
            w.Class(6, pictureClass, 2,
                new("PictureID", NrbfWriter.TypeString),
                new("BlurRemoved", NrbfWriter.TypePrimitive, blurPrimitive));
            w.String(7, "p");
            if (blurPrimitive == NrbfWriter.PrimitiveBoolean) w.Boolean(true); else w.Int32(1);
            w.End();
        }
        // ToArray still works after the writer is disposed, even if that closes the stream.
        return ms.ToArray();
    }

    /// <summary>
    /// The text names the case in the failure message. The forged entries are complete files with
    /// one deviation, while the last ones are no usable stream at all, down to zero bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "root of another class", Forged(rootClass: "System.Diagnostics.Process") },
        { "root of our name from another library", Forged(library: "Evil, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "points as a string", Forged(pointsType: NrbfWriter.TypeString) },
        { "an extra member", Forged(extraMember: true) },
        { "a list of another class", Forged(pictureClass: "System.IO.FileInfo") },
        { "BlurRemoved as an integer", Forged(blurPrimitive: NrbfWriter.PrimitiveInt32) },
        { "a string as root", StringRoot() },
        { "truncated", UserDataFile.Serialize(new UserDataManager.Data(5, "1.0"))[..20] },
        { "not NRBF at all", "{\"OwnedPoints\":5}"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_anything_but_the_profile_record(string why, byte[] file)
    {
        var e = Record.Exception(() => UserDataFile.Read(new MemoryStream(file)));
        // Only InvalidDataException counts, so an exception of another type escaping from the
        // decoder fails the test, as does a file that is accepted.
        Assert.True(e is InvalidDataException, $"{why}: {e?.GetType().Name ?? "accepted"}");
    }

    /// <summary>
    /// In turn: a small list over a huge array, a list and array that are both huge, and a list
    /// that claims two items in an array of one.
    /// </summary>
    [Theory]
    [InlineData(1, 100_000_000)]
    [InlineData(100_000_000, 100_000_000)]
    [InlineData(2, 1)]
    public void Declared_lengths_beyond_what_the_file_holds_are_refused_before_anything_is_allocated(int size, int arrayLength)
    {
        var file = Forged(size: size, arrayLength: arrayLength);
        Assert.True(file.Length < 1024);
        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // limit of 4 << 20 is 4,194,304 bytes, whereas 100 million references of 8 bytes would
        // take about 800 MB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => UserDataFile.Read(new MemoryStream(file)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.IsType<InvalidDataException>(e);
        // A file under a kilobyte may cost a few kilobytes to refuse, never the 100 million slots it declares.
        Assert.InRange(allocated, 0, 4 << 20);
    }

    [Fact]
    public void A_list_with_spare_capacity_reads_as_its_size()
    {
        // The array has four slots, of which the last three are null. Reading must stop at _size
        // and return one picture, without treating the spare slots as damage.
        var data = UserDataFile.Read(new MemoryStream(Forged(size: 1, arrayLength: 4)));
        Assert.Equal(["p"], data.ObtainedPictures.Select(p => p.PictureID));
    }

    [Fact]
    public void The_forger_makes_a_readable_file_when_nothing_is_changed()
    {
        // Keeps the refusal table honest: each case differs from an accepted file in one point only.
        var data = UserDataFile.Read(new MemoryStream(Forged()));
        Assert.Equal((10, "p", true), (data.OwnedPoints, data.ObtainedPictures[0].PictureID, data.ObtainedPictures[0].BlurRemoved));
    }

    /// <summary>
    /// Produces a well-formed stream whose root, object 1, is a string, so the refusal rests on the
    /// kind of root and not on broken bytes.
    /// </summary>
    private static byte[] StringRoot()
    {
        var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms))
        {
            w.Header(1);
            w.String(1, "hello");
            w.End();
        }
        return ms.ToArray();
    }
}
