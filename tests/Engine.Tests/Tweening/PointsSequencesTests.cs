/*
 * Replays the two points-counter sequences on a headless UI and compares label position, scale,
 * colour and rotation with values computed from the easing curve. Build creates both labels and
 * sequences, which start by themselves on the first frames. The replay tests therefore let that
 * first run finish before they call Rewind and Play. Both sequences turn auto-kill off, since a
 * killed tween could not be replayed.
 */
using System.Numerics;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Tests.UI;

namespace Orbisvale.Engine.Tests.Tweening;

/// <summary>
/// The two sequences of the points counters, built as that screen builds them: the change animation and
/// the not-enough-points refusal. Values are checked at chosen times.
/// </summary>
public class PointsSequencesTests
{
    /// <summary>
    /// The curve expected of tweens without an explicit ease; half way through the time it is
    /// already at 0.75.
    /// </summary>
    private static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    private sealed class Counters
    {
        public required Text Animated, Balance;
        public required Sequence PointsAnimation, NotEnough;
        public float OriginalY;
    }

    private static Counters Build(UiFixture ui)
    {
        var animated = UIFactory.CreateText("Animated", ui.Root, "+10");
        animated.RectTransform.AnchoredPosition = new Vector2(0, 500);
        var balance = UIFactory.CreateText("Balance", ui.Root, "100", color: Color.White);
        // Read after the anchored position is set, because the moves below work in local
        // coordinates and need the resulting start height.
        float y0 = animated.Transform.LocalPosition.Y;

        var points = DOTween.Sequence().SetAutoKill(false);
        // The zero-length first group puts alpha, height and scale back to their starting values,
        // so each replay begins alike. The second group then runs for 0.5 s: up by 80, fading out
        // and growing to 1.5.
        points.Append(animated.DOFade(1, 0))
            .Join(animated.Transform.DOLocalMoveY(y0, 0))
            .Join(animated.Transform.DOScale(1, 0))
            .Append(animated.Transform.DOLocalMoveY(y0 + 80, 0.5f))
            .Join(animated.DOFade(0, 0.5f))
            .Join(animated.Transform.DOScale(1.5f, 0.5f));

        var refusal = DOTween.Sequence().SetAutoKill(false);
        // 0.1 s to red, 1 s in which both shakes run together, and 0.1 s to white add up to 1.2 s.
        refusal.Append(balance.DOColor(new Color(1, 0, 0, 1), 0.1f))
            .Append(balance.Transform.DOShakePosition(1, 3, 10, 90, false, true, ShakeRandomnessMode.Full))
            .Join(balance.Transform.DOShakeRotation(1, 20, 10, 90, true, ShakeRandomnessMode.Full))
            .Append(balance.DOColor(new Color(1, 1, 1, 1), 0.1f));
        return new Counters { Animated = animated, Balance = balance, PointsAnimation = points, NotEnough = refusal, OriginalY = y0 };
    }

    [Fact]
    public void Built_sequences_play_once_by_the_auto_play_default_and_stay_for_replays()
    {
        using var ui = new UiFixture();
        var c = Build(ui);
        Assert.Equal(0.5f, c.PointsAnimation.Duration, 4);
        Assert.Equal(1.2f, c.NotEnough.Duration, 4);
        // 1.5 s outlasts both sequences, 0.5 s and 1.2 s long.
        ui.Host.RunFor(1.5f, 0.05f);
        Assert.True(c.PointsAnimation.IsComplete && c.PointsAnimation.IsActive);
        Assert.Equal(0, c.Animated.Color.A, 3);
        Assert.Equal(c.OriginalY + 80, c.Animated.Transform.LocalPosition.Y, 2);
        Assert.Equal(Color.White, c.Balance.Color);
    }

