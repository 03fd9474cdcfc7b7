/*
 * Checks loading, unloading and searching of scenes. A scene is a builder delegate registered
 * under a name, and loading it runs the builder to make its objects. Tests therefore register
 * first, load through the host or SceneManager, and step the host where the work is spread over
 * frames or put off to a frame's end. Marker components tell the surviving objects apart.
 */
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Findable component with a label. Hides is read in Awake, yet the builder sets it after
    /// AddComponent returns, so this relies on waking being held back until the builder is done.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public string Id = "";
        public bool Hides;
        protected override void Awake()
        {
            if (Hides) SceneObject.SetActive(false);
        }
    }

    private static void RegisterTwo()
    {
        SceneManager.Register("One", _ => new SceneObject("in one").AddComponent<Marker>().Id = "one");
        SceneManager.Register("Two", _ => new SceneObject("in two").AddComponent<Marker>().Id = "two");
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_except_kept_objects()
    {
        using var host = new HeadlessHost();
        RegisterTwo();
        SceneManager.Register("Keeper", _ =>
        {
            var k = new SceneObject("keeper");
            k.AddComponent<Marker>().Id = "kept";
            EngineObject.DontDestroyOnLoad(k); // asked during the build: moved when the builder returns
        });
        host.LoadScene("Keeper");
        host.Step();
        // The Keeper scene stays listed though its only object has moved out; loading Two then
        // drops both scenes but not the moved object.
        SceneManager.LoadScene("One", LoadSceneMode.Additive);
        Assert.Equal(new[] { "Keeper", "One" }, SceneManager.LoadedScenes.Select(s => s.Name));
        host.LoadScene("Two");
        Assert.Equal(new[] { "Two" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);
        // Sorted so the check doesn't hang on the order of the search.
        var ids = EngineObject.FindObjectsByType<Marker>().Select(m => m.Id).Order();
        Assert.Equal(new[] { "kept", "two" }, ids);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Equal("DontDestroyOnLoad", SceneObject.Find("keeper")!.Scene.Name);
    }

    [Fact]
    public void An_async_load_reports_progress_over_frames_then_completes()
    {
        using var host = new HeadlessHost();
        RegisterTwo();
        host.LoadScene("One");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}/{mode}");
        // The load takes two steps here: after the first, progress is part way and the scene can't
        // be found by name; after the second it is loaded and Completed has fired once.
        var op = SceneManager.LoadSceneAsync("Two", LoadSceneMode.Additive);
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        host.Step();
        Assert.InRange(op.Progress, 0.01f, 0.99f);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Two"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(new[] { "Two/Additive" }, loaded);
        Assert.Equal("One", SceneManager.GetActiveScene().Name); // additive loads leave the active scene
        Assert.Equal(2, EngineObject.FindObjectsByType<Marker>().Length);
        op.Completed += _ => completed++; // late subscribers are called at once
        Assert.Equal(2, completed);
        Assert.True(op.Task.IsCompleted);
    }

    [Fact]
    public void An_async_unload_destroys_the_scene_and_moves_the_active_scene()
    {
        using var host = new HeadlessHost();
        RegisterTwo();
        host.LoadScene("One");
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        // Held by reference, since a search by name couldn't show afterwards whether this very
        // object was destroyed.
        var inOne = SceneObject.Find("in one")!;
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        var op = SceneManager.UnloadSceneAsync("One");
        host.Step();
        Assert.True(EngineObject.IsAlive(inOne));
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(EngineObject.IsAlive(inOne));
        Assert.Equal(new[] { "One" }, unloaded);
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);
        // Unloading an unknown name gives an operation that is already done, where loading one
        // throws.
        Assert.True(SceneManager.UnloadSceneAsync("Nowhere").IsDone);
    }

    [Fact]
    public void Loads_asked_for_inside_a_frame_happen_at_its_end()
    {
        using var host = new HeadlessHost();
        RegisterTwo();
        host.LoadScene("One");
        var p = Probe.Create("caller");
        bool switched = false;
        p.OnUpdate = () =>
        {
            if (switched) return;
            switched = true;
            // Only queued here: the scenes change before Step returns, and the probe goes with the
            // old scene, since this load replaces rather than adds.
            SceneManager.LoadScene("Two");
            Assert.Equal("One", SceneManager.GetActiveScene().Name); // not in the middle of the frame
        };
        host.Step();
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);
        Assert.False(EngineObject.IsAlive(p));
    }

    [Fact]
    public void Finds_include_inactive_objects_only_when_asked()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Hidden", _ =>
        {
            var holder = new SceneObject("holder");
            var indicator = new SceneObject("typing", holder.Transform);
            indicator.AddComponent<Marker>().Hides = true; // hides itself when it wakes
            var off = new SceneObject("off");
            // Already inactive when the probe is added, whereas the marker's object switches
            // itself off during the load; both must be hidden from plain searches.
            off.SetActive(false);
            off.AddComponent<Probe>();
        });
        host.LoadScene("Hidden");
        Assert.Null(EngineObject.FindFirstObjectByType<Marker>());
        Assert.NotNull(EngineObject.FindFirstObjectByType<Marker>(includeInactive: true));
        Assert.Null(EngineObject.FindFirstObjectByType<Probe>());
        Assert.Single(EngineObject.FindObjectsByType<Probe>(includeInactive: true));
        var holder = SceneObject.Find("holder")!;
        Assert.Null(holder.GetComponentInChildren<Marker>());
        Assert.NotNull(holder.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(SceneObject.Find("typing"));
        var marker = EngineObject.FindFirstObjectByType<Marker>(true)!;
        // The search starts at the marker's own object, which is inactive: skipped by default, and
        // matched when inactive ones are included.
        Assert.Null(marker.GetComponentInParent<Marker>());
        Assert.Same(marker, marker.GetComponentInParent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Interfaces_are_found_like_classes()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var m = o.AddComponent<Marked>();
        Assert.Same(m, o.GetComponent<IMarked>());
        Assert.Same(m, EngineObject.FindFirstObjectByType<IMarked>());
        Assert.True(o.TryGetComponent<IMarked>(out var found));
        Assert.Same(m, found);
    }

    /// <summary>
    /// Not derived from a component type, so finding it shows that searches match on interfaces
    /// too.
    /// </summary>
    public interface IMarked { }

    private sealed class Marked : Behaviour, IMarked { }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        using var host = new HeadlessHost();
        // Both throw at the call; the async form doesn't hand back a failed operation.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Missing"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Missing", LoadSceneMode.Additive));
    }

    [Fact]
    public void A_failing_builder_is_logged_and_what_it_made_still_wakes()
    {
        using var host = new HeadlessHost();
        var logged = new List<Platform.LogEntry>();
        Platform.EngineLog.MessageLogged += logged.Add;
        try
        {
            SceneManager.Register("Broken", _ =>
            {
                new SceneObject("made").AddComponent<Marker>();
                // Thrown after the object exists. The load logs it instead of passing it on, keeps
                // the object and still marks the scene loaded.
                throw new InvalidOperationException("builder broke");
            });
            host.LoadScene("Broken");
        }
        finally
        {
            // Removes the handler although logged.Add makes a new delegate here: delegates with
            // the same target and method compare equal. Being in finally, it runs even if the load
            // throws, so the static event doesn't hold on to the list.
            Platform.EngineLog.MessageLogged -= logged.Add;
        }
        Assert.Contains(logged, e => e.Text.Contains("builder broke"));
        Assert.NotNull(EngineObject.FindFirstObjectByType<Marker>());
        Assert.True(SceneManager.GetSceneByName("Broken")!.IsLoaded);
    }
}
