/*
 * Checks the engine's platform services against real files and process-wide state: stored
 * settings, atomic file writes, the data folder lock and paths, resources, audio clips, the
 * version and quitting. The file tests work in a temporary folder of their own, made by the
 * constructor and removed by Dispose. Where a service needs a running engine, the test makes a
 * HeadlessHost and steps it, and a restart is played by disposing one host and making another on
 * the same folder. Several services keep static state, so tests that change paths, resources or
 * the hook journal put it back in a finally block.
 */
using System.Text;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each test case, so the random name keeps cases from seeing one
    /// another's files, even when test classes run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbisvale-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException is
        // swallowed and the folder is left behind; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Stored_settings_survive_a_restart_with_their_types()
    {
        // The first host is disposed at the end of this block, before the second opens the same
        // folder, so the values read later must have come from the file.
        using (var host = new HeadlessHost(_dir))
        {
            StoredSettings.SetInt("eyes.Ava", 3);
            StoredSettings.SetFloat("volume", 0.25f);
            StoredSettings.SetString("name", "Zoë \"quoted\"");
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
            host.Step(); // written at the end of the frame
            // Checked while the first host is still running, which shows that the frame wrote the
            // file and not the host's shutdown.
            Assert.True(File.Exists(Path.Combine(_dir, "settings.json")));
        }
        using (new HeadlessHost(_dir))
        {
            Assert.Equal(3, StoredSettings.GetInt("eyes.Ava"));
            Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
            Assert.Equal("Zoë \"quoted\"", StoredSettings.GetString("name"));
            Assert.False(StoredSettings.HasKey("gone"));
            Assert.Equal(7, StoredSettings.GetInt("missing", 7));
            // A key holds one type: reading it as another gives the default.
            Assert.Equal(-1f, StoredSettings.GetFloat("eyes.Ava", -1f));
            // Writing a key with another type replaces the old value: the 3 is gone, and reading
            // an int now gives the default 0.
            StoredSettings.SetString("eyes.Ava", "x");
            Assert.Equal(0, StoredSettings.GetInt("eyes.Ava"));
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_the_settings_start_empty()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ not json");
        using var host = new HeadlessHost(_dir);
        Assert.False(StoredSettings.HasKey("anything"));
        // The damaged text is moved to a new name before anything is saved, so a later save cannot
        // overwrite what a user might still recover.
        Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        StoredSettings.SetInt("k", 1);
        // Save writes at once, without waiting for the end of a frame as the test above does.
        StoredSettings.Save();
        Assert.Contains("\"k\": 1", File.ReadAllText(Path.Combine(_dir, "settings.json")));
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file_and_leave_no_temporary_files()
    {
        // The folder "sub" does not exist yet, so the write has to create it.
        var path = Path.Combine(_dir, "sub", "data.json");
        AtomicFile.WriteAllText(path, new string('x', 10_000));
        // Shorter than the text before it: writing 5 characters over the start of 10,000 would
        // leave the old tail behind, and the comparison would show it.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        AtomicFile.WriteAllText(path, "é", Encoding.UTF8);
        // Encoding.UTF8 passed explicitly writes its byte order mark, EF BB BF, ahead of the two
        // bytes C3 A9 for "é".
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "data.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_streamed_write_that_fails_half_way_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_dir, "streamed.json");
        AtomicFile.Write(path, s => s.Write("old"u8));
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(path));
        var e = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            // Data is written before the exception is thrown, so the failure comes with a
            // half-made file and not before one exists. The caller gets the writer's own
            // exception, and the old contents stay.
            s.Write(new byte[100_000]);
            throw new InvalidOperationException("the writer failed");
        }));
        Assert.Equal("the writer failed", e.Message);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(new[] { "streamed.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// TryCreate answers false when the file exists and leaves it untouched, so of two callers the
    /// first one's contents stand.
    /// </summary>
    [Fact]
    public void A_file_made_only_once_is_private_from_its_first_byte_and_never_replaced()
    {
        var path = Path.Combine(_dir, "secret");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.True(AtomicFile.TryCreate(path, "first", ownerOnly));
        Assert.False(AtomicFile.TryCreate(path, "second", ownerOnly));
        Assert.Equal("first", File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        Assert.Equal(new[] { "secret" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Stale_temporary_files_of_our_own_naming_are_removed_and_nothing_else()
    {
        var sub = Path.Combine(_dir, "Voice");
        Directory.CreateDirectory(sub);
        // The names to remove start with a dot and carry a token before ".tmp": 32 hex digits from
        // a GUID, or a number such as 4242. One lies in a subfolder, so the search has to go down
        // into folders.
        string[] stale =
        [
            Path.Combine(_dir, ".contacts_saved.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(_dir, ".conversation.key.4242.tmp"),
            Path.Combine(sub, ".Player 2026-12-24 10-00.wav." + Guid.NewGuid().ToString("N") + ".tmp"),
        ];
        // Near misses, each lacking a part of the pattern: no ".tmp", no leading dot, no token, or
        // a token that is neither a GUID nor a number.
        string[] kept =
        [
            Path.Combine(_dir, "contacts_saved.json"),
            Path.Combine(_dir, "notes.tmp"),
            Path.Combine(_dir, ".hidden.tmp"),
            Path.Combine(_dir, ".contacts_saved.json.not-a-token.tmp"),
        ];
        foreach (var f in stale) File.WriteAllBytes(f, new byte[1000]);
        foreach (var f in kept) File.WriteAllText(f, "x");
        // A link to a folder elsewhere is not followed.
        var outside = Path.Combine(Path.GetTempPath(), "orbisvale-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        // This name fits the pattern exactly, so if the link were followed the file would be
        // deleted and the count would be 4.
        var outsideTemp = Path.Combine(outside, ".x." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(outsideTemp, "x");
        Directory.CreateSymbolicLink(Path.Combine(_dir, "link"), outside);
        try
        {
            var (files, bytes) = AtomicFile.RemoveStaleTemporaryFiles(_dir);

            // Three files of 1,000 bytes each; the sum is of the sizes removed, not of the files
            // looked at.
            Assert.Equal((3, 3000L), (files, bytes));
            Assert.All(stale, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.True(File.Exists(outsideTemp));
        }
        finally
        {
            // The folder lies beside _dir and not in it, so Dispose would not remove it.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void The_data_folder_lock_is_held_by_one_owner_at_a_time_and_freed_with_it()
    {
        using (var first = DataFolderLock.Acquire(_dir))
        {
            Assert.Equal(LockState.Held, first.State);
            // A second Acquire neither throws nor waits; it returns an object whose State says
            // that another holds the lock. It is disposed before the first, at the end of the
            // block, and must not free the lock it did not get.
            using var second = DataFolderLock.Acquire(_dir);
            Assert.Equal(LockState.HeldByAnother, second.State);
        }
        using var again = DataFolderLock.Acquire(_dir);
        Assert.Equal(LockState.Held, again.State);

        // A folder that cannot hold the lock file: nobody holds it, and why is given.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        // The parent of the requested folder is a plain file, so the folder cannot be made. That
        // is reported as Unavailable with a Problem, apart from the case where someone else holds
        // the lock.
        using var none = DataFolderLock.Acquire(Path.Combine(file, "data"));
        Assert.Equal(LockState.Unavailable, none.State);
        Assert.NotNull(none.Problem);
    }

    /// <summary>
    /// The two moves can fall within the same second, and the stamp goes no finer than seconds, so
    /// the names have to be told apart in some further way. The pattern has no end anchor and so
    /// allows a suffix.
    /// </summary>
    [Fact]
    public void Move_aside_keeps_the_unreadable_file_under_a_dated_name()
    {
        var path = Path.Combine(_dir, "contacts_saved.json");
        File.WriteAllText(path, "broken 1");
        var first = AtomicFile.MoveAside(path, "test");
        File.WriteAllText(path, "broken 2");
        var second = AtomicFile.MoveAside(path, "test");
        Assert.False(File.Exists(path));
        Assert.Matches(@"contacts_saved\.json\.unreadable-\d{8}-\d{6}", Path.GetFileName(first!));
        Assert.NotEqual(first, second);
        Assert.Equal("broken 1", File.ReadAllText(first!));
        Assert.Equal("broken 2", File.ReadAllText(second!));
        // With nothing at the path there is nothing to move, and null is returned instead of an
        // exception.
        Assert.Null(AtomicFile.MoveAside(path, "no file"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_override_then_the_environment_then_the_default()
    {
        AppInfo.ProductName = "Orbisvale"; // the folder and the variable are named after the app
        Assert.Equal("ORBISVALE_DATA_DIR", AppPaths.EnvironmentVariable);
        // The environment variable and the override belong to the whole process, so both are saved
        // here and put back in the finally block, even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable(AppPaths.EnvironmentVariable);
        var savedOverride = AppPaths.OverridePath;
        try
        {
            // An override would win over the environment, so it is cleared before the variable is
            // tried.
            AppPaths.Override(null);
            var env = Path.Combine(_dir, "from-env");
            Environment.SetEnvironmentVariable(AppPaths.EnvironmentVariable, env);
            Assert.Equal(env, AppPaths.PersistentData);
            Assert.True(Directory.Exists(env), "created on first use");

            var set = Path.Combine(_dir, "from-setting");
            // The variable is still set at this point, which is what shows that the override comes
            // before it.
            AppPaths.Override(set);
            Assert.Equal(set, AppPaths.PersistentData);

            AppPaths.Override(null);
            Environment.SetEnvironmentVariable(AppPaths.EnvironmentVariable, null);
            Assert.EndsWith(Path.Combine("", "Orbisvale"), AppPaths.DefaultPersistentData);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppPaths.EnvironmentVariable, saved);
            AppPaths.Override(savedOverride);
        }
    }

    /// <summary>
    /// Has a public field and a property on purpose: the JSON below fills both, and its "verbose"
    /// reaches the field Verbose despite the different case.
    /// </summary>
    public sealed class LoggerSettings
    {
        public bool Verbose;
        public List<string> Categories { get; set; } = new();
    }

    [Fact]
    public void Resources_load_registered_objects_then_json_files()
    {
        using var host = new HeadlessHost();
        var saved = Resources.AssetsRoot;
        try
        {
            Resources.AssetsRoot = _dir;
            Directory.CreateDirectory(Path.Combine(_dir, "Resources", "Settings"));
            File.WriteAllText(Path.Combine(_dir, "Resources", "Settings", "LoggerSettings.json"),
                "{ \"verbose\": true, \"Categories\": [\"Net\", \"Audio\"] }");
            var s = Resources.Load<LoggerSettings>("Settings/LoggerSettings");
            Assert.NotNull(s);
            Assert.True(s!.Verbose);
            Assert.Equal(new[] { "Net", "Audio" }, s.Categories);
            // The second load returns the same object, so callers share one instance and a change
            // made to it is seen by the others.
            Assert.Same(s, Resources.Load<LoggerSettings>("Settings/LoggerSettings"));
            Assert.Null(Resources.Load<LoggerSettings>("Settings/Missing"));
            // A path that climbs out of the Resources folder gives null, just as a missing one
            // does.
            Assert.Null(Resources.Load<LoggerSettings>("../outside"));

            var registered = new LoggerSettings { Verbose = false };
            Resources.Register("Settings/LoggerSettings", registered);
            // The registered object wins even though the JSON version was already loaded under
            // this path.
            Assert.Same(registered, Resources.Load<LoggerSettings>("Settings/LoggerSettings"));
            Assert.Null(Resources.Load<string>("Settings/LoggerSettings")); // registered object of another type

            File.WriteAllText(Path.Combine(_dir, "Resources", "Broken.json"), "{");
            // Text that does not parse gives null and not an exception, so a caller cannot tell a
            // broken file from a missing one by the result.
            Assert.Null(Resources.Load<LoggerSettings>("Broken"));
        }
        finally
        {
            // Registrations are static; left in place, this one would answer for the same path in
            // later tests.
            Resources.Unregister("Settings/LoggerSettings");
            Resources.AssetsRoot = saved;
        }
    }

    /// <summary>
    /// The offset counts frames while the array counts single values, so data fits when offset *
    /// channels + values is at most 10. Mono at 6 gives 6 + 4 = 10 and fits, at 7 it gives 11;
    /// stereo at 3 gives 6 + 4 = 10, at 4 it gives 12.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4, true)]
    [InlineData(1, 6, 4, true)]
    [InlineData(1, 7, 4, false)]   // runs past the end
    [InlineData(2, 3, 4, true)]    // 2 channels: 4 values are 2 frames
    [InlineData(2, 4, 4, false)]
    [InlineData(1, -1, 1, false)]
    public void Audio_clip_samples_fit_or_are_refused(int channels, int offset, int values, bool fits)
    {
        // Ten values of room either way: 10 frames mono, 5 frames stereo.
        var clip = AudioClip.Create("c", 10 / channels, channels, 44100);
        var data = Enumerable.Range(1, values).Select(i => i / 10f).ToArray();
        // Data that does not fit is refused with false, not with an exception, and there is then
        // nothing to read back.
        Assert.Equal(fits, clip.SetData(data, offset));
        if (!fits) return;
        var back = new float[values];
        Assert.True(clip.GetData(back, offset));
        Assert.Equal(data, back);
    }

    [Fact]
    public void Audio_clip_length_and_validation()
    {
        var clip = AudioClip.Create("voice", 44100 * 3, 1, 44100);
        // 132,300 frames at 44,100 a second make 3 seconds. Zero frames, zero channels and a zero
        // rate are each refused when the clip is made.
        Assert.Equal(3f, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 1, 0));
    }

    [Fact]
    public void App_info_gives_a_version_without_build_metadata()
    {
        Assert.False(string.IsNullOrEmpty(AppInfo.Version));
        Assert.DoesNotContain("+", AppInfo.Version);
        // The number is written out here, so it has to change together with the engine assembly's
        // version.
        Assert.Equal("0.1.0", AppInfo.ReadVersion(typeof(EngineObject).Assembly));
    }

    [Fact]
    public void Quitting_runs_every_on_application_quit_then_the_event_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Set before the components are added, because HookRecorder copies the current journal in
        // a field initialiser, when it is constructed.
        HookRecorder.CurrentJournal = log;
        try
        {
            new SceneObject("A").AddComponent<HookRecorder>();
            var hidden = new SceneObject("B");
            hidden.AddComponent<HookRecorder>();
            // An inactive object gets no Update, so B is missing from the frame's hooks below, yet
            // it must still hear that the application quits.
            hidden.SetActive(false);
            AppLifetime.Quitting += () => log.Add("Quitting");
            host.Step();
            // Drops the hooks of starting up, so the log holds just what follows the quit request.
            log.Clear();
            AppLifetime.Quit();
            Assert.True(AppLifetime.QuitRequested);
            host.Step();
            // The second step would repeat the hooks or the event if quitting ran more than once.
            host.Step();
            // Quit only leaves a request: the next frame still runs Update and LateUpdate, then
            // the quit hooks of both objects, and the event last.
            Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnApplicationQuit", "B.OnApplicationQuit", "Quitting" }, log);
            Assert.True(host.HasQuit);
        }
        finally
        {
            // The journal is a static of this thread, so later tests on it would otherwise go on
            // writing into this list.
            HookRecorder.CurrentJournal = null;
        }
    }
}
