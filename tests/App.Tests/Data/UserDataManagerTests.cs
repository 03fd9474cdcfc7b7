/*
 * Checks how UserDataManager keeps the point balance, the received pictures and the saved profile.
 * Profile spawns a manager wired to two recording counters; a test then changes points or pictures
 * and compares the manager's state, the calls the counters kept, the log or the file as read back
 * from disk. A test that needs an existing profile writes the file before spawning, or calls
 * Restart and spawns again.
 */
using Orbisvale.Engine.Platform;

namespace Orbisvale.App.Tests.Data;

public class UserDataManagerTests : HeadlessTest
{
    private sealed class Counter : IPointsCounter
    {
        public readonly List<(int Balance, int Change)> Shown = new();
        public int Refusals;
        public void SetCurrentPoints(int currentPoints, int addValue) => Shown.Add((currentPoints, addValue));
        public void NotEnoughPoints() => Refusals++;
    }

    private readonly Counter _contacts = new(), _chat = new();

    /// <summary>
    /// The fields are set inside the Spawn callback because the manager shows its balance on both
    /// counters as it starts: Profile(120) returns with (120, 0) already recorded.
    /// </summary>
    private UserDataManager Profile(int initial = 100) => Spawn<UserDataManager>(u =>
    {
        u.initialInteractionPoints = initial;
        u.interactionPointsUIContacts = _contacts;
        u.interactionPointsUIChat = _chat;
    });

    private string File_ => PathOf(UserDataManager.FileName);

    private static UserDataManager.Data ReadFile(string path)
    {
        using var s = File.OpenRead(path);
        return UserDataFile.Read(s);
    }

    [Fact]
    public void First_start_gives_the_initial_balance_and_writes_the_file_at_once()
    {
        var profile = Profile(120);
        Assert.Equal(120, profile.currentInteractionPoints);
        Assert.True(File.Exists(File_));
        Assert.Equal((120, AppInfo.Version), (ReadFile(File_).OwnedPoints, ReadFile(File_).BuildVersion));
        var lines = Log.Where(l => l is "DATA SAVED" or "NOT SAVED DATA EXIST").ToArray();
        Assert.Equal(["DATA SAVED", "NOT SAVED DATA EXIST"], lines);
        Assert.Equal([(120, 0)], _contacts.Shown);
        Assert.Equal([(120, 0)], _chat.Shown);
    }

