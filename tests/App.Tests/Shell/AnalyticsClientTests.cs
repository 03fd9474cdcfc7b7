/*
 * Checks the analytics client against a real file in a temporary folder and, for uploads, a
 * collector on this machine. The usual path is to create a client, initialise it, send events,
 * await FlushAsync, and only then read the file, the counters or the collector, since events are
 * queued and handled later. The cases cover the line format, the queue's bound, appending,
 * batching and retries, which endpoints are accepted, a file that can't be opened, and rolling
 * over.
 */
using System.Text.Json;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Shell;

public sealed class AnalyticsClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests write to the same
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orbisvale-analytics-").FullName;
    private string FilePath => Path.Combine(_dir, "analytics.jsonl");

    /// <summary>
    /// Runs after the test method has ended, when its client is already disposed and no longer
    /// holds the file.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Parse throws on a broken line, so reading also proves that each line is a complete JSON
    /// document. Clone makes the element independent of the document it came from.
    /// </summary>
    private JsonElement[] Lines() =>
        File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    /// <summary>
    /// An upper bound, not a delay: FlushAsync returns true as soon as it is done.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Writes_one_json_object_per_event()
    {
        using var client = new AnalyticsClient(new AnalyticsClientOptions { FilePath = FilePath });
        client.Initialize();
        client.DesignEvent("textSent");
        client.DesignEvent("a:b:c", 2.5f);
        client.ResourceEvent(AnalyticsFlowType.Sink, "chatPoints", 3, "TextMessage", "MessageSent");
        Assert.True(await client.FlushAsync(Wait));

        var lines = Lines();
        Assert.Equal(3, lines.Length);
        // The names are compared in order, and the list also shows that an event sent without a
        // value has no such property.
        Assert.Equal(["time", "kind", "id"], lines[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(("design", "textSent"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("id").GetString()));
        Assert.Equal(2.5, lines[1].GetProperty("value").GetDouble());
        Assert.Equal(["time", "kind", "flow", "currency", "amount", "itemType", "itemId"], lines[2].EnumerateObject().Select(p => p.Name));
        Assert.Equal("sink", lines[2].GetProperty("flow").GetString());
        Assert.Equal(3, lines[2].GetProperty("amount").GetDouble());
        Assert.True(DateTimeOffset.TryParse(lines[0].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public async Task Events_before_initialisation_are_kept_within_the_bound()
    {
        using var client = new AnalyticsClient(new AnalyticsClientOptions { FilePath = FilePath, QueueCapacity = 3 });
        for (int i = 0; i < 5; i++)
            client.DesignEvent("e" + i);
        Assert.False(File.Exists(FilePath));
        client.Initialize();
        Assert.True(await client.FlushAsync(Wait));
        // With room for three, e0 to e2 stay and the later e3 and e4 are the two dropped: a full
        // queue refuses new events rather than pushing out old ones.
        Assert.Equal(["e0", "e1", "e2"], Lines().Select(l => l.GetProperty("id").GetString()));
        Assert.Equal(2, client.Dropped);
    }

    [Fact]
    public async Task Appends_across_runs()
    {
        foreach (var id in new[] { "first", "second" })
        {
            // Disposed at the end of each pass, so the second client opens a file that already has
            // a line in it.
            using var client = new AnalyticsClient(new AnalyticsClientOptions { FilePath = FilePath });
            client.Initialize();
            client.DesignEvent(id);
            Assert.True(await client.FlushAsync(Wait));
        }
        Assert.Equal(["first", "second"], Lines().Select(l => l.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Posts_in_batches_and_retries_a_failed_one()
    {
        // The first request is answered with 503 and later ones are accepted.
        using var server = new LoopbackCollector(503);
        using var client = new AnalyticsClient(new AnalyticsClientOptions
        {
            FilePath = FilePath, Endpoint = server.Endpoint, BatchSize = 2,
            BatchInterval = TimeSpan.FromMilliseconds(200), RetryDelay = TimeSpan.FromMilliseconds(50),
        });
        client.Initialize();
        for (int i = 0; i < 5; i++)
            client.DesignEvent("e" + i);
        Assert.True(await client.FlushAsync(Wait));

        var batches = server.Accepted.ToArray();
        // Taken together, the accepted batches hold each event once and in order, so the retry
        // neither loses nor repeats any. At two per batch, five events need at least three
        // batches, hence at least four requests.
        Assert.Equal(["e0", "e1", "e2", "e3", "e4"], batches.SelectMany(b => b).Select(e => e.GetProperty("id").GetString()));
        Assert.All(batches, b => Assert.InRange(b.Length, 1, 2));
        Assert.Equal(batches.Length + 1, server.Requests); // the first attempt was answered 503
        Assert.Equal(5, client.Posted);
        Assert.Equal(0, client.Dropped);
    }

    [Fact]
    public async Task A_permanently_failing_endpoint_gives_up_and_keeps_the_file()
    {
        using var server = new LoopbackCollector(500, 500, 500);
        using var client = new AnalyticsClient(new AnalyticsClientOptions
        {
            FilePath = FilePath, Endpoint = server.Endpoint, MaxAttempts = 3,
            BatchInterval = TimeSpan.FromMilliseconds(50), RetryDelay = TimeSpan.FromMilliseconds(20),
        });
        client.Initialize();
        client.DesignEvent("lost-upload");
        Assert.True(await client.FlushAsync(Wait));
        // All three allowed attempts fail. The event then counts as dropped for the upload, while
        // its line stays in the file.
        Assert.Equal(3, server.Requests);
        Assert.Empty(server.Accepted);
        Assert.Equal(1, client.Dropped);
        Assert.Single(Lines());
    }

    [Theory]
    [InlineData("https://analytics.example.com/v1/events", true)]
    [InlineData("http://127.0.0.1:5000/e", true)]
    [InlineData("http://localhost:5000/e", true)]
    [InlineData("http://[::1]:5000/e", true)]
    [InlineData("http://analytics.example.com/e", false)]
    [InlineData("http://10.0.0.5/e", false)]
    [InlineData("ftp://127.0.0.1/e", false)]
    public void Plain_http_only_to_this_machine(string endpoint, bool allowed)
    {
        Assert.Equal(allowed, AnalyticsClient.IsAllowedEndpoint(new Uri(endpoint)));
        // A refused endpoint doesn't throw: the client is created and just doesn't upload. This is
        // already settled before Initialize.
        using var client = new AnalyticsClient(new AnalyticsClientOptions { FilePath = FilePath, Endpoint = new Uri(endpoint) });
        Assert.Equal(allowed, client.IsUploading);
    }

    [Fact]
    public async Task A_file_that_cannot_be_opened_is_reported_once_and_nothing_breaks()
    {
        // A plain file sits where the path needs a folder, so opening fails whatever rights the
        // user running the tests has.
        File.WriteAllText(Path.Combine(_dir, "blocker"), "a file where a folder should be");
        var log = new List<string>();
        using var client = new AnalyticsClient(new AnalyticsClientOptions
        {
            FilePath = Path.Combine(_dir, "blocker", "analytics.jsonl"),
            Log = t => { lock (log) log.Add(t); },
        });
        client.Initialize();
        for (int i = 0; i < 5; i++)
            client.DesignEvent("e" + i);
        // The flush must still finish although nothing can be written, and five events must give
        // one message, not five.
        Assert.True(await client.FlushAsync(Wait));
        Assert.Equal(0, client.Written);
        Assert.Single(log);
    }

    [Fact]
    public async Task A_full_file_is_rolled_over()
    {
        using var client = new AnalyticsClient(new AnalyticsClientOptions { FilePath = FilePath, MaxFileBytes = 200 });
        client.Initialize();
        for (int i = 0; i < 4; i++)
        {
            // Flushing after each event makes four separate writes, so the 200-byte limit is met
            // between them.
            client.DesignEvent("event-" + i);
            Assert.True(await client.FlushAsync(Wait));
        }
        Assert.True(File.Exists(FilePath + ".1"));
        // The rolled file holds the older lines, so it is read first to get the ids in sending
        // order. The current file may not exist if the last write caused a roll.
        var ids = File.ReadAllLines(FilePath + ".1").Concat(File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [])
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray();
        Assert.Equal(["event-0", "event-1", "event-2", "event-3"], ids);
    }
}
