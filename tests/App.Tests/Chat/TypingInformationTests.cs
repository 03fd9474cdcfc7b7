/*
 * Checks the line that tells the user a character is typing, and the dots animation on a label of
 * its own. The chat tests deliver replies of known length at 0.08 s per character, then step the
 * frames and compare the line with the time that has passed. While the line shows, the status
 * label is hidden, and it must also work once that label is destroyed.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

public sealed class TypingInformationTests : ChatSceneTestBase
{
    private const float Frame = 0.02f;

    private Text Line => Indicator._text!;

    [Fact]
    public void The_line_starts_hidden_and_counts_one_two_three_dots_every_four_tenths()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Assert.False(Indicator.SceneObject.ActiveSelf);
        Assert.True(Indicator._statusText!.SceneObject.ActiveSelf);
        var npc = Open();

        // Forty characters take 3.2 s to type, so the line stays up for the whole 1.7 s that is
        // watched.
        Deliver(npc, new string('x', 40));
        Host.Step(Frame);
        Assert.True(Indicator.SceneObject.ActiveSelf);
        Assert.False(Indicator._statusText!.SceneObject.ActiveSelf);
        Assert.Equal("", Line.text);
        var seen = new List<(float At, string Text)>();
        float start = (float)Now;
        string last = "";
        while (Now - start < 1.7)
        {
            Host.Step(Frame);
            // Only changes are recorded, each with its time; the empty start value matches the
            // text checked just above.
            if (Line.text != last)
                seen.Add(((float)(Now - start), last = Line.text));
        }

        Assert.Equal(["Mia is typing.", "Mia is typing..", "Mia is typing...", "Mia is typing."], seen.Select(s => s.Text));
        float[] due = [0.4f, 0.8f, 1.2f, 1.6f];
        // Each wait can overrun by up to one frame and the next starts from there, so the
        // allowance grows: the third change may come between 1.2 and 1.26 s.
        for (int i = 0; i < due.Length; i++)
            Assert.InRange(seen[i].At, due[i] - 1e-3f, due[i] + (i + 1) * Frame + 1e-3f);
    }

    [Fact]
    public void A_second_reply_waits_for_the_first_and_the_line_stays_until_both_are_typed()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();

        Deliver(npc, new string('x', 5));
        Host.Step(Frame);
        // Delivered after a step has taken the first reply, so it forms a reply of its own instead
        // of joining that one.
        Deliver(npc, new string('y', 30));
        Host.Step(Frame);
        Host.RunFor(0.5f, Frame);

        Assert.Equal([new string('x', 5)], OtherTexts());
        Assert.True(Indicator.SceneObject.ActiveSelf, "the second reply is still typing");
        // 0.4 s for the first, then 2.4 s for the second: it starts only after the first has ended.
        Host.RunFor(2.0f, Frame);
        // About 2.5 s have passed and the second reply is due at 0.4 + 2.4 = 2.8 s; the next half
        // second takes it past that.
        Assert.Single(OtherTexts());
        Host.RunFor(0.5f, Frame);
        Assert.Equal([new string('x', 5), new string('y', 30)], OtherTexts());
        Assert.False(Indicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_status_label_the_line_still_shows_and_hides()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        EngineObject.Destroy(Indicator._statusText!.SceneObject);
        Host.Step();
        var npc = Open();

        Deliver(npc, "ok");
        Host.Step(Frame);
        Assert.True(Indicator.SceneObject.ActiveSelf);
        Host.RunFor(0.5f, Frame);
        Assert.False(Indicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dots_start_on_the_first_frame_and_stop_for_good_when_deactivated()
    {
        var label = SceneObject.Create<RectTransform>("Waiting").AddComponent<Text>();
        var dots = label.SceneObject.AddComponent<DotsAnimation>();
        dots._baseText = "Loading";
        dots._text = label;
        label.text = "Loading";
        Host.Step(0.1f); // first frame: the routine starts

        Host.RunFor(0.35f, 0.05f);
        Assert.Equal("Loading", label.text);
        Host.RunFor(0.1f, 0.05f);
        Assert.Equal("Loading.", label.text);
        // About 1.25 s after the start, past the third change at 1.2 s and short of the fourth at
        // 1.6 s, where the dots would return to one.
        Host.RunFor(0.8f, 0.05f);
        Assert.Equal("Loading...", label.text);

        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        // A running animation would change the text about five times in 2 s, so the same three
        // dots show that activating the label again does not restart it.
        Host.RunFor(2f, 0.05f);
        Assert.Equal("Loading...", label.text);
    }
}
