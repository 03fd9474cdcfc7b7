/*
 * Checks what Instantiate copies, remaps, shares and leaves behind when it clones a template or a
 * live object. Most tests fill a behaviour with values and references, clone it, and compare the
 * clone with its source field by field. Holder, filled by Build, covers single references, lists
 * and arrays, and notes what its fields held when Awake ran; Collections and Entry cover plain
 * records and other containers. Each test creates its HeadlessHost before any scene object.
 * Templates are expected to stay inert and out of searches, while their copies are live at once.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Has no Serializable attribute, and the copy is expected to hold the same instance. An Entry,
    /// which has the attribute, is expected to be duplicated.
    /// </summary>
    public sealed class Data
    {
        public string Text = "";
    }

    /// <summary>
    /// Holds one field for each way a value may be treated: copied, remapped into the new tree,
    /// shared, or left at its initial value.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public Transform? Inside;            // a child of the template
        public Holder? Self;
        public SceneObject? Outside;         // an object outside the template
        public List<Transform> Children = new();
        public Component[] Mixed = Array.Empty<Component>();
        public List<string> Words = new();
        public Data? Asset;                  // plain data shared by reference
        public event Action? Changed;
        /// <summary>
        /// Build sets 5 on the template, so finding -1 in the copy shows that the field was skipped
        /// and kept its initialiser.
        /// </summary>
        [NonSerialized] public int NotCopied = -1;
        /// <summary>
        /// The initial -99 means that Awake has not run, since Build never sets Number to that
        /// value.
        /// </summary>
        public int SeenInAwake = -99;
        public Transform? InsideSeenInAwake;

        /// <summary>
        /// Takes a snapshot at wake time. If the copy's fields were filled only after Awake, it
        /// would record 0 and null here, however right the fields looked later.
        /// </summary>
        protected override void Awake()
        {
            SeenInAwake = Number;
            InsideSeenInAwake = Inside;
        }

        /// <summary>
        /// An event can be compared with null only inside its own class, so the tests ask through
        /// this property.
        /// </summary>
        public bool HasSubscribers => Changed is not null;
    }

    /// <summary>
    /// Builds the tree template &gt; child &gt; grand, plus a separate outside object, and points
    /// the Holder at both. The template has exactly one child, which is why tests find its
    /// counterpart with GetChild(0).
    /// </summary>
    private static (SceneObject Template, Holder Holder, SceneObject Child, SceneObject Outside) Build()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("template");
        var child = new SceneObject("child", template.Transform);
        var grandChild = new SceneObject("grand", child.Transform);
        var h = template.AddComponent<Holder>();
        h.Number = 7;
        h.Text = "hello";
        h.Inside = child.Transform;
        h.Self = h;
        h.Outside = outside;
        // Mixes two transforms from the tree with one from outside, so that remapping has to be
        // decided element by element.
        h.Children = new List<Transform> { child.Transform, grandChild.Transform, outside.Transform };
        h.Mixed = new Component[] { child.Transform, h };
        h.Words = new List<string> { "a", "b" };
        h.Asset = new Data { Text = "shared" };
        // Gives the template a subscriber; otherwise an empty event on the copy would prove
        // nothing.
        h.Changed += () => { };
        h.NotCopied = 5;
        // The offsets differ on each axis, so the placement test can tell a kept local position
        // from a replaced one.
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        return (template, h, child, outside);
    }

    [Fact]
    public void References_into_the_tree_are_remapped_and_others_kept()
    {
        using var host = new HeadlessHost();
        var (template, h, child, outside) = Build();
        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0);
        var copyGrand = copyChild.GetChild(0);

        Assert.NotSame(h, c);
        Assert.Equal(7, c.Number);
        Assert.Equal("hello", c.Text);
        Assert.Same(copyChild, c.Inside);
        Assert.Same(c, c.Self);
        Assert.Same(outside, c.Outside);
        // Order is kept: the first two entries become their counterparts in the copy and the third
        // remains the outside transform.
        Assert.Equal(new[] { copyChild, copyGrand, outside.Transform }, c.Children);
        Assert.Equal(new Component[] { copyChild, c }, c.Mixed);
        Assert.Same(h.Asset, c.Asset);
        Assert.Equal(-1, c.NotCopied);
        Assert.False(c.HasSubscribers);

        // Containers are the copy's own.
        Assert.NotSame(h.Words, c.Words);
        // Changing the copy's list must leave the template's at two words. The last assert checks
        // that remapping did not write into the source either.
        c.Words.Add("c");
        Assert.Equal(new[] { "a", "b" }, h.Words);
        Assert.Same(child.Transform, h.Inside);
    }

    [Fact]
    public void The_copy_wakes_at_once_with_its_fields_set_and_the_template_never_runs()
    {
        using var host = new HeadlessHost();
        var (template, h, _, _) = Build();
        // Passing a component clones its whole object and returns the matching component of the
        // clone, here with the child tree below it.
        var c = EngineObject.Instantiate(h);
        Assert.Equal(7, c.SeenInAwake);
        Assert.Same(c.Transform.GetChild(0), c.InsideSeenInAwake);
        // Still the initial value, so Awake never ran on the template.
        Assert.Equal(-99, h.SeenInAwake);
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(c.SceneObject.ActiveInHierarchy);
        // Even a search that includes inactive objects leaves the template out, so the copy is the
        // only Holder to be found.
        Assert.DoesNotContain(h, EngineObject.FindObjectsByType<Holder>(includeInactive: true));
        Assert.Same(c, EngineObject.FindFirstObjectByType<Holder>());
    }

    [Fact]
    public void Parent_position_and_rotation_place_the_copy()
    {
        using var host = new HeadlessHost();
        var (template, _, _, _) = Build();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var underParent = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, underParent.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), underParent.Transform.LocalPosition);
        // With only a parent given, the template's local position is kept and the parent adds to
        // it: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), underParent.Transform.Position);
        Assert.Equal(0, underParent.Transform.GetSiblingIndex());

        var rot = Rotations.Euler(0, 90, 0);
        var placed = EngineObject.Instantiate(template, new Vector3(5, 5, 5), rot, parent.Transform);
        // An explicit position is a world position even under a parent. Taken as local, it would
        // give x = 15 here.
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        // A dot product near 1 means the same rotation within rounding; exact equality would be
        // too strict after the conversion through the parent.
        Assert.True(Quaternion.Dot(rot, placed.Transform.Rotation) > 0.9999f);
        Assert.Equal(1, placed.Transform.GetSiblingIndex());
        // The child keeps its local offset under the rotated copy: up stays up.
        Assert.Equal(new Vector3(5, 6, 5), placed.Transform.GetChild(0).Position);
    }

    [Fact]
    public void Inactive_parts_and_disabled_behaviours_stay_so_in_the_copy()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("t");
        var child = new SceneObject("c", template.Transform);
        child.SetActive(false);
        var p = template.AddComponent<Probe>();
        p.Enabled = false;
        template.Tag = "Bubble";
        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
        Assert.Equal("Bubble", copy.Tag);
        // The name is taken over as it is, with no suffix to mark a copy.
        Assert.Equal("t", copy.Name);
    }

    [Fact]
    public void Instantiating_a_live_object_copies_it_too()
    {
        using var host = new HeadlessHost();
        var live = new SceneObject("live");
        var h = live.AddComponent<Holder>();
        h.Number = 3;
        h.Self = h;
        var c = EngineObject.Instantiate(h);
        Assert.Equal(3, c.Number);
        Assert.Same(c, c.Self);
        // Source and copy are both found, because a live object, unlike a template, takes part in
        // searches.
        Assert.Equal(2, EngineObject.FindObjectsByType<Holder>().Length);
    }

    /// <summary>
    /// A plain record that refers both into the template and to itself. Copying it has to remap its
    /// fields and reuse the copy already made for Self, or the cycle would never close.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Label = "";
        public Transform? Target;   // inside the template: remapped inside the record too
        public Entry? Self;
    }

    public sealed class Collections : Behaviour
    {
        public List<Entry> Entries = new();
        public Dictionary<string, Transform> ByName = new();
        /// <summary>
        /// The comparer is part of what must be copied: with the default one, looking up "BUBBLE"
        /// in the copy would fail.
        /// </summary>
        public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);
        public Queue<int> Pending = new();
    }

    [Fact]
    public void Plain_records_and_collections_are_copied_not_shared()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("t");
        var child = new SceneObject("child", template.Transform);
        var c = template.AddComponent<Collections>();
        var entry = new Entry { Label = "one", Target = child.Transform };
        entry.Self = entry;
        c.Entries.Add(entry);
        c.ByName["child"] = child.Transform;
        c.Tags.Add("Bubble");
        c.Pending.Enqueue(1);
        c.Pending.Enqueue(2);

        var copy = EngineObject.Instantiate(c);
        var copyChild = copy.Transform.GetChild(0);

        var e = Assert.Single(copy.Entries);
        Assert.NotSame(entry, e);
        Assert.Equal("one", e.Label);
        Assert.Same(copyChild, e.Target);
        Assert.Same(e, e.Self); // a cycle stays a cycle
        Assert.Same(copyChild, copy.ByName["child"]);
        Assert.True(copy.Tags.Contains("BUBBLE"), "the set keeps its comparer");
        Assert.Equal(new[] { 1, 2 }, copy.Pending);

        // Changes each container of the copy in turn; the source must keep its label, its single
        // tag and both queued numbers.
        copy.Entries[0].Label = "changed";
        copy.Tags.Add("x");
        copy.Pending.Dequeue();
        Assert.Equal("one", entry.Label);
        Assert.Single(c.Tags);
        Assert.Equal(2, c.Pending.Count);
    }

    [Fact]
    public void A_destroyed_template_cannot_be_instantiated()
    {
        using var host = new HeadlessHost();
        var t = SceneObject.CreateTemplate("t");
        // Destroys at once and not at a later step, so the reference is already dead when
        // Instantiate receives it.
        EngineObject.DestroyImmediate(t);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(t));
    }
}
