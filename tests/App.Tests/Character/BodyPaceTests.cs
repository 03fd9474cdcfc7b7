/*
 * Checks how BodyPace changes the frame rate of a group of animators over simulated time: the full
 * pace while something happens, the idle pace after a quiet spell. Build makes a scene whose
 * update hands the Bodies list and the Busy flag to BodyPace, so a test changes either one and
 * runs frames to see the effect. Expected rates and the delay are read from the component instead
 * of being written as numbers.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts;

namespace Orbisvale.App.Tests.Character;

public sealed class BodyPaceTests : HeadlessTest
{
    /// <summary>Paces its bodies each frame, as the call and the room do.</summary>
    private sealed class Scene : Behaviour
    {
        public readonly List<SceneObject> Bodies = new();
        public bool Busy;
        public BodyPace Pace = null!;

        protected override void Update() => Pace.Pace(Bodies, Busy);
    }

    /// <summary>
    /// The animator and the face sit on child objects, so BodyPace has to look below each body to
    /// find them. The returned animators are in the order of the bodies.
    /// </summary>
    private (Scene Scene, Animator[] Animators) Build(int bodies)
    {
        Scene? scene = null;
        LoadScene(() =>
        {
            scene = new SceneObject("Call").AddComponent<Scene>();
            scene.Pace = scene.SceneObject.AddComponent<BodyPace>();
            for (int i = 0; i < bodies; i++)
            {
                var body = new SceneObject($"Body {i}");
                new SceneObject("Skeleton", body.Transform).AddComponent<Animator>();
                new SceneObject("Face", body.Transform).AddComponent<SkinnedMeshRenderer>();
                scene.Bodies.Add(body);
            }
        });
        return (scene!, scene!.Bodies.Select(b => b.GetComponentInChildren<Animator>()!).ToArray());
    }

    [Fact]
    public void Bodies_left_alone_slow_to_the_idle_pace_and_speech_or_input_bring_the_full_pace_back()
    {
        var (scene, animators) = Build(bodies: 4);
        var pace = scene.Pace;
        Host.RunFor(1f);
        // Holds only while the idle delay is longer than the one second just run.
        Assert.Equal(pace._activeFrameRate, pace.Rate);
        Assert.All(animators, a => Assert.Equal(pace._activeFrameRate, a.FrameRate));

        Host.RunFor(pace._idleAfterSeconds);
        Assert.Equal(pace._idleFrameRate, pace.Rate);
        Assert.All(animators, a => Assert.Equal(pace._idleFrameRate, a.FrameRate));
        // A blink then asks for frames at the idle pace, not at the display's.
        Assert.All(scene.Bodies, b => Assert.Equal(pace._idleFrameRate, b.GetComponentInChildren<SkinnedMeshRenderer>()!.RedrawRate));

        // Someone speaks: the full pace at once, and for a while after.
        scene.Busy = true;
        Host.Step();
        Assert.Equal(pace._activeFrameRate, pace.Rate);
        scene.Busy = false;
        // Half the delay must not be enough to slow down; with the full delay added next, one and
        // a half have passed since the speech ended.
        Host.RunFor(pace._idleAfterSeconds / 2);
        Assert.Equal(pace._activeFrameRate, pace.Rate);
        Host.RunFor(pace._idleAfterSeconds);
        Assert.Equal(pace._idleFrameRate, pace.Rate);

        InputQueue.KeyTap(KeyCode.W);
        Host.Step();
        // One frame after the key tap is enough: input lifts the rate at once, just as speech
        // does.
        Assert.All(animators, a => Assert.Equal(pace._activeFrameRate, a.FrameRate));
        Assert.All(scene.Bodies, b => Assert.Equal(0f, b.GetComponentInChildren<SkinnedMeshRenderer>()!.RedrawRate)); // every frame
    }

    [Fact]
    public void A_body_that_joins_starts_at_the_full_pace_and_is_paced_with_the_others()
    {
        var (scene, animators) = Build(bodies: 1);
        var pace = scene.Pace;
        Host.RunFor(pace._idleAfterSeconds + 0.5f);
        Assert.Equal(pace._idleFrameRate, animators[0].FrameRate);

        var newcomer = new SceneObject("Newcomer");
        var animator = new SceneObject("Skeleton", newcomer.Transform).AddComponent<Animator>();
        scene.Bodies.Add(newcomer);
        // Nobody speaks and no key is pressed here, so the longer list alone has to bring the full
        // pace back, for the body already idling as well as for the newcomer.
        Host.Step();
        Assert.Equal(pace._activeFrameRate, animator.FrameRate);
        Assert.Equal(pace._activeFrameRate, animators[0].FrameRate);
        Host.RunFor(pace._idleAfterSeconds + 0.5f);
        Assert.Equal(pace._idleFrameRate, animator.FrameRate);
    }
}
