/*
 * Runs restart, yoyo and endless loops side by side and checks positions, callbacks and lifetime
 * at chosen times. Each pass lasts 1 s with a linear ease, so a position is simply 100 times the
 * fraction of the pass.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Tests.UI;

namespace Orbisvale.Engine.Tests.Tweening;

public class TweenLoopTests
{
    [Fact]
    public void Restart_and_yoyo_loops_repeat_passes_and_complete_after_the_last()
    {
        using var ui = new UiFixture();
        var a = UIFactory.CreateRect("a", ui.Root);
        var b = UIFactory.CreateRect("b", ui.Root);
        var c = UIFactory.CreateRect("c", ui.Root);
        int steps = 0, done = 0;
        var restart = a.DOAnchorPosX(100, 1).SetEase(Ease.Linear).SetLoops(2);
        var yoyo = b.DOAnchorPosX(100, 1).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done++);
        var forever = c.DOAnchorPosX(100, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // At 1.25 s the restarted pass is at 25, while the yoyo is on its way back at 75.
        ui.Host.RunFor(1.25f, 0.05f);
        Assert.Equal(25, a.AnchoredPosition.X, 2);
        Assert.Equal(75, b.AnchoredPosition.X, 2);
        Assert.Equal(1, steps);
        // At 2.25 s the two-pass tween has ended at 100 and been killed.
        ui.Host.RunFor(1.0f, 0.05f);
        Assert.Equal(100, a.AnchoredPosition.X, 2);
        Assert.False(restart.IsActive);
        Assert.Equal(25, b.AnchoredPosition.X, 2); // third pass, forward again
        ui.Host.RunFor(1.0f, 0.05f);
        Assert.Equal(100, b.AnchoredPosition.X, 2);
        Assert.Equal((3, 1), (steps, done));
        Assert.False(yoyo.IsActive);
        ui.Host.RunFor(10f, 0.1f);
        Assert.True(forever.IsActive && forever.IsPlaying);
        // After 13.25 s the remainder by 2 is 1.25, so a backward pass is 0.25 done, giving 75.
        Assert.Equal(100 * (1 - (13.25f % 2 - 1)) , c.AnchoredPosition.X, 1);
        // A loop count of -1 never completes, so it has to be killed by hand.
        forever.Kill();
    }
}
