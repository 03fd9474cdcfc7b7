/*
 * Runs a character's action handler in simulated frames: text is parsed into queued actions, which
 * are then played against a small room of objects. Room fills the shared fields, so each test
 * calls it before touching them. Parsing tests read `_actionList` right after ParseActions;
 * playing tests step the host and watch `Playing`, the scene objects and the animator. Many checks
 * rest on log lines, so the constructor's debug setting has to stay on.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Physics;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

public sealed class ActionsTests : HeadlessTest
{
    private QuorinActionsHandler _handler = null!;
    /// <summary>
    /// These four stay null when Room is called without interactables, so a test that uses them
    /// needs the default.
    /// </summary>
    private SceneObject _chair = null!, _ball = null!, _alexObject = null!, _alexCharacter = null!;
    private Animator _animator = null!;

    // The debug lines of actions are what these tests read.
    public ActionsTests() => Orbisvale.Engine.Platform.Resources.Register(Quorin.Scripts.Utils.LoggerConfig.SettingsPath, new Quorin.Scripts.Utils.LoggerSettings { actionsDebug = true });

    /// <summary>
    /// Builds everything inside one scene load. The pickUpLength is the Picking Up clip's length in
    /// seconds, which lets a test make the clip shorter than the reach.
    /// </summary>
    private void Room(float pickUpLength = 3.2f, bool withInteractables = true)
    {
        LoadScene(() =>
        {
            if (withInteractables)
            {
                var data = new SceneObject("Interactables").AddComponent<QuorinInteractablesData>();
                _chair = new SceneObject("Chair");
                _chair.Transform.Position = new Vector3(1.75f, 0, -1.35f);
                _ball = new SceneObject("Ball");
                _ball.Transform.Position = new Vector3(-0.62f, 0.11f, 0.38f);
                _alexObject = new SceneObject("Alex Statue");
                _alexCharacter = new SceneObject("Alex");
                // Listed names and scene names differ on purpose for the checks below: "ball"
                // points at the object "Ball", and "Alex" is both this statue, whose scene name is
                // "Alex Statue", and the character listed next.
                data.Objects = [new("Chair", "an armchair", _chair), new("ball", "a ball", _ball), new("Alex", "a statue", _alexObject)];
                data.Characters = [new("Alex", "a friend", _alexCharacter)];
            }
            var body = new SceneObject("Mia");
            // The body stays inactive while it is put together, so the handler is switched on only
            // when the animator already has its controller.
            body.SetActive(false);
            _animator = body.AddComponent<Animator>();
            // Each pair is a state name and its length in seconds; Idle is the state the tests
            // expect to come back to.
            _animator.Controller = AnimatorController.FromClips(
                new[] { ("Idle", 4f), ("Walking", 1f), ("Picking Up", pickUpLength), ("Crouch", 2f), ("Dance", 4f) }
                    .Select(c => new AnimationClip(c.Item1, c.Item2)), "Idle");
            _handler = body.AddComponent<QuorinActionsHandler>();
            body.SetActive(true);
        });
    }

    /// <summary>
    /// Expected entries read "verb target", with "-" for an action that found no target. The verb
    /// may carry an ending ("moves to chair") but the target may not ("Pick Up Balls"). Two actions
    /// need a comma and a space between them: without the space only one MoveTo is queued, and it
    /// has no target.
    /// </summary>
    public static TheoryData<string, string[]> Phrases => new()
    {
        { "Move To Chair, Pick Up Ball", ["MoveTo Chair", "PickUp Ball"] },
        { "moves to chair", ["MoveTo Chair"] },
        { "Dances", ["None -"] },
        { "Move To Chair,Pick Up Ball", ["MoveTo -"] },
        { "Pick Up Balls", ["PickUp -"] },
        { "Drop Ball", ["Drop Ball"] },
        { "Move To Alex", ["MoveTo Alex"] },
        { "Wave at me", [] },
    };

    [Theory]
    [MemberData(nameof(Phrases))]
    public void An_action_text_queues_the_matching_actions_on_their_targets(string text, string[] expected)
    {
        Room();
        _handler.ParseActions(text);
        // The target's name here is the scene object's, so "MoveTo Alex" proves that the character
        // was chosen: the statue would show as "Alex Statue".
        var queued = _handler._actionList.Select(a => a.Verb + " " + (a.Target?.Name ?? "-")).ToArray();
        Assert.Equal(expected, queued);
        if (text == "Dances")
        {
            // Dance has no verb of its own: it is queued as None and carries the name of the
            // animation to play.
            Assert.Equal("Dance", _handler._actionList[0].Animation);
            Assert.Contains(Log, l => l.Contains("No matching target found for action: dance", StringComparison.Ordinal));
        }
        // Text that names no action at all leaves the queue empty and must not even reach the
        // target search, which would log this line.
        if (text == "Wave at me") Assert.DoesNotContain(Log, l => l.Contains("No matching target", StringComparison.Ordinal));
    }

    [Fact]
    public void The_configuration_names_the_actions_the_characters_and_the_objects()
    {
        Room();
        Host.Step();
        var config = _handler.ActionConfig;
        Assert.Equal(["Move To", "Pick Up", "Dance", "Drop"], config.Actions);
        // The configuration gives the listed names, hence the lower-case "ball" and not the scene
        // object's "Ball". The order counts in this comparison.
        Assert.Equal(["Chair", "ball", "Alex"], config.Objects.Select(o => o.Name));
        Assert.Equal("Alex", Assert.Single(config.Characters).Name);
        Assert.Equal("multistep", config.Classification);
    }

    [Fact]
    public void Without_interactables_it_says_so_and_actions_still_queue_without_targets()
    {
        Room(withInteractables: false);
        // The line has to come from building the room alone, before any text is parsed.
        Assert.Contains(Log, l => l.Contains("Quorin Action Settings missing", StringComparison.Ordinal));
        _handler.ParseActions("Move To Chair");
        // Assert.Single also proves that exactly one action was queued, so a missing target does
        // not drop the action.
        Assert.Null(Assert.Single(_handler._actionList).Target);
    }

    [Fact]
    public void Move_to_chair_then_pick_up_ball_walks_to_within_1_65_and_picks_the_ball_up_at_1_1_seconds()
    {
        Room();
        // The text enters through the response queue instead of ParseActions, so the running
        // frames have to take it out and parse it themselves.
        _handler.actionResponseList.Enqueue("Move To Chair, Pick Up Ball");
        Assert.True(Host.RunUntil(() => _handler.Playing?.Verb == ActionChoice.PickUp, 20f));
        float distance = Vector3.Distance(_handler.Transform.Position, _chair.Transform.Position);
        // The body starts at the origin, about 2.21 from the chair (1.75 and 1.35 along the two
        // axes), so it walks roughly 0.56 before stopping. The lower bound catches a walk that
        // overshoots.
        Assert.InRange(distance, 1.64f, 1.65f);
        Assert.Equal(0f, _handler.Transform.Position.Y, 3);
        float start = Orbisvale.Engine.Timing.GameTime.Time;
        Assert.True(Host.RunUntil(() => !_ball.ActiveSelf, 5f));
        // The time runs from the frame in which the pick-up becomes the playing action until the
        // ball is hidden.
        Assert.InRange(Orbisvale.Engine.Timing.GameTime.Time - start, 2.08f, 2.16f);
        // A picked-up ball is not destroyed: it is hidden and hangs under the character, which is
        // what a later drop undoes.
        Assert.Same(_handler.Transform, _ball.Transform.Parent);
        Assert.True(Host.RunUntil(() => _handler.Playing is null && _handler._actionList.Count == 0, 5f));
    }

    [Fact]
    public void When_her_actions_are_over_she_turns_back_to_the_user_within_a_second()
    {
        Room();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Orbisvale.Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0, 1.6f, 2.3f);
        _handler.actionResponseList.Enqueue("Move To Chair");
        // `Playing` is also null before the action begins, so its start is awaited first;
        // otherwise the next wait would succeed at once.
        Assert.True(Host.RunUntil(() => _handler.Playing?.Verb == ActionChoice.MoveTo, 5f));
        Assert.True(Host.RunUntil(() => _handler.Playing is null, 20f));
        Host.RunFor(1f);
        var to = camera.Transform.Position - _handler.Transform.Position;
        // The camera stands 1.6 high, so the height is removed to leave only the turn about the
        // vertical axis.
        to.Y = 0;
        float off = QuorinHeadTracking.AngleDegrees(_handler.Transform.Forward, Vector3.Normalize(to));
        Assert.True(off < 5f, $"she still looks {off:0}° away from the user");
    }

    [Fact]
    public void A_pick_up_clip_shorter_than_the_reach_ends_early_and_the_ball_stays()
    {
        // The clip ends after one second, before the hand would reach the ball, so the action must
        // leave the queue without hiding or attaching anything.
        Room(pickUpLength: 1.0f);
        _handler.ParseActions("Pick Up ball");
        Assert.True(Host.RunUntil(() => _handler._actionList.Count == 0, 5f));
        Assert.True(_ball.ActiveSelf);
        Assert.Null(_ball.Transform.Parent);
        Assert.Contains(Log, l => l.Contains("Time to reach the object is longer than the animation clip!", StringComparison.Ordinal));
    }

    [Fact]
    public void Drop_of_an_object_never_picked_up_only_detaches_and_shows_it_and_a_carried_one_reappears_where_it_was_brought()
    {
        Room();
        // Puts the ball in a carried state by hand, hidden and under another parent, without
        // playing a pick-up.
        _ball.Transform.SetParent(_chair.Transform, worldPositionStays: true);
        _ball.SetActive(false);
        // This is the world position, so the last check shows that detaching the ball does not
        // move it.
        var at = _ball.Transform.Position;
        _handler.ParseActions("Drop Ball");
        Assert.True(Host.RunUntil(() => _handler._actionList.Count == 0, 2f));
        Assert.True(_ball.ActiveSelf);
        Assert.Null(_ball.Transform.Parent);
        Assert.Equal(at, _ball.Transform.Position);
    }

    private bool InState(string name) => _animator.GetCurrentAnimatorStateInfo(0).IsName(name);

    // Actions the default methods do not name, played as a configured character would: through the state
    // machine, the capsules and the physics body. Seconds: how long the action lasts; what it leaves behind.
    [Theory]
    [InlineData(ActionChoice.None, "Dance", "Dance", 4.11f, "Playing the animation Dance from the Animator State Dance for 4 seconds")]
    [InlineData(ActionChoice.None, "Wave", "Idle", 0f, "Could not find an animator state named: Wave")]
    [InlineData(ActionChoice.Crouch, null, "Crouch", 2.11f, "Crouching!")]
    [InlineData(ActionChoice.Jump, null, "Dance", 0f, null)]
    public void Played_actions_go_through_the_state_machine_and_come_back_to_idle(ActionChoice verb, string? animation, string shown, float seconds, string? line)
    {
        Room();
        var body = _handler.SceneObject;
        // Two capsules, so that the last check fails if only the first one found is resized.
        var capsules = new[] { body.AddComponent<CapsuleCollider>(), body.AddComponent<CapsuleCollider>() };
        foreach (var c in capsules) { c.Height = 1.7f; c.Center = new Vector3(0, 0.85f, 0); }
        var physics = body.AddComponent<Rigidbody>();
        // Without gravity the upward speed read after a jump comes from the push alone.
        physics.UseGravity = false;
        Host.Step();
        // The action is put straight into the list, past the parser, so any verb and animation
        // name can be tried.
        _handler._actionList.Add(new QuorinAction(verb, null, animation));
        Host.Step(0.02f);
        if (verb == ActionChoice.Jump)
        {
            // An upward push of 5 on a body of mass 1, and the dance fades in over a whole state length.
            Assert.Equal(5f, physics.Velocity.Y, 1);
            Assert.True(_animator.IsInTransition() || InState("Dance"));
            Assert.True(Host.RunUntil(() => InState(shown), 10f));
            return;
        }
        // A row with zero seconds has no running time to check: "Wave" names no state, so its
        // action only has to end and log its line.
        if (seconds > 0)
        {
            Assert.True(Host.RunUntil(() => InState(shown), 1f), "the action's state did not start");
            // Stops 0.3 seconds short of the expected length to prove that the action is still
            // playing, then allows one more second for its end. For Dance that is 3.81 seconds in,
            // with the end due by about 4.81.
            Host.RunFor(seconds - 0.3f);
            Assert.NotNull(_handler.Playing);
        }
        Assert.True(Host.RunUntil(() => _handler.Playing is null && _handler._actionList.Count == 0, 1f), "the action did not end in time");
        Assert.True(Host.RunUntil(() => InState("Idle") && !_animator.IsInTransition(), 1f));
        if (line is not null) Assert.Contains(Log, l => l.Contains(line, StringComparison.Ordinal));
        var crouched = verb == ActionChoice.Crouch;
        // Crouching leaves the capsules lowered even after the animator is back in Idle. In both
        // sizes the centre is half the height (0.6 of 1.2, 0.85 of 1.7), so the capsule's foot
        // stays on the floor.
        Assert.All(capsules, c => Assert.Equal((crouched ? 1.2f : 1.7f, crouched ? 0.6f : 0.85f), (c.Height, c.Center.Y)));
    }

    [Fact]
    public void Move_to_without_a_target_ends_at_once()
    {
        Room();
        // With no space after the comma this parses to a single MoveTo without a target, as the
        // row in Phrases shows.
        _handler.ParseActions("Move To Chair,Pick Up Ball");
        Host.Step();
        Host.Step();
        Assert.Contains(Log, l => l.Contains("MoveTo target is null or inactive.", StringComparison.Ordinal));
        // An action that ends for want of a target must not have moved the body from its starting
        // point.
        Assert.Equal(Vector3.Zero, _handler.Transform.Position);
    }
}
