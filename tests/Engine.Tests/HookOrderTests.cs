/*
 * Plays short lifecycle scenarios and compares the journal of hook calls with an expected line of
 * text. Scenarios holds the actions and Cases the expected journals, joined by the scenario name,
 * so an entry in one needs its partner in the other. Hooks_run_in_order puts a fresh list into the
 * static HookRecorder.CurrentJournal, runs the scenario and joins the entries with spaces.
 * Scenarios write their own marks to the same list and often clear it once the setup is done.
 */
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests;

/// <summary>The order of the lifecycle hooks, scenario by scenario (journal after each step, "|" between steps).</summary>
public class HookOrderTests
{
    // Labels default to the object names; the journal comes from HookRecorder.CurrentJournal.
    private static HookRecorder Add(SceneObject o, string label, List<string> journal, bool enabled = true)
    {
        // The recorder writes to the static journal, not to the argument, so the two must be the
        // same list.
        Assert.Same(journal, HookRecorder.CurrentJournal);
        var r = o.AddComponent<HookRecorder>();
        // The label is set just where it differs from the object's name. Otherwise it follows the
        // name, which the template scenario relies on when the copy reports as "Copy".
        if (label != o.Name) r.Label = label;
        // Set after AddComponent, by which time a component on an active object has already woken
        // and been enabled.
        r.Enabled = enabled;
        return r;
    }

    // Each scenario returns the journal with "|" marking the host steps it took.
    private static readonly Dictionary<string, Action<HeadlessHost, List<string>>> Scenarios = new()
    {
        ["scene build wakes all, then starts all"] = (host, j) =>
        {
            // The builder does not run until LoadScene. All the waking then happens before the
            // mark, and the Start calls wait for the step.
            SceneManager.Register("Build", _ =>
            {
                Add(new SceneObject("A"), "A", j);
                var b = new SceneObject("B");
                Add(b, "B", j);
                Add(new SceneObject("C", b.Transform), "C", j);
            });
            host.LoadScene("Build");
            j.Add("|");
            host.Step();
        },
        ["runtime creation wakes at once"] = (host, j) =>
        {
            var o = new SceneObject("A");
            j.Add("created");
            Add(o, "A", j);
            j.Add("|");
            host.Step();
        },
        ["inactive object wakes on first activation"] = (host, j) =>
        {
            var o = new SceneObject("A");
            // Nothing wakes on an inactive object, so the step before the first mark leaves no
            // entry and the journal opens with "|".
            o.SetActive(false);
            Add(o, "A", j);
            host.Step();
            j.Add("|");
            o.SetActive(true);
            j.Add("|");
            host.Step();
        },
        ["deactivation and reactivation"] = (host, j) =>
        {
            var o = new SceneObject("A");
            Add(o, "A", j);
            host.Step();
            // Drops the waking and the first frame. What follows shows that reactivation brings
            // OnEnable but no second Start.
            j.Clear();
            o.SetActive(false);
            host.Step();
            j.Add("|");
            o.SetActive(true);
            host.Step();
        },
        ["parent deactivation reaches children"] = (host, j) =>
        {
            var p = new SceneObject("P");
            Add(p, "P", j);
            var c = new SceneObject("C", p.Transform);
            Add(c, "C", j);
            // C is switched off by its own flag here, so P's deactivation later finds it disabled
            // already and logs P alone.
            c.SetActive(false);
            host.Step();
            j.Clear();
            p.SetActive(false);
            // C's own flag is on again but its parent is off, so nothing is logged until P returns
            // and both get OnEnable.
            c.SetActive(true);
            j.Add("|");
            p.SetActive(true);
        },
        ["disabled behaviour gets no start until enabled"] = (host, j) =>
        {
            var o = new SceneObject("A");
            // The object is inactive while Enabled is turned off, which keeps OnEnable from
            // running first. Activation then brings Awake alone, and Start waits for the enabling.
            o.SetActive(false);
            var r = Add(o, "A", j, enabled: false);
            o.SetActive(true);
            host.Step();
            j.Add("|");
            r.Enabled = true;
            host.Step();
        },
        ["destroy is deferred to the end of the frame, children included"] = (host, j) =>
        {
            var p = new SceneObject("P");
            Add(p, "P", j);
            Add(new SceneObject("C", p.Transform), "C", j);
            host.Step();
            j.Clear();
            // Both objects still get this frame's Update and LateUpdate. At its end the whole tree
            // gets OnDisable before the first OnDestroy, and the second step adds nothing.
            EngineObject.Destroy(p);
            j.Add("destroy called");
            host.Step();
            j.Add("|");
            host.Step();
        },
        ["destroying a component"] = (host, j) =>
        {
            var o = new SceneObject("A");
            var a = Add(o, "A", j);
            // A second recorder on the same object, with its own label. It keeps updating and gets
            // no OnDisable when A is destroyed.
            Add(o, "B", j);
            host.Step();
            j.Clear();
            EngineObject.Destroy(a);
            host.Step();
        },
        ["instantiate wakes the copy at once, the template never"] = (host, j) =>
        {
            var template = SceneObject.CreateTemplate("T");
            Add(template, "T", j);
            host.Step();
            j.Add("|");
            // Renamed before copying, so that the copy's entries can be told from any the template
            // might make. The template itself logs nothing, even through a step.
            template.Name = "Copy";
            EngineObject.Instantiate(template);
            j.Add("|");
            host.Step();
        },
        ["additive async load wakes after two frames"] = (host, j) =>
        {
            Add(new SceneObject("A"), "A", j);
            SceneManager.Register("Extra", _ => Add(new SceneObject("X"), "X", j));
            host.Step();
            j.Clear();
            // The first step logs just A. The second wakes X after A's LateUpdate, and the third
            // runs X's Start ahead of all updates.
            var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
            host.Step();
            j.Add("|");
            host.Step();
            j.Add("|");
            host.Step();
        },
        ["unload destroys the scene's objects"] = (host, j) =>
        {
            SceneManager.Register("Extra", _ => Add(new SceneObject("X"), "X", j));
            SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
            host.Step();
            j.Clear();
            // X lives through one more full frame and is destroyed at the end of the second.
            SceneManager.UnloadSceneAsync("Extra");
            host.Step();
            j.Add("|");
            host.Step();
        },
        ["quit calls OnApplicationQuit"] = (host, j) =>
        {
            Add(new SceneObject("A"), "A", j);
            host.Step();
            j.Clear();
            host.Quit();
        },
    };

