using System.Text.Json;

namespace Orbisvale.Testing;

/// <summary>
/// The base of tests that drive the built app in a window: a data folder of its own (deleted afterwards),
/// a fresh folder beside the tests for the pictures they take (kept, to look at), and what the app stored.
/// </summary>
public abstract class DesktopTest : IDisposable
{
    protected DesktopTest(string shotsFolderName)
    {
        DataFolder = Directory.CreateTempSubdirectory("orbisvale-desktop-").FullName;
        ShotsFolder = Path.Combine(AppContext.BaseDirectory, shotsFolderName);
        if (Directory.Exists(ShotsFolder))
            Directory.Delete(ShotsFolder, recursive: true);
        Directory.CreateDirectory(ShotsFolder);
    }

    protected string DataFolder { get; }

    protected string ShotsFolder { get; }

    protected string ProbePath => Path.Combine(DataFolder, "probe.json");

    protected string Shot(string name) => Path.Combine(ShotsFolder, name + ".png");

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
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