    /// <summary>
    /// First row: 4 - 10 is -6, held at 0. Last row: the plain int sum would wrap to a negative
    /// number, so the balance has to stop at int.MaxValue. The counters get the requested change,
    /// not the applied one: (0, -10) although only 4 points were left.
    /// </summary>
    [Theory]
    [InlineData(4, -10, 0)]
    [InlineData(4, -4, 0)]
    [InlineData(10, 25, 35)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    public void Balance_changes_are_clamped_and_shown_with_the_change(int start, int change, int expected)
    {
        var profile = Profile(start);
        profile.ModifyCurrentPoints(change);
        Assert.Equal(expected, profile.currentInteractionPoints);
        Assert.Equal((expected, change), _contacts.Shown[^1]);
        Assert.Equal((expected, change), _chat.Shown[^1]);
        Assert.Equal(expected, ReadFile(File_).OwnedPoints);
    }

    [Fact]
    public void A_change_of_zero_still_saves_and_shows()
    {
        var profile = Profile(7);
        // Starting has already logged DATA SAVED, and the assertion below compares the whole log.
        ClearLog();
        profile.ModifyCurrentPoints(0);
        Assert.Equal(["DATA SAVED"], Log);
        Assert.Equal((7, 0), _chat.Shown[^1]);
    }

    [Fact]
    public void Payments_are_checked_without_charging()
    {
        var profile = Profile(3);
        int refusedCost = -1;
        profile.PaymentRefused += c => refusedCost = c;
        Assert.True(profile.CheckEnoughPoints(3));
        Assert.True(profile.CheckEnoughPoints(0));
        Assert.Equal(0, _contacts.Refusals);

        Assert.False(profile.CheckEnoughPoints(4));
        // The event carries the full cost of 4, not the missing 1, and the balance stays at 3.
        Assert.Equal((1, 1, 4, 3), (_contacts.Refusals, _chat.Refusals, refusedCost, profile.currentInteractionPoints));

        profile.ModifyCurrentPoints(-3);
        Assert.True(profile.CheckEnoughPoints(0));
    }

    [Fact]
    public void Balance_pictures_and_first_version_survive_a_restart()
    {
        var profile = Profile(50);
        profile.ModifyCurrentPoints(-2);
        // The repeated p1 must not add a second entry, and unlocking the unknown "nope" must not
        // add one either.
        profile.ReceivedPicture("p1");
        profile.ReceivedPicture("p1");
        profile.ReceivedPicture("p2");
        profile.PictureUnlocked("p2");
        profile.PictureUnlocked("nope");

        Restart();
        _contacts.Shown.Clear();
        // 999 differs from the saved 48, so an initial balance laid over a loaded one would be
        // noticed.
        var again = Profile(999);
        Assert.Equal(48, again.currentInteractionPoints);
        Assert.Equal([("p1", false), ("p2", true)], again.gameData.ObtainedPictures.Select(p => (p.PictureID, p.BlurRemoved)));
        Assert.True(again.CheckIfPictureWasReceived("p1"));
        Assert.False(again.CheckIfPictureWasReceived("P1"));
        Assert.Contains("Version Actual", Log);
        Assert.Contains("SAVED DATA LOADED", Log);
        Assert.Equal([(48, 0)], _contacts.Shown);
    }

    [Fact]
    public void A_profile_from_an_older_version_keeps_that_version()
    {
        File.WriteAllBytes(File_, UserDataFile.Serialize(new UserDataManager.Data(33, "0.0.9")));
        var profile = Profile();
        Assert.Contains("Nueva Version!", Log);
        profile.ModifyCurrentPoints(1);
        Assert.Equal((34, "0.0.9"), (ReadFile(File_).OwnedPoints, ReadFile(File_).BuildVersion));
    }

    /// <summary>
    /// Three ways to fail: five arbitrary bytes, a valid profile cut after 30 bytes, and a stream
    /// whose root is a string instead of the profile. The cut one was made with 5000 points, so a
    /// partly read balance would not pass for the fresh 100.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "garbage", [1, 2, 3, 4, 5] },
        { "truncated", UserDataFile.Serialize(new UserDataManager.Data(5000, "0.1.0"))[..30] },
        { "a string as root", StringRoot() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_profile_is_kept_aside_and_the_start_goes_on(string why, byte[] content)
    {
        File.WriteAllBytes(File_, content);
        var profile = Profile(100);
        Assert.Equal(100, profile.currentInteractionPoints);
        var aside = Assert.Single(Directory.GetFiles(DataFolder, UserDataManager.FileName + ".unreadable-*"));
        Assert.True(content.SequenceEqual(File.ReadAllBytes(aside)), why);
        Assert.Contains(Log, l => l.Contains(Path.GetFileName(aside)));
        Assert.Equal(100, ReadFile(File_).OwnedPoints);
    }

    private static byte[] StringRoot()
    {
        var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms))
        {
            w.Header(1);
            w.String(1, "UserDataManager+Data");
            w.End();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The result is true when some common part of current is larger than its partner: 1.5 against
    /// 2.0 passes on 5 &gt; 0, while 1.5 against 1.6 has no larger part. A null saved version
    /// counts as older.
    /// </summary>
    [Theory]
    [InlineData("1.5", null, true)]
    [InlineData("1.5", "1.5", false)]
    [InlineData("1.5", "1.4.9", true)]
    [InlineData("1.5", "2.0", true)]      // 0 < 5: a larger first part does not stop the comparison
    [InlineData("1.5", "1.6", false)]
    [InlineData("1.5", "1.5.0.7", false)] // only the common parts count
    [InlineData("1.5.3", "1.5", false)]
    [InlineData("0.1.0", "0.0.9", true)]
    [InlineData("10.0", "9.0", true)]
    [InlineData("1.10", "1.9", true)]     // parts are numbers, not text
    [InlineData("1.5", "1.x", true)]      // a part without digits counts as 0
    [InlineData("1.5", "", true)]
    public void NewVersion_compares_the_common_parts(string current, string? saved, bool expected)
    {
        Assert.Equal(expected, UserDataManager.IsNewerVersion(current, saved));
    }

    [Fact]
    public void A_save_interrupted_by_an_exception_leaves_the_old_file_intact()
    {
        var profile = Profile(40);
        profile.ReceivedPicture("a");
        var before = File.ReadAllBytes(File_);

        // The null entry makes ModifyCurrentPoints fail with an exception while saving. The bytes
        // must equal those read just before, so the file still says 40 and not 45.
        profile.gameData.ObtainedPictures.Add(null!);
        Assert.NotNull(Record.Exception(() => profile.ModifyCurrentPoints(5)));

        Assert.Equal(before, File.ReadAllBytes(File_));
        Assert.Equal(40, ReadFile(File_).OwnedPoints);
    }
}