    /// <summary>
    /// The keys must match those in Scenarios letter for letter, because the lookup throws on an
    /// unknown name. Entries are separated by single spaces, and a "|" at either end means that
    /// nothing was logged before or after the mark.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "scene build wakes all, then starts all",
          "A.Awake A.OnEnable B.Awake B.OnEnable C.Awake C.OnEnable | A.Start B.Start C.Start A.Update B.Update C.Update A.LateUpdate B.LateUpdate C.LateUpdate" },
        { "runtime creation wakes at once", "created A.Awake A.OnEnable | A.Start A.Update A.LateUpdate" },
        { "inactive object wakes on first activation", "| A.Awake A.OnEnable | A.Start A.Update A.LateUpdate" },
        { "deactivation and reactivation", "A.OnDisable | A.OnEnable A.Update A.LateUpdate" },
        { "parent deactivation reaches children", "P.OnDisable | P.OnEnable C.OnEnable" },
        { "disabled behaviour gets no start until enabled", "A.Awake | A.OnEnable A.Start A.Update A.LateUpdate" },
        { "destroy is deferred to the end of the frame, children included",
          "destroy called P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy |" },
        { "destroying a component", "A.Update B.Update A.LateUpdate B.LateUpdate A.OnDisable A.OnDestroy" },
        { "instantiate wakes the copy at once, the template never", "| Copy.Awake Copy.OnEnable | Copy.Start Copy.Update Copy.LateUpdate" },
        { "additive async load wakes after two frames",
          "A.Update A.LateUpdate | A.Update A.LateUpdate X.Awake X.OnEnable | X.Start A.Update X.Update A.LateUpdate X.LateUpdate" },
        { "unload destroys the scene's objects", "X.Update X.LateUpdate | X.Update X.LateUpdate X.OnDisable X.OnDestroy" },
        { "quit calls OnApplicationQuit", "A.OnApplicationQuit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_order(string scenario, string expected)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        HookRecorder.CurrentJournal = journal;
        try { Scenarios[scenario](host, journal); }
        finally { HookRecorder.CurrentJournal = null; }
        // The comparison comes before the host is disposed at the end of the method, so hooks run
        // by the disposal cannot affect it.
        Assert.Equal(expected, string.Join(" ", journal));
    }
}
