/*
 * Checks how ObjectPooler fills its tagged pools, grows them, hands copies out and takes them
 * back. Pooler builds a scene with two pools sharing one template and a "Column" object that
 * receives the copies. CreatedLines counts the growth lines in the log, which is how the tests
 * tell a reused copy from a newly made one. The tests on the shared instance and on UI groups
 * build scenes of their own.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Content;

public class ObjectPoolerTests : HeadlessTest
{
    /// <summary>
    /// Compared with whole log lines, so it must match the pooler's text exactly.
    /// </summary>
    private const string Created = "se creo un nuevo template";
    private SceneObject? _parent;

    /// <summary>
    /// Pools are added inside the scene callback, so they are known when the pooler fills them.
    /// Size applies to "ChatBoxMe"; "ChatBoxOther" has one copy. A test can use beforeWake to put
    /// children under the pooler before it fills.
    /// </summary>
    private ObjectPooler Pooler(int size, Action<SceneObject>? beforeWake = null)
    {
        ObjectPooler? pooler = null;
        LoadScene(() =>
        {
            var template = SceneObject.CreateTemplate("Bubble");
            template.Transform.LocalPosition = new Vector3(3, 4, 0);
            var go = new SceneObject("Pooler");
            pooler = go.AddComponent<ObjectPooler>();
            pooler.Pools.Add(new Pool("ChatBoxMe", template, size));
            pooler.Pools.Add(new Pool("ChatBoxOther", template, 1));
            _parent = new SceneObject("Column");
            beforeWake?.Invoke(go);
        });
        return pooler!;
    }

    private int CreatedLines => Log.Count(l => l == Created);

    [Fact]
    public void A_burst_of_growth_in_one_frame_is_logged_once_per_tag_and_the_next_burst_again()
    {
        var pooler = Pooler(0);
        // With size 0, all 100 hand-outs have to make a copy, yet the log gains one line.
        for (int i = 0; i < 100; i++)
            Assert.NotNull(pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe"));
        Assert.Equal(1, CreatedLines);
        // Another tag growing in the same frame has its own line.
        pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxOther");
        // This pool starts with one copy, which the call before took, so the growth happens here.
        pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxOther");
        Assert.Equal(2, CreatedLines);
        // A new frame ends the quiet period, so the next growth of a tag already logged is logged
        // again.
        Host.Step();
        pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe");
        Assert.Equal(3, CreatedLines);
        // 100 from the burst, 2 of the other tag and 1 after the step.
        Assert.Equal(103, _parent!.Transform.ChildCount);
    }

    [Fact]
    public void Filling_makes_inactive_copies_under_a_group_named_by_the_tag()
    {
        var pooler = Pooler(3);
        var group = pooler.Transform.Find("ChatBoxMe")!;
        Assert.Equal(3, group.ChildCount);
        Assert.All(group.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        // The dictionary holds the copies waiting to be handed out; before any hand-out that is
        // the whole group.
        Assert.Equal(3, pooler.PoolDictionary["ChatBoxMe"].Count);
        Assert.Same(pooler, ObjectPooler.Instance);
    }

    [Fact]
    public void A_pool_of_size_zero_grows_on_its_first_hand_out()
    {
        var pooler = Pooler(0);
        var copy = pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe");
        Assert.NotNull(copy);
        Assert.Equal(1, CreatedLines);
        Assert.True(copy!.ActiveSelf);
        Assert.Same(_parent.Transform, copy.Transform.Parent);
        // The template's local position survives the move to the new parent.
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void Four_hand_outs_from_three_grow_once_at_the_fourth()
    {
        var pooler = Pooler(3);
        var copies = new List<SceneObject?>();
        for (int i = 0; i < 3; i++)
            copies.Add(pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe"));
        Assert.Equal(0, CreatedLines);
        copies.Add(pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe"));
        Assert.Equal(1, CreatedLines);
        // Growth makes a new object; a copy still in use is not handed out twice.
        Assert.Equal(4, copies.Distinct().Count());
        Assert.Equal(4, _parent.Transform.ChildCount);
    }

    [Fact]
    public void A_returned_copy_comes_out_after_those_already_waiting()
    {
        var pooler = Pooler(2);
        var first = pooler.SpawnFromPoolToParent(_parent!.Transform, "ChatBoxMe")!;
        // The pool is a queue. With copies a and b, taking a leaves [b] and returning it gives [b,
        // a], so the next two hand-outs are b and then a, with no growth.
        pooler.Enqueue("ChatBoxMe", first);
        Assert.False(first.ActiveSelf);
        Assert.Equal("ChatBoxMe", first.Transform.Parent!.SceneObject.Name);

        var second = pooler.SpawnFromPoolToParent(_parent.Transform, "ChatBoxMe")!;
        var third = pooler.SpawnFromPoolToParent(_parent.Transform, "ChatBoxMe")!;
        Assert.NotSame(first, second);
        Assert.Same(first, third);
        Assert.Equal(0, CreatedLines);
    }

    [Fact]
    public void A_group_object_the_scene_already_has_is_reused()
    {
        // The child is placed before the pooler fills, so it has to be found by name; a second
        // group of the same name would make Single fail.
        var pooler = Pooler(2, go =>
        {
            var existing = new SceneObject("ChatBoxMe");
            existing.Transform.SetParent(go.Transform);
        });
        Assert.Single(pooler.Transform.Children, c => c.SceneObject.Name == "ChatBoxMe");
        Assert.Equal(2, pooler.Transform.Find("ChatBoxMe")!.ChildCount);
    }

    /// <summary>
    /// Tags match exactly: a difference in case or a trailing space is enough to miss the pool. The
    /// caller then gets null and a warning, and no pool grows.
    /// </summary>
    [Theory]
    [InlineData("chatboxme")]
    [InlineData("ChatBoxMe ")]
    [InlineData("AudioBoxMe")]
    public void An_unknown_tag_is_warned_about_and_gives_none(string tag)
    {
        var pooler = Pooler(1);
        Assert.Null(pooler.SpawnFromPoolToParent(_parent!.Transform, tag));
        Assert.Contains("No existe pool con el tag: " + tag, Log);
        Assert.Equal(0, CreatedLines);
    }

    [Fact]
    public void The_last_pooler_created_wins()
    {
        ObjectPooler? first = null, second = null;
        LoadScene(() =>
        {
            first = new SceneObject("Pooler 1").AddComponent<ObjectPooler>();
            second = new SceneObject("Pooler 2").AddComponent<ObjectPooler>();
        });
        // The newer pooler takes over Instance without destroying the older one.
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(second, ObjectPooler.Instance);
    }

    [Fact]
    public void Under_a_ui_pooler_the_groups_are_ui_objects_too()
    {
        ObjectPooler? pooler = null;
        LoadScene(() =>
        {
            var template = SceneObject.CreateTemplate<Orbisvale.Engine.UI.RectTransform>("Bubble");
            pooler = SceneObject.Create<Orbisvale.Engine.UI.RectTransform>("Pooler").AddComponent<ObjectPooler>();
            pooler.Pools.Add(new Pool("ChatBoxOther", template, 1));
        });
        // The group takes its kind of transform from the pooler, so UI copies stay inside a chain
        // of RectTransforms.
        Assert.IsType<Orbisvale.Engine.UI.RectTransform>(pooler!.Transform.Find("ChatBoxOther"));
    }

    [Fact]
    public void A_copy_back_from_a_scaled_parent_comes_out_again_as_the_template_made_it()
    {
        var pooler = Pooler(1);
        // The chat column sits under a canvas that scales it, and the layout resizes what it holds.
        _parent!.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        // With one copy in the pool, all four visits get the same object. If returning kept its
        // world scale and handing out kept its local scale, it would shrink under the 0.4 parent:
        // 1, 0.4, 0.16, 0.064.
        for (int visit = 0; visit < 4; visit++)
        {
            var copy = pooler.SpawnFromPoolToParent(_parent.Transform, "ChatBoxMe")!;
            Assert.Equal(new Vector3(1, 1, 1), copy.Transform.LocalScale);
            Assert.Equal(new Vector3(3, 4, 0), copy.Transform.LocalPosition);
            // Stands for the layout moving the copy; the next visit must find it at (3, 4, 0)
            // again.
            copy.Transform.LocalPosition = new Vector3(50, -700, 0);
            pooler.Enqueue("ChatBoxMe", copy);
        }
    }
}
