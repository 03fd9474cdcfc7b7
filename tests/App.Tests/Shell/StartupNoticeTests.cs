using Orbisvale.App.Tests.Data;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Shell;

/// <summary>The start-up notice bar: shown while there is something to say, gone when dismissed, back for news.</summary>
public sealed class StartupNoticeTests : HeadlessTest
{
    public StartupNoticeTests() => StartupNotices.Clear();

    public override void Dispose()
    {
        StartupNotices.Clear();
        base.Dispose();
    }

    [Fact]
    public void The_bar_shows_the_notices_hides_when_dismissed_and_comes_back_for_a_new_one()
    {
        StartupNoticeUI ui = null!;
        LoadScene(() => ui = StartupNoticeBuilder.Build());
        Host.Step();
        Assert.False(ui._panel!.ActiveSelf); // nothing to say: no bar

        StartupNotices.Add("The conversation service could not start: no personas.");
        Host.Step();
        Assert.True(ui._panel.ActiveSelf);
        Assert.Equal("The conversation service could not start: no personas.", ui._text!.text);

        ui._dismissButton!.onClick.Invoke();
        Host.Step();
        Assert.False(ui._panel.ActiveSelf);

        // From another thread, as a start-up running beside the window would add it.
        var other = new Thread(() => StartupNotices.Add("Your data folder cannot be written."));
        other.Start();
        Bounded.Join(other, "the other thread");
        Host.Step();
        Assert.True(ui._panel.ActiveSelf);
        Assert.EndsWith("Your data folder cannot be written.", ui._text.text);
    }
}
