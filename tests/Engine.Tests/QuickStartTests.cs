/*
 * Walks the shortest path through the engine: a scene is registered by name with a builder,
 * loaded, and then stepped by a headless host. Loading wakes and enables the objects at once,
 * while Start waits for the first step. The journal records that order.
 */
using System.Collections;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

public class QuickStartTests
{
    private sealed class Counter : Behaviour
    {
        public int Ticks;
        public IEnumerator Count() { while (true) { yield return Wait.Seconds(1); Ticks++; } }
    }

    [Fact]
    public void Scene_builder_objects_wake_then_start_update_and_run_routines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Quick", _ =>
        {
            var o = new SceneObject("a");
            var r = o.AddComponent<HookRecorder>();
            r.Journal = journal;
            r.Label = "a";
        });
        host.LoadScene("Quick");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);

        var c = SceneObject.Find("a")!.AddComponent<Counter>();
        c.StartRoutine(c.Count());
        // The routine ticks after 1, 2 and 3 s; the extra 0.05 s absorbs rounding without reaching
        // a fourth.
        host.RunFor(3.05f);
        Assert.Equal(3, c.Ticks);
    }
}
