using System.Text.Json;

namespace Orbisvale.Testing;

/// <summary>
/// The base of tests that drive the built app in a window: a data folder of its own (deleted afterwards),
/// a folder beside the tests for the pictures they take (kept, to look at, with the app's log), a folder for
/// the disk sound card's files, and what the app stored and logged.
/// </summary>
public abstract class DesktopTest : IDisposable
{
    private readonly bool _freshShots;
    private string? _soundFolder;

    /// <param name="freshShots">false: pictures of earlier tests in the folder stay (classes whose tests, or another
    /// class, share the folder).</param>
    protected DesktopTest(string shotsFolderName, bool freshShots = true)
    {
        _freshShots = freshShots;
        DataFolder = Directory.CreateTempSubdirectory("orbisvale-desktop-").FullName;
        ShotsFolder = Path.Combine(AppContext.BaseDirectory, shotsFolderName);
        if (freshShots && Directory.Exists(ShotsFolder))
            Directory.Delete(ShotsFolder, recursive: true);
        Directory.CreateDirectory(ShotsFolder);
    }

    protected string DataFolder { get; }

    protected string ShotsFolder { get; }

    protected string ProbePath => Path.Combine(DataFolder, "probe.json");

    /// <summary>A folder for the disk sound card's microphone and output files, made on first use and deleted afterwards.</summary>
    protected string SoundFolder => _soundFolder ??= Directory.CreateTempSubdirectory("orbisvale-sound-").FullName;

    protected string LogPath => Path.Combine(DataFolder, "Logs", "orbisvale.log");

    /// <summary>The app's log of this run as it is now.</summary>
    protected string Log() => File.ReadAllText(LogPath);

    protected string Shot(string name) => Path.Combine(ShotsFolder, name + ".png");

    /// <summary>The built app on this test's data folder and probe, in its window on an X server of its own.</summary>
    protected AppWindow StartApp(params string[] args) => StartApp(new Dictionary<string, string>(), args);

    /// <param name="environment">Extra environment variables of the app (SDL's audio driver and its files, for example).</param>
    protected AppWindow StartApp(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartAppOnScreen(XvfbSession.ScreenWidth, XvfbSession.ScreenHeight, environment, args);

    /// <summary>The same on a screen of another size than the X server's usual one.</summary>
    protected AppWindow StartAppOnScreen(int width, int height, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        AppWindow.Start(DataFolder, ProbePath, width, height, environment, args);

    /// <summary>
    /// The messages the app has stored for a contact, oldest first, with whether the user wrote them;
    /// empty while the file is not written yet or is being replaced.
    /// </summary>
    protected List<(string Text, bool FromUser)> StoredMessages(string contact)
    {
        var path = Path.Combine(DataFolder, "contacts_saved.json");
        if (!File.Exists(path))
            return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var c = doc.RootElement.GetProperty("Contacts").EnumerateArray()
                .FirstOrDefault(e => e.GetProperty("ContactName").GetString() == contact);
            if (c.ValueKind != JsonValueKind.Object)
                return [];
            return c.GetProperty("AllMessages").EnumerateArray()
                .Select(m => (m.GetProperty("MessageContent").GetString() ?? "", m.GetProperty("MessageFromPlayer").GetBoolean()))
                .ToList();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return [];
        }
    }

    public virtual void Dispose()
    {
        // The log stays with the pictures, to read after a failure; in a shared folder, one per test.
        var kept = _freshShots ? "orbisvale.log" : $"orbisvale-{Path.GetFileName(DataFolder)}.log";
        try { if (File.Exists(LogPath)) File.Copy(LogPath, Path.Combine(ShotsFolder, kept), overwrite: true); } catch (IOException) { }
        foreach (var dir in new[] { DataFolder, _soundFolder })
            if (dir is not null)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
