/*
 * Runs the splash scene in a headless host with a hand-stepped game clock and checks when it asks
 * for the main scene, when it fades and when it unloads. Every test first calls StartSplash, which
 * registers both scenes, builds the splash with its load function replaced, steps one frame and
 * returns a Splash record. The tests then advance the host and compare game times and alpha with
 * that record. TimedLoad gives a load of known length, while a null length goes through the
 * engine's additive load.
 */
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Shell;

/// <summary>The splash's clock: when the main scene starts loading, when the splash leaves, how it fades.</summary>
public class SplashTimingTests : HeadlessTest
{
    // A power of two, so that game time adds up exactly.
    private const float Frame = 1f / 64f;

    /// <summary>A main scene that finishes loading a given number of game seconds after it was asked for.</summary>
    private sealed class TimedLoad(float seconds) : ISceneLoadProgress
    {
        /// <summary>
        /// Taken at construction, so the load's clock starts at the moment the loader invokes its
        /// load function.
        /// </summary>
        private readonly float _start = GameTime.Time;
        /// <summary>
        /// A length of zero or less reports full progress at once, which also avoids dividing by
        /// zero. A 4 s load read after 1 s gives 0.25.
        /// </summary>
        public float Progress => seconds <= 0 ? 1f : Math.Clamp((GameTime.Time - _start) / seconds, 0f, 1f);
        public bool IsDone => GameTime.Time - _start >= seconds;
    }

    /// <summary>
    /// Filled in by the scene callback and the load function in StartSplash. Bar and Slider stay
    /// null when the test leaves them out.
    /// </summary>
    private sealed class Splash
    {
        public SceneLoaderUI Loader = null!;
        public CanvasGroup Group = null!;
        public Image? Bar;
        public Slider? Slider;
        public float FirstFrame = float.NaN;
        /// <summary>
        /// NaN means the loader has not asked for the main scene yet; the tests check this with
        /// IsNaN, since NaN equals nothing, itself included.
        /// </summary>
        public float LoadAskedAt = float.NaN;
    }

    /// <summary>
    /// "Splash Scene" with the loader and the analytics component; "Demo Scene" empty. A
    /// <paramref name="loadSeconds"/> of null uses the engine's own additive load.
    /// </summary>
    private Splash StartSplash(float? loadSeconds, bool bar = true, bool slider = true, float minimum = 5f, float fade = 1f)
    {
        var splash = new Splash();
        // Both scenes must be registered before LoadScene, because the loader later asks for the
        // main one by name.
        SceneManager.Register(SceneLoaderUI.MainSceneName, scene => { _ = new SceneObject("Main Scene Marker"); });
        SceneManager.Register(SceneLoaderUI.SplashSceneName, _ =>
        {
            new SceneObject("Analytics").AddComponent<AnalyticsManager>();
            var root = SceneObject.Create<RectTransform>("Splash Canvas");
            root.AddComponent<Canvas>();
            splash.Group = root.AddComponent<CanvasGroup>();
            splash.Loader = root.AddComponent<SceneLoaderUI>();
            splash.Loader._minimumShowTime = minimum;
            splash.Loader._fadeOutTime = fade;
            splash.Loader._canvasGroup = splash.Group;
            if (bar)
            {
                var o = SceneObject.Create<RectTransform>("Bar");
                o.Transform.SetParent(root.Transform, false);
                splash.Bar = o.AddComponent<Image>();
                splash.Bar.Type = ImageType.Filled;
                splash.Bar.FillAmount = 0;
                splash.Loader._loadingBarImage = splash.Bar;
            }
            if (slider)
            {
                var o = SceneObject.Create<RectTransform>("Slider");
                o.Transform.SetParent(root.Transform, false);
                splash.Slider = o.AddComponent<Slider>();
                splash.Loader._loadingSlider = splash.Slider;
            }
            // Only null selects the engine's load; a length of 0 would still make a TimedLoad,
            // finished at once.
            if (loadSeconds is { } seconds)
                splash.Loader._startLoad = name =>
                {
                    splash.LoadAskedAt = GameTime.Time;
                    Assert.Equal(SceneLoaderUI.MainSceneName, name);
                    return new TimedLoad(seconds);
                };
            else
                splash.Loader._startLoad = name =>
                {
                    splash.LoadAskedAt = GameTime.Time;
                    // Additive, so the splash scene stays loaded beside the main one until its
                    // fade is over.
                    return EngineSceneLoad.LoadAdditive(name);
                };
        });
        Host.LoadScene(SceneLoaderUI.SplashSceneName);
        Host.Step(Frame);
        // The timer is read as the game time at which the minimum ends, so taking the minimum off
        // gives the moment the loader counts from. The step above has to come first, so that the
        // loader has run.
        splash.FirstFrame = splash.Loader._timer - minimum;
        return splash;
    }