    [Fact]
    public void Points_change_animation_restarts_from_the_original_place_each_time()
    {
        using var ui = new UiFixture();
        var c = Build(ui);
        ui.Host.RunFor(1.5f, 0.05f);

        // Two rounds show that the end state of one replay does not shift the start of the next.
        for (int round = 0; round < 2; round++)
        {
            c.PointsAnimation.Rewind();
            // rewound: the label is back where the first, instant step found it
            c.PointsAnimation.Play();
            // A tiny step passes the zero-length group while the rise has hardly begun, hence the
            // loose precision.
            ui.Host.Step(0.0001f);
            Assert.Equal(1, c.Animated.Color.A, 2);
            Assert.Equal(c.OriginalY, c.Animated.Transform.LocalPosition.Y, 1);
            Assert.Equal(1, c.Animated.Transform.LocalScale.X, 2);
            // Brings the time to about 0.25 s, half of the rise: the curve gives 0.75, so height
            // is up 60, alpha 0.25 and scale 1.375.
            ui.Host.RunFor(0.2499f, 0.05f);
            Assert.Equal(c.OriginalY + 80 * OutQuad(0.5f), c.Animated.Transform.LocalPosition.Y, 1);
            Assert.Equal(1 - OutQuad(0.5f), c.Animated.Color.A, 2);
            Assert.Equal(1 + 0.5f * OutQuad(0.5f), c.Animated.Transform.LocalScale.X, 2);
            ui.Host.RunFor(0.3f, 0.05f);
            Assert.Equal(c.OriginalY + 80, c.Animated.Transform.LocalPosition.Y, 2);
            Assert.Equal(1.5f, c.Animated.Transform.LocalScale.Y, 3);
        }
    }

    [Fact]
    public void Refusal_turns_red_shakes_then_turns_white_and_ends_where_it_started_after_1_2_s()
    {
        using var ui = new UiFixture();
        // A fixed seed makes the shake repeatable, so the range checks below do not depend on
        // chance.
        DOTween.SetRandomSeed(7);
        var c = Build(ui);
        ui.Host.RunFor(1.5f, 0.05f);
        var home = c.Balance.Transform.LocalPosition;

        c.NotEnough.Rewind();
        c.NotEnough.Play();
        ui.Host.RunFor(0.05f, 0.05f);
        Assert.Equal(1, c.Balance.Color.R, 3);
        // Red is 1 in both white and red, so only green and blue fall; at 0.75 of the curve green
        // is 0.25.
        Assert.Equal(1 - OutQuad(0.5f), c.Balance.Color.G, 2); // half way to red
        // Now at 0.15 s: the colour change is over and the shake, which leaves the colour alone,
        // has begun.
        ui.Host.RunFor(0.1f, 0.05f);
        Assert.Equal(new Color(1, 0, 0, 1), c.Balance.Color);

        float maxOffset = 0, maxAngle = 0;
        // Twenty steps of 0.05 s go from 0.15 s to 1.15 s and so cover the rest of the shake,
        // which ends at 1.1 s.
        for (int i = 0; i < 20; i++)
        {
            ui.Host.Step(0.05f);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(c.Balance.Transform.LocalPosition, home));
            var e = c.Balance.Transform.LocalEulerAngles;
            // Angles are reported from 0 to 360, so a turn of -10 reads 350 and is folded back to
            // 10.
            float z = e.Z > 180 ? 360 - e.Z : e.Z;
            maxAngle = MathF.Max(maxAngle, z);
        }
        // The lower bound proves that it moved at all; the upper is a strength of 3 on three axes,
        // 3 times the root of 3, about 5.2, plus slack.
        Assert.InRange(maxOffset, 0.5f, 3f * MathF.Sqrt(3) + 0.01f);
        Assert.InRange(maxAngle, 1f, 20.01f);
        ui.Host.RunFor(0.1f, 0.05f);
        Assert.True(c.NotEnough.IsComplete);
        Assert.Equal(Color.White, c.Balance.Color);
        Assert.Equal(home.X, c.Balance.Transform.LocalPosition.X, 3);
        Assert.Equal(home.Y, c.Balance.Transform.LocalPosition.Y, 3);
        // The remainder lets a full turn of 360 count as 0.
        Assert.Equal(0, c.Balance.Transform.LocalEulerAngles.Z % 360, 2);
    }
}
