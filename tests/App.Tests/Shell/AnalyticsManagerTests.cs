/*
 * Checks analytics events from the static calls on AnalyticsManager to the JSON lines its client
 * writes. Most tests spawn a manager in the headless host, call a static event method and read the
 * file back through Events, which flushes the client first. The manager has to exist before the
 * event is sent, because without one nothing is written. The remaining tests cover the single
 * instance, when the client starts on each platform, and posting to a loopback server.
 */
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Shell;

public class AnalyticsManagerTests : HeadlessTest
{
    /// <summary>
    /// With step false the manager is returned before its first frame, when its client exists but
    /// is not initialized yet.
    /// </summary>
    private AnalyticsManager Manager(Action<AnalyticsManager>? setup = null, bool step = true) => Spawn(setup, step);

    private JsonElement[] Events(AnalyticsManager manager)
    {
        // The flush must report success within 10 seconds; reading the file without it could miss
        // events still waiting to be written.
        Assert.True(Bounded.Result(manager.Client!.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
        var path = PathOf(AnalyticsManager.FileName);
        // Each line is a JSON document of its own, and Clone lets the element outlive the document
        // it was parsed from. A missing file gives an empty array, so a test fails on its count of
        // events and not on a file error.
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];
    }

    /// <summary>
    /// Each row pairs an identifier with the call that should produce it. Durations appear as the
    /// upper edge of their bucket: 5.1 s becomes secs(10) and 10.01 s becomes secs(20), while
    /// exactly 4.0 s stays at secs(4) and 0 s at secs(0).
    /// </summary>
    public static TheoryData<string, Action> DesignEvents => new()
    {
        { "splashViewed", AnalyticsManager.SplashViewedEvent },
        { "appLoadingViewed", AnalyticsManager.AppLoadingViewedEvent },
        { "characterSelectViewed", AnalyticsManager.CharacterSelectViewedEvent },
        { "characterSelect:charMia", () => AnalyticsManager.CharacterSelectedEvent("Mia") },
        { "chatScreenViewed", AnalyticsManager.ChatScreenViewedEvent },
        { "downloadingCharViewed", AnalyticsManager.DownloadingCharacterViewedEvent },
        { "initCharTime:charMia:secs(4)", () => AnalyticsManager.InitCharacterTimeEvent(3.1f, "Mia") },
        { "initCharTime:charMia:secs(4)", () => AnalyticsManager.InitCharacterTimeEvent(4.0f, "Mia") },
        { "downloadCharTime:charLuna:secs(10)", () => AnalyticsManager.DownloadCharacterTimeEvent(5.1f, "Luna") },
        { "textSent", AnalyticsManager.TextSentEvent },
        { "textReceived", AnalyticsManager.TextReceivedEvent },
        { "audioSent:secs(0)", () => AnalyticsManager.AudioSentEvent(0f) },
        { "audioSent:secs(10)", () => AnalyticsManager.AudioSentEvent(0.01f) },
        { "audioReceived:secs(20)", () => AnalyticsManager.AudioReceivedEvent(10.01f) },
        { "dailyRewardsScreenViewed", AnalyticsManager.DailyRewardScreenViewedEvent },
        { "dailyRewardClaimed:day(1)", () => AnalyticsManager.DailyRewardClaimedEvent(1) },
    };

    [Theory]
    [MemberData(nameof(DesignEvents))]
    public void Design_events_send_their_identifier_without_a_value(string expected, Action send)
    {
        // Created before send runs, as the static methods need a live manager.
        var manager = Manager();
        send();
        var e = Assert.Single(Events(manager));
        Assert.Equal(("design", expected), (e.GetProperty("kind").GetString(), e.GetProperty("id").GetString()));
        // The property has to be absent altogether; a null or zero value would fail here.
        Assert.False(e.TryGetProperty("value", out _));
    }

    [Fact]
    public void SendDesignEvents_joins_its_parts_and_carries_the_value()
    {
        var manager = Manager();
        AnalyticsManager.SendDesignEvents("contacts", "intro", "close", 2f);
        var e = Assert.Single(Events(manager));
        Assert.Equal(("contacts:intro:close", 2.0), (e.GetProperty("id").GetString(), e.GetProperty("value").GetDouble()));
    }

    /// <summary>
    /// Amounts are positive in both directions: "source" marks points gained and "sink" points
    /// spent.
    /// </summary>
    public static TheoryData<Action, string, int, string, string> ResourceEvents => new()
    {
        { () => AnalyticsManager.ClaimedPointsEvent(25), "source", 25, "Reward", "DailyReward" },
        { () => AnalyticsManager.PointsSpentOnAudioEvent(3), "sink", 3, "AudioMessage", "AudioUnlocked" },
        { () => AnalyticsManager.PointsSpentOnSendingText(2), "sink", 2, "TextMessage", "MessageSent" },
    };

    [Theory]
    [MemberData(nameof(ResourceEvents))]
    public void Resource_events_are_in_chat_points(Action send, string flow, int amount, string itemType, string itemId)
    {
        var manager = Manager();
        send();
        var e = Assert.Single(Events(manager));
        // The amount is cast to double because it is read back from the JSON as one, and the
        // tuples must have equal element types and values.
        Assert.Equal(("resource", flow, "chatPoints", (double)amount, itemType, itemId),
            (e.GetProperty("kind").GetString(), e.GetProperty("flow").GetString(), e.GetProperty("currency").GetString(),
             e.GetProperty("amount").GetDouble(), e.GetProperty("itemType").GetString(), e.GetProperty("itemId").GetString()));
    }

    [Theory]
    [InlineData(0f, 2, 0)]
    [InlineData(0.1f, 2, 2)]
    [InlineData(2f, 2, 2)]
    [InlineData(2.1f, 2, 4)]
    [InlineData(4f, 2, 4)]
    [InlineData(5f, 5, 5)]
    [InlineData(5.1f, 5, 10)]
    [InlineData(0.5f, 10, 10)]
    [InlineData(10f, 10, 10)]
    [InlineData(10.01f, 10, 20)]
    [InlineData(29.99f, 10, 30)]
    public void Durations_fall_into_buckets(float seconds, int step, int expected)
    {
        // The result is the duration rounded up to a multiple of step: 2.1 s with step 2 is 1.05
        // steps, so 2 steps and 4. A duration right on an edge stays there (4 gives 4), and 0
        // gives 0.
        Assert.Equal(expected, AnalyticsManager.Bucket(seconds, step));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_is_announced_once()
    {
        int created = 0;
        Action count = () => created++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails; otherwise it would go on counting managers made by
        // later tests.
        AnalyticsManager.onAnalyticsManagerInstanceCreated += count;
        try
        {
            var first = Manager();
            var second = Manager();
            Host.Step();
            Assert.Same(first, AnalyticsManager.instance);
            // The second manager's whole scene object goes, not just its component, and the first
            // remains the instance.
            Assert.False(EngineObject.IsAlive(second.SceneObject));
            Assert.Equal(1, created);
            Assert.Contains("Analytics manager instance created.", Log);
            Assert.Contains("There is already another instance of analytics manager.", Log);
        }
        finally
        {
            AnalyticsManager.onAnalyticsManagerInstanceCreated -= count;
        }
    }

    [Fact]
    public void Without_a_manager_nothing_is_sent()
    {
        // Neither call may throw when there is no instance. The file is checked directly, since
        // there is no client to flush.
        AnalyticsManager.TextSentEvent();
        AnalyticsManager.ClaimedPointsEvent(5);
        Host.Step();
        Assert.Null(AnalyticsManager.instance);
        Assert.False(File.Exists(PathOf(AnalyticsManager.FileName)));
    }

    [Fact]
    public void On_the_desktop_the_client_starts_on_the_first_frame()
    {
        var manager = Manager(step: false);
        Assert.False(manager.Client!.IsInitialized);
        AnalyticsManager.SplashViewedEvent(); // sent before the first frame: kept and written once it starts
        Host.Step();
        Assert.True(manager.Client.IsInitialized);
        // Exactly one line is expected, so the early event was neither lost nor written twice.
        Assert.Equal("splashViewed", Assert.Single(Events(manager)).GetProperty("id").GetString());
    }

    /// <summary>
    /// Keeps the listener instead of answering, so the test can look at the client while the
    /// request is pending and then choose the reply.
    /// </summary>
    private sealed class TrackingRequest : ITrackingAuthorization
    {
        public ITrackingAuthorizationListener? Listener;
        public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => Listener = listener;
    }

    /// <summary>
    /// The answers are names and not delegates because the listener to call exists only after the
    /// manager has made its request.
    /// </summary>
    public static TheoryData<string> Answers => new() { "not determined", "restricted", "denied", "authorised" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void On_iOS_every_answer_to_the_tracking_request_starts_the_client(string answer)
    {
        // Set before the manager is created, so that it starts as on iOS and asks for tracking
        // authorization.
        AppPlatform.Current = RuntimePlatform.IPhone;
        var request = new TrackingRequest();
        var manager = Manager(m => m.trackingAuthorization = request);
        Host.Step();
        Assert.Same(manager, request.Listener);
        // The frame that starts the client on the desktop must not start it here: it waits for the
        // answer.
        Assert.False(manager.Client!.IsInitialized);

        // "authorised" takes the default arm, as would any misspelt answer added to the list.
        Action reply = answer switch
        {
            "not determined" => request.Listener!.TrackingNotDetermined,
            "restricted" => request.Listener!.TrackingRestricted,
            "denied" => request.Listener!.TrackingDenied,
            _ => request.Listener!.TrackingAuthorized,
        };
        reply();
        // No frame is run after the reply, so the client has to start within the callback itself.
        Assert.True(manager.Client.IsInitialized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_an_endpoint_the_events_are_also_posted(bool fromTheSetting)
    {
        using var server = new LoopbackCollector();
        // The endpoint reaches the manager either through the configuration, built before the
        // manager is spawned, or through its own field in the setup below.
        if (fromTheSetting)
            AppConfiguration.Build(["--Analytics:Endpoint", server.Endpoint.ToString()], DataFolder);
        // Declared after the server, so it is disposed first: the configuration is rebuilt without
        // the endpoint before the server stops.
        using var restore = new Restore(() => AppConfiguration.Build([], DataFolder));
        var manager = Manager(m =>
        {
            if (!fromTheSetting)
                m.endpoint = server.Endpoint.ToString();
            // A short interval keeps the wait for a batch small.
            m.clientOptions = new AnalyticsClientOptions { BatchInterval = TimeSpan.FromMilliseconds(50) };
        });
        Assert.True(manager.Client!.IsUploading);
        AnalyticsManager.ChatScreenViewedEvent();
        AnalyticsManager.ClaimedPointsEvent(20);
        // Events also flushes the client, so this line has to come before the server's batches are
        // read. It shows too that the file is still written while uploading.
        Assert.Equal(2, Events(manager).Length);
        // The two events may arrive in one batch or in two; flattening the batches makes the
        // checks independent of that, but the order still counts.
        var posted = server.Accepted.SelectMany(b => b).ToArray();
        Assert.Equal(["design", "resource"], posted.Select(e => e.GetProperty("kind").GetString()));
        Assert.Equal("chatScreenViewed", posted[0].GetProperty("id").GetString());
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