    private string[] AnalyticsIds(AnalyticsManager analytics)
    {
        // The flush must succeed before the file is read, or events still queued would be missing
        // from it. Each line of the file is one JSON object with an id.
        Assert.True(Bounded.Result(analytics.Client!.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
        return File.ReadAllLines(PathOf(AnalyticsManager.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray();
    }

    /// <summary>
    /// False both for a scene that is not found and for one found but not loaded, so it says "gone"
    /// only once StartSplash has loaded the splash.
    /// </summary>
    private static bool SplashLoaded => SceneManager.GetSceneByName(SceneLoaderUI.SplashSceneName) is { IsLoaded: true };

    /// <summary>Runs until the fade has begun (alpha below 1) and returns the game time of that frame.</summary>
    private float RunUntilFadeStarts(Splash s, float timeout)
    {
        Assert.True(Host.RunUntil(() => s.Group.Alpha < 1f, timeout, Frame), "the splash never started fading");
        return GameTime.Time;
    }

    public static TheoryData<float?, float> LoadTimes => new()
    {
        // The engine's own load (a few frames), a 0.5 s load and an 8 s load: the splash leaves at the
        // later of five seconds after its first frame and the end of the load.
        { null, 5f },
        { 0.5f, 5f },
        { 8f, 1.5f + 8f },
    };

    /// <summary>
    /// The load is asked for 1.5 s in, so a 0.5 s load ends at 2 s and the 5 s minimum decides,
    /// while an 8 s load ends at 9.5 s and decides itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadTimes))]
    public void The_splash_stays_for_the_minimum_time_or_the_load_whichever_is_longer(float? loadSeconds, float leavesAfter)
    {
        var s = StartSplash(loadSeconds);

        float fadeStart = RunUntilFadeStarts(s, 20f);
        float shownFor = fadeStart - s.FirstFrame;
        // The fade starts on the first frame at which both conditions hold, and that frame adds its own time.
        Assert.InRange(shownFor, leavesAfter, leavesAfter + 2 * Frame);
        Assert.InRange(s.LoadAskedAt - s.FirstFrame, 1.5f - Frame, 1.5f + Frame);

        // Linear over one second.
        Host.RunFor(0.5f - Frame, Frame);
        // The frame that began the fade already counted, so 31 more make 32 frames of 1/64 s, half
        // of the one-second fade.
        Assert.InRange(s.Group.Alpha, 0.5f - 2 * Frame, 0.5f + 2 * Frame);
        Assert.True(SplashLoaded);

        Assert.True(Host.RunUntil(() => !SplashLoaded, 2f, Frame), "the splash scene was never unloaded");
        float unloadedAfter = GameTime.Time - fadeStart;
        Assert.InRange(unloadedAfter, 1f, 1f + 6 * Frame);
        // A TimedLoad only reports progress and loads no scene, so the main scene can be looked
        // for only after the engine's own load.
        if (loadSeconds is null)
            Assert.NotNull(SceneManager.GetSceneByName(SceneLoaderUI.MainSceneName));
    }

    [Fact]
    public void The_main_scene_is_asked_for_only_after_one_and_a_half_seconds()
    {
        var s = StartSplash(loadSeconds: null);
        // StartSplash has already stepped one frame; these 94 more stop just short of the 96
        // frames that make 1.5 s.
        Host.RunFor(1.5f - 2 * Frame, Frame);
        Assert.Null(SceneManager.GetSceneByName(SceneLoaderUI.MainSceneName));
        Assert.True(float.IsNaN(s.LoadAskedAt));
        Assert.True(Host.RunUntil(() => SceneManager.GetSceneByName(SceneLoaderUI.MainSceneName) is { IsLoaded: true }, 0.5f, Frame));
        // The main scene is loaded well before the 5 s minimum ends, so the splash must still be
        // fully opaque.
        Assert.Equal(1f, s.Group.Alpha);
    }

    [Fact]
    public void The_bar_and_the_slider_follow_the_load_progress()
    {
        var s = StartSplash(loadSeconds: 4f);
        Host.RunFor(1.5f + 1f, Frame);
        // 2.5 s in, the load has run for 1 s of its 4, so both controls should read about 0.25.
        Assert.InRange(s.Bar!.FillAmount, 0.2f, 0.3f);
        Assert.InRange(s.Slider!.Value, 0.2f, 0.3f);
        // This reaches about 6 s: the load ended at 5.5 s, and the one-second fade is still
        // running, so the controls still exist to be read.
        Host.RunFor(3.5f, Frame);
        Assert.Equal(1f, s.Bar.FillAmount);
        Assert.Equal(1f, s.Slider.Value);
    }

    [Fact]
    public void Without_a_bar_or_a_slider_the_splash_still_loads_waits_and_fades()
    {
        var s = StartSplash(loadSeconds: null, bar: false, slider: false);
        float fadeStart = RunUntilFadeStarts(s, 20f);
        Assert.InRange(fadeStart - s.FirstFrame, 5f, 5f + 2 * Frame);
        Assert.True(Host.RunUntil(() => !SplashLoaded, 3f, Frame));
        Assert.NotNull(SceneManager.GetSceneByName(SceneLoaderUI.MainSceneName));
    }

    [Fact]
    public void The_fade_starts_once_and_the_analytics_component_survives_with_the_splash_event()
    {
        var s = StartSplash(loadSeconds: null, minimum: 2f, fade: 0.25f);
        var fades = 0;
        float last = 1f;
        Assert.True(Host.RunUntil(() =>
        {
            // The group is destroyed with its scene, so from then on its alpha counts as 0 instead
            // of being read.
            float a = s.Group.IsDestroyed ? 0f : s.Group.Alpha;
            // A second fade would push the alpha back up.
            if (a > last + 1e-4f) fades++;
            last = a;
            return !SplashLoaded;
        }, 10f, Frame));
        // The counter holds rises in alpha, not fades, so a single steady fade leaves it at 0.
        Assert.Equal(0, fades);

        var analytics = AnalyticsManager.instance;
        Assert.NotNull(analytics);
        // The component was created in the splash scene, which is unloaded by now, so it must have
        // outlived that scene.
        Assert.True(EngineObject.IsAlive(analytics));
        Assert.Equal(["splashViewed"], AnalyticsIds(analytics!));
    }

    [Fact]
    public void A_server_still_starting_after_the_pause_holds_the_main_scene_back_while_frames_go_on()
    {
        var started = new TaskCompletionSource();
        // Set before the splash starts, so the loader finds unfinished start-up work when its 1.5
        // s pause ends.
        StartupWork.Pending = started.Task;
        try
        {
            var s = StartSplash(loadSeconds: 0.5f, minimum: 2f, fade: 0.25f);
            int frames = 0;
            s.Loader.SceneObject.AddComponent<FrameCounter>().Counted = () => frames++;
            // Longer than both the pause and the 2 s minimum, so only the pending task can still
            // be holding the load and the fade back.
            Host.RunFor(3f, Frame);
            Assert.True(float.IsNaN(s.LoadAskedAt), "the main scene was asked for before the server had started");
            Assert.Equal(1f, s.Group.Alpha);
            // Three seconds are 192 frames; the range of 185 to 198 shows that updates kept
            // running and the wait did not block them.
            Assert.InRange(frames, (int)(2.9f / Frame), (int)(3.1f / Frame));

            started.SetResult();
            Assert.True(Host.RunUntil(() => !float.IsNaN(s.LoadAskedAt), 2 * Frame + Frame / 2, Frame), "the main scene was not asked for once the server had started");
            // The minimum has already passed, so the 0.5 s load and the 0.25 s fade fit well
            // within 2 s.
            Assert.True(Host.RunUntil(() => !SplashLoaded, 2f, Frame), "the splash never left");
        }
        finally
        {
            // Pending is static, so it is put back even after a failure; otherwise a later splash
            // would wait on this test's task.
            StartupWork.Pending = Task.CompletedTask;
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public Action? Counted;

        /// <summary>
        /// Counted is assigned only after AddComponent returns, so an update without it does
        /// nothing.
        /// </summary>
        protected override void Update() => Counted?.Invoke();
    }
}
