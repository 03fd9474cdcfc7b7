/*
 * Base for tests that fetch content over loopback from a ContentTestHost while a headless app
 * runs. Add puts a file and a freshly built catalog.json into Server.Files, Configure points
 * ContentDelivery at that catalog, and Events reads back the analytics ids written to the data
 * folder. Dispose ends the app first and the host after it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Orbisvale.Engine;
using Orbisvale.Engine.Content;


namespace Orbisvale.App.Tests.Content;

/// <summary>A headless run with a real content host on loopback; items are stand-in ".body" files.</summary>
public abstract class ContentTest : HeadlessTest
{
    protected readonly ContentTestHost Server;
    private readonly List<ContentCatalogItem> _items = [];

    static ContentTest() => ContentLoaders.Register(".body", path => SceneObject.CreateTemplate(File.ReadLines(path).First()));

    protected ContentTest()
    {
        // Started off this thread: the test thread is the engine's main thread.
        Server = Bounded.Run(ContentTestHost.StartAsync, "starting the content test host");
    }

    /// <summary>Serves an item of <paramref name="size"/> bytes whose template is named "&lt;key&gt; body".</summary>
    protected void Add(string key, int size, string label = "characters")
    {
        var bytes = new byte[size];
        Random.Shared.NextBytes(bytes);
        // Leaves the header's newline as the only one; the loader names the template after the
        // first line. The size must have room for the header: key "a" needs 7 bytes for "a
        // body\n", and CopyTo throws on a shorter array.
        for (int i = 0; i < size; i++) if (bytes[i] == '\n') bytes[i] = 0;
        Encoding.UTF8.GetBytes(key + " body\n").CopyTo(bytes, 0);
        Server.Files[key + ".body"] = bytes;
        // Hashed after the header is in place, so the catalog's checksum matches the served bytes.
        _items.Add(new ContentCatalogItem { Key = key, File = key + ".body", Labels = [label], Size = size, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        Server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
    }

    protected void Configure() =>
        ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = Server.CatalogUrl, IdleTimeout = TimeSpan.FromSeconds(5) });

    protected string[] Events(AnalyticsManager analytics)
    {
        Assert.True(Bounded.Result(analytics.Client!.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
        var path = PathOf(AnalyticsManager.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray() : [];
    }

    private bool _stopped;

    protected void StopServer()
    {
        if (_stopped) return;
        // Set before the stop, so Dispose after an explicit StopServer does not dispose the host
        // again.
        _stopped = true;
        Bounded.Run(() => Server.DisposeAsync().AsTask(), "stopping the content test host");
    }

    public override void Dispose()
    {
        base.Dispose();
        StopServer();
    }
}
