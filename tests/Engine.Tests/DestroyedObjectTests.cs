/*
 * Pins what destruction means for objects, children and components: when it takes effect, what a
 * destroyed object still answers and which hooks run. Destroy waits for the end of the frame, so
 * most tests call it, step the host and then ask IsAlive; DestroyImmediate needs no step. Each
 * test makes its own HeadlessHost before creating objects.
 */
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests;

public class DestroyedObjectTests
{
    /// <summary>
    /// Destroying the parent takes the child and its component along. The first check comes before
    /// the step and must still find the object alive.
    /// </summary>
    [Fact]
    public void A_destroyed_object_tests_as_not_alive_only_after_the_frame_ends()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var child = new SceneObject("c", o.Transform);
        var p = child.AddComponent<Probe>();
        EngineObject.Destroy(o);
        Assert.True(EngineObject.IsAlive(o));
        host.Step();
        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(p));
        Assert.False(EngineObject.IsAlive(null));
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// Queries on destroyed objects give null, false or an empty list, and SetActive and a repeated
    /// Destroy do nothing. Adding a component is the exception and throws.
    /// </summary>
    [Fact]
    public void Calls_into_destroyed_objects_answer_nothing_instead_of_crashing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        new SceneObject("c", o.Transform).AddComponent<Probe>();
        EngineObject.DestroyImmediate(o);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Null(p.GetComponent<Probe>());
        Assert.Null(p.GetComponentInChildren<Probe>(true));
        Assert.Null(o.GetComponentInParent<Probe>(true));
        Assert.Empty(o.GetComponents<Probe>());
        Assert.Empty(p.GetComponentsInChildren<Probe>(true));
        Assert.False(o.TryGetComponent<Probe>(out _));
        o.SetActive(false); // no effect, no crash
        EngineObject.Destroy(o); // again: nothing
        Assert.Null(SceneObject.Find("o"));
        Assert.Null(EngineObject.FindFirstObjectByType<Probe>(true));
        Assert.Empty(SceneManager.GetActiveScene().RootObjects);
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        host.Step();
        Assert.True(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(p));
        Assert.Null(o.GetComponent<Probe>());
        EngineObject.Destroy(o.Transform); // refused and logged: the object stays
        host.Step();
        Assert.True(EngineObject.IsAlive(o));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_game_time()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 1f);
        // Nine steps of 0.1 reach 0.9 of the 1 second, and the tenth brings the object down.
        host.RunFor(0.9f, 0.1f);
        Assert.True(EngineObject.IsAlive(o));
        host.RunFor(0.1f, 0.1f);
        Assert.False(EngineObject.IsAlive(o));
    }

    /// <summary>
    /// Logs its name and then destroys Next from inside OnDestroy, so one destruction sets off
    /// another.
    /// </summary>
    private sealed class Chain : Behaviour
    {
        public SceneObject? Next;
        public List<string>? Log;
        protected override void OnDestroy()
        {
            Log?.Add(Name);
            EngineObject.Destroy(Next);
        }
    }

    [Fact]
    public void OnDestroy_may_destroy_more_in_the_same_frame_and_only_woken_behaviours_get_it()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var b = new SceneObject("b");
        var sleeping = new SceneObject("sleeping");
        // Made inactive before the component is added, so that component does not wake and later
        // gets no OnDestroy.
        sleeping.SetActive(false);
        var cb = b.AddComponent<Chain>();
        cb.Log = log;
        var cs = sleeping.AddComponent<Chain>();
        cs.Log = log;
        var a = new SceneObject("a");
        var ca = a.AddComponent<Chain>();
        ca.Log = log;
        ca.Next = b;
        cb.Next = sleeping;
        EngineObject.Destroy(a);
        host.Step();
        // A single step works through a, b and sleeping. The log lacks the last one although the
        // object is gone.
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.False(EngineObject.IsAlive(sleeping));
    }

    [Fact]
    public void A_destroyed_behaviour_gets_no_more_updates()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        int updates = 0;
        p.OnUpdate = () => updates++;
        host.Step();
        EngineObject.Destroy(p.SceneObject);
        host.Step(); // still updated in this frame; destroyed at its end
        host.Step();
        // One update before Destroy and one in the frame that ends with it make 2; the third step
        // adds none.
        Assert.Equal(2, updates);
    }
}
