/*
 * Checks how a chat bubble labels its time and swaps its sent mark for its read mark. The
 * constructor pins ChatClock to one Wednesday at 15:00 and sets the invariant culture, so a label
 * depends on the offset and culture a test passes in; Dispose puts both statics back. Bubbles are
 * cloned from their template, then driven by SetText for a new message with a read delay, or by
 * SetLastText for a stored one with its date. Host steps supply the time that a pending read mark
 * waits for.
 */
using System.Globalization;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

public sealed class ChatBoxTests : WireTestBase
{
    private static readonly DateTime Now = new(2026, 3, 18, 15, 0, 0); // a Wednesday
    private readonly TimeProvider _previousClock = ChatClock.Provider;
    private readonly CultureInfo _previousCulture = CultureInfo.CurrentCulture;

    public ChatBoxTests()
    {
        ChatClock.Provider = new ManualTime(Now);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public override void Dispose()
    {
        // Both values are static, so leaving them changed would leak the pinned time and culture
        // into later tests.
        ChatClock.Provider = _previousClock;
        CultureInfo.CurrentCulture = _previousCulture;
        base.Dispose();
    }

    private static ChatBox Bubble(bool mine = true) =>
        EngineObject.Instantiate(ChatBubbleTemplates.Create(mine ? "ChatBoxMe" : "ChatBoxOther", mine)).GetComponent<ChatBox>()!;

    /// <summary>
    /// Dereferences the icon without a null check, so it suits the user's bubbles; the character's
    /// template has no sent icon.
    /// </summary>
    private static bool Sent(ChatBox b) => b._sendIconImage!.SceneObject.ActiveSelf;

    private static bool Read(ChatBox b) => b._receivedIconImage!.SceneObject.ActiveSelf;

    /// <summary>
    /// Whole elapsed days pick the form: 0 gives the clock time, the cases from 1 to 6 the weekday,
    /// from 7 to 364 day and month, and from 365 on "&gt;1yr". Six days and 23 hours back is
    /// Wednesday 11 March at 16:00, still a weekday; one hour more turns it into "11/03".
    /// </summary>
    [Theory]
    [InlineData(-210, "", "18:30")]          // later today
    [InlineData(0, "", "15:00")]
    [InlineData(60 * 23 + 59, "", "15:01")]  // 23 h 59 min ago: still 0 whole days
    [InlineData(60 * 30, "", "Tue")]         // 30 hours ago
    [InlineData(60 * 24 * 6 + 60 * 23, "", "Wed")]
    [InlineData(60 * 24 * 7, "", "11/03")]   // exactly a week
    [InlineData(60 * 24 * 364 + 60 * 23, "", "18/03")]
    [InlineData(60 * 24 * 365, "", ">1yr")]
    [InlineData(60 * 24 * 400, "", ">1yr")]
    [InlineData(60 * 30, "de-DE", "Tue")]    // the weekday is English whatever the culture
    [InlineData(60 * 24 * 7, "de-DE", "11.03")]
    [InlineData(-210, "fi-FI", "18.30")]     // the culture's own separators
    public void AStoredMessageIsLabelledByItsAge(int minutesAgo, string culture, string label)
    {
        if (culture.Length > 0)
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var bubble = Bubble();

        bubble.SetLastText("Hello again", Now.AddMinutes(-minutesAgo));

        Assert.Equal("Hello again", bubble._textDisplay!.text);
        Assert.Equal(label, bubble._timeText!.text);
        Assert.True(Sent(bubble));
        Assert.False(Read(bubble));
    }

    [Fact]
    public void A_new_message_shows_the_sent_mark_then_the_read_mark_after_its_delay()
    {
        var bubble = Bubble();
        Host.Step();

        bubble.SetText("On my way", 1.0f);
        Assert.Equal("15:00", bubble._timeText!.text);
        Assert.True(Sent(bubble));
        Assert.False(Read(bubble));

        // 0.96 s in steps of 0.02 s stays just short of the 1 s delay; the next 0.06 s crosses it.
        Host.RunFor(0.96f, 0.02f);
        Assert.True(Sent(bubble));
        Assert.False(Read(bubble));
        Host.RunFor(0.06f, 0.02f);
        Assert.False(Sent(bubble));
        Assert.True(Read(bubble));
    }

    [Fact]
    public void A_delay_of_zero_swaps_the_marks_on_the_next_frame_and_a_negative_one_shows_none()
    {
        var now = Bubble();
        var never = Bubble();
        Host.Step();

        // Even with no delay the swap waits for a step, so the sent mark is still visible right
        // after the call.
        now.SetText("a", 0);
        never.SetText("b", -1);
        Assert.True(Sent(now));
        Assert.False(Read(now));
        Assert.False(Sent(never));

        Host.Step();
        Assert.False(Sent(now));
        Assert.True(Read(now));
        Host.RunFor(2f);
        Assert.False(Sent(never));
        Assert.False(Read(never));
    }

    [Fact]
    public void A_reused_bubble_starts_without_marks_and_an_earlier_read_mark_never_fires()
    {
        var bubble = Bubble();
        Host.Step();
        bubble.SetText("first", 1.0f);
        Host.RunFor(0.5f);

        bubble.SceneObject.SetActive(false); // back in the pool: the pending mark ends with it
        bubble.SceneObject.SetActive(true);
        bubble.SetText("second", -1);
        // Half a second of the first delay was left, so one second would reveal a timer that had
        // survived the deactivation.
        Host.RunFor(1f);

        Assert.False(Sent(bubble));
        Assert.False(Read(bubble));
    }

    [Fact]
    public void A_character_bubble_without_marks_still_takes_text_and_time()
    {
        var bubble = Bubble(mine: false);
        Assert.Null(bubble._sendIconImage);

        // Both kinds of delay are tried, since either path could touch the missing icons.
        bubble.SetText("Hi!", -1);
        bubble.SetText("Hi again", 1);
        bubble.SetLastText("Earlier", Now.AddHours(-2));

        Assert.Equal("Earlier", bubble._textDisplay!.text);
        Assert.Equal("13:00", bubble._timeText!.text);
    }
}
