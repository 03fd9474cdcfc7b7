/*
 * Checks the points counter's two animations, the moving change label and the red shake of a
 * refusal, by stepping a manual clock and sampling position, colour, scale and rotation.
 * BuildCounter loads a scene and lets the sequences' first play end, so a test begins with labels
 * at rest. A test then triggers an animation and compares samples with values worked out from the
 * easing curve. The last test puts a profile in front of two counters and checks that both follow
 * it.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Rewards;

/// <summary>The points counter's two sequences, built by the counter's builder, on the manual clock.</summary>
public class PointsCounterTests : HeadlessTest
{
    /// <summary>
    /// One sixty-fourth is exact in binary, so frame times add up without rounding: 16 frames are
    /// exactly 0.25 s.
    /// </summary>
    private const float Frame = 1f / 64f;

    private InteractionPointsUI BuildCounter()
    {
        InteractionPointsUI counter = null!;
        LoadScene(() =>
        {
            var canvas = UIFactory.CreateOverlayCanvas("Canvas", 0, AppTheme.MaxAspect);
            counter = PointsCounterBuilder.Build(canvas.Transform);
        });
        // Let the sequences' own first play (the library plays new tweens) run out.
        Host.RunFor(1.5f, Frame);
        return counter;
    }

    private static float Y(Text label) => label.Transform.LocalPosition.Y;

    [Theory]
    [InlineData(10, "+10")]
    [InlineData(-3, "-3")]
    [InlineData(0, "0")]
    public void The_change_label_shows_the_signed_change_and_the_balance_label_the_balance(int change, string shown)
    {
        var counter = BuildCounter();
        counter.SetCurrentPoints(57, change);
        Assert.Equal(shown, counter._animatedPointsReadout!.text);
        Assert.Equal("57", counter._currentPointsReadout!.text);
    }

    [Fact]
    public void A_change_moves_eighty_units_into_the_window_fades_and_grows_over_half_a_second()
    {
        var counter = BuildCounter();
        var label = counter._animatedPointsReadout!;
        float rest = counter.RestingY;
        // The counters sit at the top of the window: the change sinks into view rather than rising out of it.
        Assert.Equal(-1f, counter._riseDirection);

        counter.SetCurrentPoints(120, 20);
        Host.Step(Frame);
        // One frame is 1/32 of the half second; out-quad gives 1 - (31/32)² ≈ 0.06, so the label
        // has moved about 5 units and still has an alpha of about 0.94.
        Assert.True(label.Color.A > 0.9f);
        Assert.InRange(rest - Y(label), 0f, 10f);

        // The default ease (out-quad) is three quarters of the way at half the time.
        Host.RunFor(0.25f - Frame, Frame);
        // At 0.25 s the eased share is 1 - 0.5² = 0.75: 80 * 0.75 = 60 units, alpha 0.25 and scale
        // 1 + 0.5 * 0.75 = 1.375, each in the middle of its range.
        Assert.InRange(rest - Y(label), 56f, 64f);
        Assert.InRange(label.Color.A, 0.2f, 0.3f);
        Assert.InRange(label.Transform.LocalScale.X, 1.34f, 1.41f);

        Host.RunFor(0.3f, Frame);
        Assert.Equal(rest - InteractionPointsUI.RiseDistance, Y(label), 3);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.Equal(1.5f, label.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_change_during_the_animation_starts_it_again_from_the_resting_place()
    {
        var counter = BuildCounter();
        var label = counter._animatedPointsReadout!;
        counter.SetCurrentPoints(120, 20);
        Host.RunFor(0.3f, Frame);
        // After 0.3 of 0.5 s the share is about 1 - 0.4² = 0.84, some 67 units; a second play that
        // began from there would miss the 0 to 10 range below.
        Assert.True(counter.RestingY - Y(label) > 40f);

        counter.SetCurrentPoints(118, -2);
        Host.Step(Frame);
        Assert.InRange(counter.RestingY - Y(label), 0f, 10f);
        Assert.True(label.Color.A > 0.9f);
        Assert.Equal("-2", label.text);
    }

    [Fact]
    public void No_change_plays_nothing()
    {
        var counter = BuildCounter();
        var label = counter._animatedPointsReadout!;
        // Taken after the first play has run out, so the comparison can be exact.
        var before = (Y(label), label.Color.A, label.Transform.LocalScale);
        counter.SetCurrentPoints(50, 0);
        Host.RunFor(0.3f, Frame);
        Assert.Equal(before, (Y(label), label.Color.A, label.Transform.LocalScale));
    }

    [Fact]
    public void A_refusal_flashes_red_shakes_and_settles_white_where_it_was_every_time()
    {
        // Fixes the shake's random draws, so the least movement and tilt asked for below do not
        // vary from run to run.
        DOTween.SetRandomSeed(7);
        var counter = BuildCounter();
        var balance = counter._currentPointsReadout!;
        var home = balance.Transform.LocalPosition;

        for (int round = 0; round < 2; round++)
        {
            counter.NotEnoughPoints();
            Host.RunFor(0.1f, Frame);
            Assert.True(balance.Color.R > 0.99f && balance.Color.G < 0.05f && balance.Color.B < 0.05f, $"not red: {balance.Color}");

            float furthest = 0f, tilt = 0f;
            // Covers one second in 64 steps and keeps the largest values, since a shake may pass
            // close to home in any single frame.
            for (float t = 0; t < 1f; t += Frame)
            {
                Host.Step(Frame);
                furthest = Math.Max(furthest, Vector3.Distance(balance.Transform.LocalPosition, home));
                var e = balance.Transform.LocalEulerAngles;
                tilt = Math.Max(tilt, Math.Abs(Wrap(e.Z)) + Math.Abs(Wrap(e.X)) + Math.Abs(Wrap(e.Y)));
            }
            // The upper bound is the length of a move of 3 along all three axes, 3 * √3 ≈ 5.2,
            // plus a small tolerance.
            Assert.InRange(furthest, 0.5f, 3f * MathF.Sqrt(3f) + 0.01f);
            Assert.True(tilt > 1f, "no rotation shake");

            Host.RunFor(0.2f, Frame);
            Assert.Equal(Color.White, balance.Color);
            Assert.Equal(home, balance.Transform.LocalPosition);
            // Kept after completing, so the next refusal plays again.
            Host.RunFor(2f, Frame);
        }
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to 180, so a small turn the other way counts as
    /// small: 350 gives 890 % 360 - 180 = -10. Adding 540 keeps the remainder positive for negative
    /// input.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void The_profile_drives_both_counters()
    {
        InteractionPointsUI contacts = null!, chat = null!;
        UserDataManager profile = null!;
        LoadScene(() =>
        {
            var canvas = UIFactory.CreateOverlayCanvas("Canvas", 0, AppTheme.MaxAspect);
            contacts = PointsCounterBuilder.Build(canvas.Transform, "Contacts Counter");
            chat = PointsCounterBuilder.Build(canvas.Transform, "Chat Counter");
            profile = new SceneObject("Profile").AddComponent<UserDataManager>();
            profile.initialInteractionPoints = 4;
            profile.interactionPointsUIContacts = contacts;
            profile.interactionPointsUIChat = chat;
        });
        Host.RunFor(1.5f, Frame);
        Assert.Equal(("4", "4"), (contacts._currentPointsReadout!.text, chat._currentPointsReadout!.text));
        Assert.Equal(("0", "0"), (contacts._animatedPointsReadout!.text, chat._animatedPointsReadout!.text));

        // 5 exceeds the balance of 4, so the request is refused and both counters flash.
        Assert.False(profile.CheckEnoughPoints(5));
        Host.RunFor(0.1f, Frame);
        Assert.True(contacts._currentPointsReadout.Color.G < 0.05f && chat._currentPointsReadout.Color.G < 0.05f);

        Host.RunFor(1.5f, Frame);
        // 4 - 10 is held at 0, while the change label shows the requested -10 rather than the 4
        // points really lost.
        profile.ModifyCurrentPoints(-10);
        Assert.Equal(("0", "-10"), (chat._currentPointsReadout.text, chat._animatedPointsReadout.text));
        Assert.Equal(("0", "-10"), (contacts._currentPointsReadout.text, contacts._animatedPointsReadout.text));
    }
}
