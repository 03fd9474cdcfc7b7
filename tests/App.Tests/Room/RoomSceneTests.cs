using System.Numerics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.Engine.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Scenes;

/// <summary>
/// The room scene in a headless host on the embedded server, which serves the generated room and bodies:
/// the four in their places, the user walking up to one and looking at another.
/// </summary>
public sealed class RoomSceneTests : HeadlessTest
{
    private RoomScene.Created _room = null!;

    private void Open()
    {
        var config = new ConfigurationBuilder().Build();
        ConversationEndpoint.Initialize(config);
        ContentEndpoint.Initialize(config);
        LoadScene(() => _room = RoomScene.Build());
        Assert.True(RunUntilReal(() => _room.Screen.Room is not null && _room.Screen.Characters.Count == 4
            && _room.Screen.Characters.All(c => c.StartUpTask is { IsCompleted: true }), 60),
            "the room and its four characters did not arrive");
        // Settle on the floor.
        Host.RunFor(0.5f);
    }

    protected override void OnHostEnding()
    {
        ConversationEndpoint.Shutdown();
        StartupNotices.Clear();
    }

    [Fact]
    public void The_four_stand_in_their_places_and_the_user_stands_on_the_floor_facing_them()
    {
        Open();
        var names = _room.Screen.Characters.Select(c => c.SceneObject.Name).Order().ToArray();
        Assert.Equal(["Alex", "Luna", "Mia", "Noah"], names);
        var walker = _room.Walker;
        Assert.True(walker._characterController!.IsGrounded);
        Assert.Equal(0f, walker.Transform.Position.Y, 0.05f);
        Assert.True(_room.Camera.Transform.Forward.Z < -0.95f, $"the user looks along {_room.Camera.Transform.Forward}");
        // A little down, at the friends and the floor rather than the flat ceiling.
        Assert.InRange(_room.Camera.Transform.Forward.Y, -0.3f, -0.1f);
        // One character at most takes T: the others' flags are cleared as the selection moves.
        Assert.True(_room.Screen.Characters.Count(c => c.isCharacterActive) <= 1);
        var interactables = EngineObject.FindFirstObjectByType<QuorinInteractablesData>()!;
        Assert.All(interactables.Characters, c => Assert.NotNull(c.SceneObject));
        Assert.Equal(["Chair", "Ball", "Table"], interactables.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Walking_up_to_Alex_makes_him_active_and_the_crosshair_names_him()
    {
        Open();
        var changes = new List<string>();
        _room.Selector.OnActiveNPCChanged += npc => changes.Add(npc?.SceneObject.Name ?? "");
        var start = _room.Walker.Transform.Position;
        // Out of reach at the door: the pick ray has selected nobody (a start-up may have made someone active).
        Assert.Null(_room.Selector._lastHitNpc);
        InputQueue.KeyDown(KeyCode.W);
        Host.RunFor(1.2f);
        InputQueue.KeyUp(KeyCode.W);
        Host.RunFor(0.5f);
        Assert.True(_room.Walker.Transform.Position.Z < start.Z - 1.5f, $"the user only got to {_room.Walker.Transform.Position}");
        Assert.Equal("Alex", _room.Selector._lastHitNpc?.SceneObject.Name);
        Assert.Equal("Alex", _room.Selector.ACTIVE_NPC?.SceneObject.Name);
        Assert.True(changes.Count == 0 || changes[^1] == "Alex");
        Assert.Equal("Alex", EngineObject.FindFirstObjectByType<QuorinCrosshairHandler>()!.FindPlayerReferenceObject());
        Assert.Equal(["Alex"], _room.Screen.Characters.Where(c => c.isCharacterActive).Select(c => c.SceneObject.Name));
        Assert.Equal("Alex", _room.TalkButton._currentActiveNPC?.SceneObject.Name);
    }

    [Fact]
    public void Only_the_one_under_the_crosshair_is_addressed_also_with_the_pointer_free_and_never_moved()
    {
        Open();
        // At the door nobody is within reach: the start-ups, which each made their character active, do not count.
        Assert.Null(_room.Selector._lastHitNpc);
        Assert.Null(_room.Selector.ACTIVE_NPC);
        Assert.DoesNotContain(_room.Screen.Characters, c => c.isCharacterActive);
        Assert.Null(_room.TalkButton._currentActiveNPC);

        // The pointer given back (Esc) but never moved, as when the room is reached from the keyboard:
        // the crosshair still picks.
        InputQueue.KeyTap(KeyCode.Escape);
        Host.Step();
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        InputQueue.KeyDown(KeyCode.W);
        Host.RunFor(1.2f);
        InputQueue.KeyUp(KeyCode.W);
        Host.RunFor(0.5f);
        Assert.Equal("Alex", EngineObject.FindFirstObjectByType<QuorinCrosshairHandler>()!.FindPlayerReferenceObject());
        Assert.Equal("Alex", _room.Selector.ACTIVE_NPC?.SceneObject.Name);
        Assert.Equal(["Alex"], _room.Screen.Characters.Where(c => c.isCharacterActive).Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Walking_on_into_Alex_stops_at_a_personal_distance()
    {
        Open();
        var alex = _room.Screen.Characters.Single(c => c.SceneObject.Name == "Alex");
        // Right in the user's way, three steps ahead.
        var walker = _room.Walker.Transform;
        var ahead = new Vector3(walker.Forward.X, 0, walker.Forward.Z);
        alex.Transform.Position = new Vector3(walker.Position.X, alex.Transform.Position.Y, walker.Position.Z) + Vector3.Normalize(ahead) * 2.2f;
        Host.Step();
        InputQueue.KeyDown(KeyCode.W);
        Host.RunFor(3f);
        InputQueue.KeyUp(KeyCode.W);
        var gap = _room.Walker.Transform.Position - alex.Transform.Position;
        gap.Y = 0;
        Assert.True(gap.Length() >= 0.73f, $"the user walked to {gap.Length():0.00} m of Alex");
    }

    [Fact]
    public void T_held_with_Alex_looked_at_makes_only_Alex_listen_once_though_every_start_up_made_its_character_active()
    {
        Open();
        InputQueue.KeyDown(KeyCode.W);
        Host.RunFor(1.2f);
        InputQueue.KeyUp(KeyCode.W);
        Host.RunFor(0.3f);
        Assert.Equal("Alex", _room.Selector._lastHitNpc?.SceneObject.Name);
        ClearLog();
        InputQueue.KeyDown(KeyCode.T);
        // Held, the key repeats as keyboards do: one recording all the same.
        for (int i = 0; i < 10; i++)
        {
            Host.RunFor(0.05f);
            InputQueue.KeyRepeat(KeyCode.T);
        }
        Host.RunFor(0.05f);
        InputQueue.KeyUp(KeyCode.T);
        Assert.True(RunUntilReal(() => Log.Any(l => l.Contains("is now listening", StringComparison.Ordinal)), 10), "nobody listened");
        Host.RunFor(0.5f);
        var listening = Log.Where(l => l.Contains("is now listening", StringComparison.Ordinal)).ToArray();
        Assert.Single(listening);
        Assert.Contains("Alex is now listening", listening[0]);
        // What the crosshair rests on went with the request.
        var alex = _room.Screen.Characters.Single(c => c.SceneObject.Name == "Alex");
        Assert.Equal("Alex", alex._actionConfig?.CurrentAttentionObject);
        // The recording's call ends (its awaits resume on frames) before the server stops.
        Assert.True(RunUntilReal(() => alex.ListeningTask is { IsCompleted: true }, 15), "the recording never ended");
    }

    private static string? ContactsPoints() =>
        EngineObject.FindObjectsByType<InteractionPointsUI>().FirstOrDefault(c => c.SceneObject.Name == "Contacts Points Counter")?._currentPointsReadout?.text;

    [Fact]
    public void From_the_contacts_Room_button_into_the_room_and_Back_to_the_contacts_with_their_points_and_no_welcome()
    {
        var config = new ConfigurationBuilder().Build();
        ConversationEndpoint.Initialize(config);
        ContentEndpoint.Initialize(config);
        Program.RegisterScenes();
        Host.LoadScene(DemoScene.Name);
        Host.RunFor(0.5f);
        // The first start fetches the bodies from the embedded host: let that finish before the scene goes.
        Assert.True(RunUntilReal(() => EngineObject.FindObjectsByType<DownloadScreenUI>().All(d => !d.SceneObject.ActiveInHierarchy), 30),
            "the start-up download did not finish");
        var points = ContactsPoints();
        Assert.False(string.IsNullOrEmpty(points));
        Assert.NotNull(EngineObject.FindFirstObjectByType<IntroPanelUI>());

        Find<Button>("Room Button").onClick.Invoke();
        Host.Step();
        Host.Step();
        Assert.Equal(RoomScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        Find<Button>("Back Button").onClick.Invoke();
        Host.Step();
        Host.RunFor(0.5f);
        Assert.Equal(DemoScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.Null(EngineObject.FindFirstObjectByType<IntroPanelUI>());
        Assert.Equal(points, ContactsPoints());
    }

    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsByType<T>().First(c => c.SceneObject.Name == name);
}
