/*
 * Follows character bodies through their whole life: download, display, hiding, release after ten
 * seconds and reload from the cache. The constructor puts two bodies on the test server,
 * configures content delivery and builds a scene with a spawner, a loading panel and an analytics
 * component. Tests call SpawnCharacter and DisableCharacters, move time on through Host, then
 * compare the spawner's dictionaries, the panel, the log, the analytics events and the server's
 * request list, which together show whether a body was loaded, reused or refused.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Content;

using Orbisvale.Engine.UI;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Content;

/// <summary>Bodies fetched, kept, hidden and released, against a real HTTP host on loopback.</summary>
public sealed class CharacterSpawningTests : ContentTest
{
    /// <summary>
    /// The position here is the index given to SpawnCharacter: 0 is Mia, 1 is Alex, and 2 is
    /// already out of range.
    /// </summary>
    private static readonly string[] Keys = ["mia-chat", "alex-chat"];
    private InstantiateFormFetchable _fetchable = null!;
    private LoadingPanel _panel = null!;
    private DownloadProgress _progress = null!;
    private AnalyticsManager _analytics = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own scene. The files are added
    /// before Configure, and the scene is built last. Mia's size is exactly 1,048,576 bytes so that
    /// it reads as 1.0 in the size check.
    /// </summary>
    public CharacterSpawningTests()
    {
        Add("mia-chat", 1_048_576);
        Add("alex-chat", 50_000);
        Configure();
        LoadScene(BuildScene);
    }

    private void BuildScene()
    {
        _analytics = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        var container = new SceneObject("Character Container");
        // Away from the origin, so the position check can tell a body placed at its container from
        // one left at zero.
        container.Transform.Position = new System.Numerics.Vector3(0, 0, 2);
        _fetchable = new SceneObject("Spawner").AddComponent<InstantiateFormFetchable>();
        _fetchable.characterContainer = container;
        _fetchable.assetReferences = Keys.Select(k => new ContentReference(k)).ToList();
        var canvas = UIFactory.CreateCanvas();
        _panel = new SceneObject("Loading Panel", canvas.Transform).AddComponent<LoadingPanel>();
        var overlay = UIFactory.CreateRect("Overlay", canvas.Transform);
        _panel.m_LoadingPanel = overlay.SceneObject;
        _panel._failureGroup = UIFactory.CreateRect("Failure", overlay).SceneObject;
        _panel._failureText = UIFactory.CreateText("Failure Text", _panel._failureGroup.Transform, "");
        _panel._retryButton = UIFactory.CreateButton("Retry Button", _panel._failureGroup.Transform, "Retry");
        _panel._backButton = UIFactory.CreateButton("Back Button", _panel._failureGroup.Transform, "Back");
        _progress = overlay.SceneObject.AddComponent<DownloadProgress>();
        _progress.downloadBarBckg = UIFactory.CreateImage("Bar Background", overlay, Color.Gray);
        _progress.downloadBar = UIFactory.CreateImage("Bar", _progress.downloadBarBckg.Transform, Color.White);
        _progress.percentageCompleted = UIFactory.CreateText("Percent", overlay, "");
        _progress.loadingText = UIFactory.CreateText("Status", overlay, "");
        _progress.downloadingMessage = "Downloading";
        _progress.loadingMessage = "Loading";
        // Both start hidden, so a visible panel later means that a spawn or a failure showed it.
        _panel._failureGroup.SetActive(false);
        overlay.SceneObject.SetActive(false);
    }

    private string[] Events() => Events(_analytics);

    private SceneObject? Body(int index) => _fetchable._spawnedCharacters.GetValueOrDefault(_fetchable.assetReferences[index]);

    /// <summary>
    /// Waits for the body and for the panel to close, since the checks that follow need the load to
    /// be completely over.
    /// </summary>
    private void WaitForBody(int index) => Assert.True(RunUntilReal(() => Body(index) is not null && !_panel.m_LoadingPanel!.ActiveSelf, 120), "no body");

    private int Count(string line) => Log.Count(l => l == line);

    [Fact]
    public void A_first_download_shows_the_bar_and_the_percent_and_ends_at_100_with_its_timing_event()
    {
        // The server stops after 1,048,000 of 1,048,576 bytes, about 99.9 percent, which rounds
        // down to 99. The pause of 1.5 seconds holds that value long enough to be seen.
        Server.PauseAfter = (1_048_000, TimeSpan.FromSeconds(1.5));
        _fetchable.SetCurrentCharaterLoadingName("Mia");
        _fetchable.SpawnCharacter(0);
        Assert.True(_panel.m_LoadingPanel!.ActiveSelf);
        Assert.True(Host.RunUntil(() => _fetchable.PROGRESS == 99, 20), $"progress stayed at {_fetchable.PROGRESS}");
        // One more frame lets the readouts catch up with PROGRESS.
        Host.Step();
        Assert.Equal("99%", _progress.percentageCompleted!.text);
        Assert.True(_progress.downloadBar!.SceneObject.ActiveInHierarchy);
        Assert.True(_progress.percentageCompleted.SceneObject.ActiveInHierarchy);
        Assert.Equal("Downloading", _progress.loadingText!.text);
        Assert.Equal(1.0f, _fetchable.CURRENTSIZE);

        WaitForBody(0);
        Host.RunFor(0.2f); // the progress routine's next look sets 100
        Assert.Equal(100, _fetchable.PROGRESS);
        var body = Body(0)!;
        Assert.Equal("mia-chat body", body.Name);
        Assert.Same(_fetchable.characterContainer!.Transform, body.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 2), body.Transform.Position);
        Assert.NotNull(body.GetComponent<DelayedDestroy>());
        var events = Events();
        Assert.Contains("downloadingCharViewed", events);
        Assert.Single(events, e => e.StartsWith("downloadCharTime:charMia", StringComparison.Ordinal));
        // A body that had to be downloaded reports downloadCharTime; initCharTime is for one that
        // comes from the cache, as the release test shows.
        Assert.DoesNotContain(events, e => e.StartsWith("initCharTime", StringComparison.Ordinal));
    }

    [Fact]
    public void Reopened_within_10_s_the_same_body_comes_back_with_no_load_and_a_second_tap_while_loading_loads_once()
    {
        _fetchable.SpawnCharacter(1);
        _fetchable.SpawnCharacter(1);
        WaitForBody(1);
        var body = Body(1);
        _fetchable.DisableCharacters();
        Assert.False(body!.ActiveSelf);
        // Stops just short of the ten seconds after which a hidden body is released.
        Host.RunFor(9.9f, 0.1f);
        var requests = Server.Requests.Count;
        _fetchable.SpawnCharacter(1);
        Host.Step();

        Assert.Same(body, Body(1));
        Assert.True(body.ActiveSelf);
        Assert.True(EngineObject.IsAlive(body));
        // The count was taken before reopening, so equality means that reopening sent no request
        // of any kind.
        Assert.Equal(requests, Server.Requests.Count);
        Assert.Equal(1, Server.Requests.Count(r => r.Path == "alex-chat.body"));
        Assert.Equal(1, Count("Character already spawned"));
        // The second tap during loading ends one of the two tasks, and the file is still fetched
        // only once. "Character already spawned" comes from the third call, which finds the living
        // body.
        Assert.Equal(1, Count("Task was cancelled"));
        Assert.False(_panel.m_LoadingPanel!.ActiveSelf);
        var events = Events();
        // Each of the three calls reports a view, but only one load finished, so there is a single
        // timing event.
        Assert.Equal(3, events.Count(e => e == "downloadingCharViewed"));
        Assert.Single(events, e => e.Contains("CharTime", StringComparison.Ordinal));
    }

    [Fact]
    public void Hidden_for_10_s_a_body_is_released_and_comes_back_from_the_cache_with_size_0()
    {
        _fetchable.SpawnCharacter(1);
        WaitForBody(1);
        var first = Body(1)!;
        _fetchable.DisableCharacters();
        // Just past the limit: the body is destroyed, both dictionaries are emptied and the hold
        // on the content is given up, so nothing keeps it in memory.
        Host.RunFor(10.1f, 0.1f);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Empty(_fetchable._spawnedCharacters);
        Assert.Empty(_fetchable._asyncOperationHandles);
        Assert.Equal(0, ContentDelivery.HoldCount(new ContentReference("alex-chat")));

        _fetchable.SpawnCharacter(1);
        WaitForBody(1);
        Assert.NotSame(first, Body(1));
        // The file is still in the cache, so there is nothing to download: the size is 0, the bar
        // stays hidden and the text says Loading. The single request counted below is the one from
        // the first spawn.
        Assert.Equal(0f, _fetchable.CURRENTSIZE);
        Assert.False(_progress.downloadBar!.SceneObject.ActiveSelf);
        Assert.Equal("Loading", _progress.loadingText!.text);
        Assert.Equal(1, Server.Requests.Count(r => r.Path == "alex-chat.body"));
        Assert.Single(Events(), e => e.StartsWith("initCharTime", StringComparison.Ordinal));
    }

    /// <summary>
    /// One index on each side of the valid range, 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_list_does_nothing_not_even_the_panel(int index)
    {
        _fetchable.SpawnCharacter(index);
        Host.Step();
        Assert.False(_panel.m_LoadingPanel!.ActiveSelf);
        Assert.Empty(_fetchable._asyncOperationHandles);
        Assert.DoesNotContain("downloadingCharViewed", Events());
    }

    [Fact]
    public void A_failed_load_shows_why_with_retry_and_back_and_retry_loads_once_the_host_has_the_file()
    {
        Server.StatusFor["alex-chat.body"] = 404;
        _fetchable.SetCurrentCharaterLoadingName("Alex");
        _fetchable.SpawnCharacter(1);
        Assert.True(RunUntilReal(() => _panel.ShowsFailure, 20));
        Assert.Contains("Could not load Alex", _panel.FailureText);
        Assert.Contains("404", _panel.FailureText);
        // The failed handle must be gone, otherwise the retry below could be taken for a load
        // already under way.
        Assert.Empty(_fetchable._asyncOperationHandles);
        Assert.Contains(Log, l => l.Contains("alex-chat") && l.Contains("404"));

        // The server has to recover before the click, because the retry asks for the same file
        // again.
        Server.StatusFor.Clear();
        _panel._retryButton!.onClick.Invoke();
        WaitForBody(1);
        Assert.False(_panel.ShowsFailure);

        // Back closes the panel and leaves the rest to the chat.
        Server.StatusFor["mia-chat.body"] = 500;
        bool abandoned = false;
        _fetchable.LoadAbandoned += () => abandoned = true;
        // Mia has not been loaded in this test, so this call must reach the server and meet the
        // 500; Alex's body is already there and would be reused.
        _fetchable.SpawnCharacter(0);
        Assert.True(RunUntilReal(() => _panel.ShowsFailure, 20));
        _panel._backButton!.onClick.Invoke();
        Assert.True(abandoned);
        Assert.False(_panel.m_LoadingPanel!.ActiveSelf);
    }
}
