/*
 * Checks how QuorinNPCManager chooses, keeps and drops its active character by handing rays
 * straight to Pick, with no pointer involved. Scene must run first in each test: it creates the
 * manager and two characters, records the change event in _events and steps one frame. Tests then
 * make a first selection, usually clear _events so that only the next change is counted, and act
 * again. Results are read from ACTIVE_NPC, from each character's own isCharacterActive flag and
 * from the recorded events.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>Which character the pointer ray selects, and how long the selection lasts.</summary>
public sealed class SelectionTests : HeadlessTest
{
    private QuorinNPCManager _manager = null!;
    /// <summary>
    /// The argument of each change event, in firing order; the type allows null because the event
    /// can also report that nobody is active.
    /// </summary>
    private readonly List<QuorinNPC?> _events = new();

    private QuorinNPC Character(string name, Vector3 at)
    {
        // Asleep: the selection needs only the component and its collider, not a connection.
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // The ray selects through this collider. Its radius of 0.25 is small against the distances
        // used, so a ray aimed at one character does not touch the other.
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var npc = o.AddComponent<QuorinNPC>();
        npc.characterName = name;
        npc.Enabled = false;
        return npc;
    }

    private (QuorinNPC A, QuorinNPC B) Scene(Vector3 a, Vector3 b, bool wall = false)
    {
        QuorinNPC? na = null, nb = null;
        LoadScene(() =>
        {
            _manager = new SceneObject("Manager").AddComponent<QuorinNPCManager>();
            na = Character("A", a);
            nb = Character("B", b);
            if (wall)
            {
                var w = new SceneObject("Wall").AddComponent<BoxCollider>();
                w.Size = new Vector3(20, 20, 0.1f);
                w.Transform.Position = new Vector3(0, 0, 1.5f);
                w.Transform.Rotation = Rotations.Euler(0, 90, 0);
            }
        });
        // Subscribed before the frame below and before any pick, so the first selection is
        // recorded too; tests that do not want it clear the list.
        _manager.OnActiveNPCChanged += _events.Add;
        Host.Step();
        return (na!, nb!);
    }

    /// <summary>
    /// A ray from the origin in the horizontal plane: 0° is +Z, 90° is +X and negative angles lean
    /// toward -X.
    /// </summary>
    private static Ray Toward(float degrees) =>
        new(Vector3.Zero, Vector3.Normalize(new Vector3(MathF.Sin(degrees * MathF.PI / 180), 0, MathF.Cos(degrees * MathF.PI / 180))));

    /// <summary>
    /// The rows bracket both limits. At 45° and 2.4 units the character is kept, 46° fails on the
    /// angle alone, and 2.5 units fails on distance although 10° is well inside the cone.
    /// </summary>
    [Theory]
    [InlineData(30f, 2.0f, true)]
    [InlineData(45f, 2.4f, true)]
    [InlineData(46f, 2.0f, false)]
    [InlineData(10f, 2.5f, false)]
    public void A_selected_character_stays_within_the_cone_and_the_reach(float degrees, float distance, bool stays)
    {
        var (a, _) = Scene(new Vector3(0, 0, 1.0f), new Vector3(50, 0, 50), wall: true);
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Same(a, _manager.ACTIVE_NPC);
        // The character now stands at the given distance; the ray swings away and meets a wall.
        a.Transform.Position = new Vector3(0, 0, distance);
        Host.Step();
        // The character stays on +Z, so the angle between it and the ray equals the given degrees.
        // The minus sign swings the ray to the side away from B.
        var swung = Toward(-degrees);
        _manager.Pick(swung);
        Assert.Equal(stays, ReferenceEquals(a, _manager.ACTIVE_NPC));
        Assert.Equal(stays, a.isCharacterActive);
    }

    /// <summary>
    /// A lies on +Z and B on +X, 90° apart, so the second ray leaves A's cone completely and hits
    /// B.
    /// </summary>
    [Fact]
    public void Moving_from_A_onto_B_makes_B_active_clears_A_and_fires_once_with_B()
    {
        var (a, b) = Scene(new Vector3(0, 0, 1.2f), new Vector3(1.2f, 0, 0));
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        // Drops the event for selecting A. The single event expected afterwards then rules out an
        // extra null event between A and B.
        _events.Clear();
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitX));
        Assert.Same(b, Assert.Single(_events));
        Assert.True(b.isCharacterActive);
        Assert.False(a.isCharacterActive);
    }

    [Fact]
    public void Hitting_the_selected_character_again_changes_and_logs_nothing()
    {
        var (a, _) = Scene(new Vector3(0, 0, 1.2f), new Vector3(9, 0, 9));
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        _events.Clear();
        // The first selection may fire and log, so both records are emptied before the same ray is
        // picked again.
        ClearLog();
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(_events);
        Assert.DoesNotContain(Log, l => l.Contains("Player is near", StringComparison.Ordinal));
        Assert.Same(a, _manager.ACTIVE_NPC);
    }

    /// <summary>
    /// ChangeActiveNPC is called directly here. Unlike a pick that moves from one character to
    /// another, it leaves the previous character's flag set, so both flags are true while
    /// ACTIVE_NPC names only B.
    /// </summary>
    [Fact]
    public void A_character_whose_start_up_ends_during_a_selection_becomes_active_without_clearing_the_other()
    {
        var (a, b) = Scene(new Vector3(0, 0, 1.2f), new Vector3(9, 0, 9));
        _manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        _events.Clear();
        _manager.ChangeActiveNPC(b);
        Assert.Same(b, Assert.Single(_events));
        Assert.True(a.isCharacterActive);
        Assert.True(b.isCharacterActive);
        Assert.Same(b, _manager.ACTIVE_NPC);
    }

    /// <summary>
    /// After a frame the second component is gone and Instance still refers to the manager made by
    /// Scene.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_itself()
    {
        Scene(new Vector3(0, 0, 1.2f), new Vector3(9, 0, 9));
        var second = new SceneObject("Second").AddComponent<QuorinNPCManager>();
        Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(_manager, QuorinNPCManager.Instance);
    }
}
