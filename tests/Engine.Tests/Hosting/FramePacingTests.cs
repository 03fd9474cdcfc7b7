/*
 * Counts the frames a headless host presents while the screen is still, changed, animated or typed
 * into. A test builds a Screen1, whose constructor turns frame pacing on and then runs one second
 * to get the opening frames out of the way. PresentedOver then steps the host at 60 frames a
 * second and compares its presented counter before and after. Counts are exact where a change is a
 * single event, and ranges where timing may shift by a frame. The steps of a test build on each
 * other: leftovers of an earlier change would be counted in the next measurement.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Tests.UI;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.Hosting;

/// <summary>
/// Which frames the window presents, decided as the desktop host decides (headless, 60 frames a second):
/// nothing while nothing changes, every change at once, animations at their rate.
/// </summary>
public class FramePacingTests
{
    private sealed class Screen1 : IDisposable
    {
        public UiFixture Ui { get; } = new(450, 975);
        public Text Label { get; }
        public Button Button { get; }
        public InputField Field { get; }

        public Screen1()
        {
            // Must be on before anything is measured: the tests expect 0 presented frames at rest,
            // which needs a host that skips unchanged ones.
            Ui.Host.PaceFrames = true;
            var bg = UIFactory.CreateImage("Background", Ui.Root, Color.Black);
            bg.RectTransform.Stretch();
            Label = UIFactory.CreateText("Label", Ui.Root, "Hello", 40);
            Label.RectTransform.TopBar(100);
            Button = UIFactory.CreateButton("Send", Ui.Root, "Send");
            Button.RectTransform.Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-20, 20));
            Field = UIFactory.CreateInputField("Message", Ui.Root, "Type");
            Field.RectTransform.Place(Vector2.Zero, new Vector2(300, 100), new Vector2(20, 300));
            Settle();
        }

        /// <summary>Lets the opening frames (always presented) and any hover fade pass.</summary>
        public void Settle() => Ui.Host.RunFor(1f);

        /// <summary>
        /// The callback runs before each step, so whatever it queues or requests is in place for
        /// that same frame. 0.5 s makes 30 steps.
        /// </summary>
        public int PresentedOver(float seconds, Action? everyFrame = null)
        {
            int before = Ui.Host.FramesPresented;
            // Rounded, not truncated, so that a float product just under a whole number does not
            // lose a frame: 1/6 s must give 10 steps.
            int frames = (int)Math.Round(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                everyFrame?.Invoke();
                Ui.Host.Step(1f / 60);
            }
            return Ui.Host.FramesPresented - before;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_still_screen_presents_nothing_and_the_pointer_resting_on_it_changes_nothing()
    {
        using var s = new Screen1();
        Assert.Equal(0, s.PresentedOver(5));
        InputQueue.PointerMove(new Vector2(5, 5));
        // The arrival of the pointer costs one frame of these 30; resting there for the next 300
        // costs none.
        Assert.Equal(1, s.PresentedOver(0.5f));
        Assert.Equal(0, s.PresentedOver(5));
    }

    [Fact]
    public void A_change_made_between_frames_by_anyone_is_presented_once()
    {
        using var s = new Screen1();
        // New data: a routine waking after a second and changing a label.
        s.Label.StartRoutine(Later());
        IEnumerator<object?> Later()
        {
            yield return Wait.Seconds(1);
            s.Label.text = "Hello again";
        }
        // The routine wakes about one second into these 180 steps: waiting presents nothing, the
        // new text one frame.
        Assert.Equal(1, s.PresentedOver(3));
        // Moved, recoloured, hidden: each one frame.
        s.Button.RectTransform.AnchoredPosition += new Vector2(0, 10);
        Assert.Equal(1, s.PresentedOver(1));
        s.Label.Color = Color.Red;
        Assert.Equal(1, s.PresentedOver(1));
        s.Button.SceneObject.SetActive(false);
        Assert.Equal(1, s.PresentedOver(1));
    }

    [Fact]
    public void A_running_tween_is_presented_every_frame_and_then_the_screen_rests()
    {
        using var s = new Screen1();
        s.Label.RectTransform.DOAnchorPosY(s.Label.RectTransform.AnchoredPosition.Y - 300, 1f);
        int during = s.PresentedOver(1);
        // A one-second tween spans 60 steps. The range allows its first or last change to fall a
        // step off, and the next check lets one such frame spill over.
        Assert.InRange(during, 58, 61);
        Assert.InRange(s.PresentedOver(2), 0, 1);
    }

    [Fact]
    public void Typing_shows_each_letter_and_the_caret_blinks_at_its_own_rate_only()
    {
        using var s = new Screen1();
        s.Field.ActivateInputField();
        // Lets the focus change be drawn first, so that the ten frames counted next belong to the
        // ten letters.
        s.Ui.Step();
        int typed = s.PresentedOver(1f / 6, () => InputQueue.Char('a'));
        Assert.Equal(10, typed);
        Assert.Equal(new string('a', 10), s.Field.Text);
        // The caret shows and hides twice per 0.85 s blink: about 14 frames in 6 s, not 360.
        Assert.InRange(s.PresentedOver(6), 12, 16);
        s.Field.DeactivateInputField();
        s.Ui.Step(2);
        Assert.Equal(0, s.PresentedOver(3));
    }

    [Theory]
    [InlineData(30f, 30)]
    [InlineData(20f, 20)]
    [InlineData(0f, 60)]
    [InlineData(500f, 60)]
    public void Something_animating_outside_the_canvases_gets_the_rate_it_asks_for(float asked, int perSecond)
    {
        using var s = new Screen1();
        // The request is repeated before each of the 120 steps. Both 0 and 500 end up at the full
        // 60 a second, and once the requests stop nothing more is presented.
        Assert.InRange(s.PresentedOver(2, () => Redraw.Request(asked)), 2 * perSecond - 1, 2 * perSecond + 1);
        Assert.Equal(0, s.PresentedOver(2));
    }
}
