/*
 * Records hook calls and loop phases as strings in one shared list and compares that list with the
 * expected frame. Further tests cover behaviours created in mid-frame, the number of fixed steps
 * per second and hooks that throw. Input backends, animation systems and log handlers are
 * registered outside the host, so the tests that add them remove them in a finally block.
 */
using System.Collections;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

/// <summary>Pins the frame order: input, fixed steps, Start, Update, routines, continuations, animation, LateUpdate, end of frame, destroys, scenes.</summary>
public class FrameOrderTests
{
    /// <summary>
    /// Ready gates just the per-frame hooks; Start and OnDestroy are logged regardless. Log can be
    /// replaced, so several recorders can write to one list in true call order.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public bool Ready;

        protected override void Start() => Log.Add("Start");
        protected override void FixedUpdate() { if (Ready) Log.Add("FixedUpdate"); }
        protected override void Update() { if (Ready) Log.Add("Update"); }
        protected override void LateUpdate() { if (Ready) Log.Add("LateUpdate"); }
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    private sealed class Input : IInputBackend
    {
        public List<string>? Log;
        public void Poll() => Log?.Add("input");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var host = new HeadlessHost();
        var input = new Input();
        HostServices.InputBackends.Add(input);
        // Declared outside the try with an empty action, so the finally block has a delegate to
        // remove even if the setup fails early.
        Action anim = () => { };
        try
        {
            var r = new SceneObject("r").AddComponent<Recorder>();
            var log = r.Log;
            input.Log = log;
            anim = () => log.Add("animation");
            EngineLoop.AddAnimationSystem(anim);
            SceneManager.Register("Later", _ => log.Add("scene built"));
            // This frame gets r's own Start out of the way. The Start in the expected list is
            // therefore the victim's.
            host.Step(0.02f);
            log.Clear();
            r.Ready = true;
            // Arm everything for the next frame.
            r.StartRoutine(Probe.Steps(() => null, () => { log.Add("routine"); return null; }));
            // The first step just yields the wait and the second one logs, so the entry marks the
            // point at which the routine is resumed.
            r.StartRoutine(Probe.Steps(() => Wait.EndOfFrame, () => { log.Add("end of frame"); return null; }));
            SynchronizationContext.Current!.Post(_ => log.Add("continuation"), null);
            // The victim leaves Ready false, so it adds nothing but Start and OnDestroy, both in
            // the frame that destroys it.
            EngineObject.Destroy(new SceneObject("victim").AddComponent<Recorder>().Also(v => v.Log = log));
            SceneManager.LoadSceneAsync("Later", LoadSceneMode.Additive);
            host.Step(0.02f); // the async load is done one frame later
            host.Step(0.02f);
            // Each 0.02 second frame holds exactly one fixed step. The first row is the armed
            // frame; the second shows that the one-time entries do not return and that the scene
            // is built last.
            Assert.Equal(new[]
            {
                "input", "FixedUpdate", "Start", "Update", "routine", "continuation", "animation", "LateUpdate", "end of frame", "OnDestroy",
                "input", "FixedUpdate", "Update", "animation", "LateUpdate", "scene built",
            }, log);
        }
        finally
        {
            HostServices.InputBackends.Remove(input);
            EngineLoop.RemoveAnimationSystem(anim);
        }
    }

    [Fact]
    public void New_behaviours_start_before_the_updates_of_their_first_frame()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("a").AddComponent<Recorder>();
        first.Ready = true;
        var log = first.Log;
        host.Step();
        log.Clear();
        first.Log = log;
        // Created during an Update: starts in the next frame, before that frame's updates.
        var probe = Probe.Create();
        Recorder? second = null;
        probe.OnUpdate = () =>
        {
            if (second is null)
            {
                second = new SceneObject("b").AddComponent<Recorder>();
                second.Log = log;
                second.Ready = true;
            }
        };
        host.Step();
        host.Step();
        // b is created after the first recorder's Update, so frame one logs one Update and one
        // LateUpdate. Frame two has b's Start, then two of each. FixedUpdate is left out because
        // its count depends on the frame length.
        Assert.Equal(new[] { "Update", "LateUpdate", "Start", "Update", "Update", "LateUpdate", "LateUpdate" },
            log.Where(s => s != "FixedUpdate"));
    }

    /// <summary>
    /// One second holds 1 / 0.02 = 50 steps whatever the frame length. At 0.5 that is 25 per frame,
    /// and at 0.05 it is 2.5 on average, so the remainder has to carry over.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 50)]
    [InlineData(0.05f, 50)]
    [InlineData(0.5f, 50)]
    public void Fixed_steps_catch_up_with_game_time(float frame, int expectedPerSecond)
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        host.Step(0.02f); // started; fixed steps of a behaviour's first frame come before its Start
        int steps = 0;
        p.OnFixedUpdate = () =>
        {
            Assert.Equal(0.02f, GameTime.DeltaTime);
            steps++;
        };
        host.RunFor(1f, frame);
        Assert.Equal(expectedPerSecond, steps);
    }

    /// <summary>
    /// The middle one of five behaviours throws in each of five frames. Counts of 5 on both sides
    /// of it show that nobody is skipped or run twice.
    /// </summary>
    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void A_throwing_hook_is_logged_and_each_other_behaviour_runs_exactly_once(string hook)
    {
        using var host = new HeadlessHost();
        var failures = 0;
        // Matching the hook's own text keeps other logged exceptions out of the count.
        void Count(Platform.LogEntry e) { if (e.Kind == Platform.LogKind.Exception && e.Text.Contains("bad " + hook)) failures++; }
        Platform.EngineLog.MessageLogged += Count;
        try
        {
            var calls = new int[5];
            for (int k = 0; k < 5; k++)
            {
                var p = Probe.Create("p" + k);
                // A for loop has one variable for all rounds, so without this copy the actions
                // would all see k at 5, outside the array.
                int index = k;
                Action act = index == 2 ? () => throw new InvalidOperationException("bad " + hook) : () => calls[index]++;
                switch (hook)
                {
                    case "Update": p.OnUpdate = act; break;
                    case "LateUpdate": p.OnLateUpdate = act; break;
                    default: p.OnFixedUpdate = act; break;
                }
            }
            host.Step(0.02f); // starts them
            // The starting frame may already have called hooks, so both counts begin again here.
            Array.Clear(calls);
            failures = 0;
            host.RunFor(0.1f, 0.02f);
            Assert.Equal(new[] { 5, 5, 0, 5, 5 }, calls);
            Assert.Equal(5, failures);
        }
        finally
        {
            Platform.EngineLog.MessageLogged -= Count;
        }
    }
}
