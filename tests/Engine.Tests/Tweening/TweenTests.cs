/*
 * Covers the life of a tween: default ease and auto-play, its place in the frame, playback
 * control, sequences, destroyed targets and colour fades. Tweens move only when the fixture's host
 * steps a frame, so each test steps a known time and compares with the value for that time. Most
 * checks use a linear ease, which makes the expected number a plain proportion. A finished tween
 * is killed unless SetAutoKill(false) keeps it for another run.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Tests.UI;

namespace Orbisvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Expected curve of the default ease: 0.5 gives 0.75 and 0.6 gives 0.84.
    /// </summary>
    private static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    [Fact]
    public void Tweens_play_by_themselves_with_OutQuad_on_scaled_time_and_are_killed_when_done()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("r", ui.Root);
        int completed = 0;
        var t = r.DOAnchorPosY(100, 1f).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, t.Ease);
        Assert.True(t.IsPlaying);
        // Creating a tween does not move its target; the first step does.
        Assert.Equal(0, r.AnchoredPosition.Y);
        for (int i = 0; i < 5; i++) ui.Host.Step(0.1f);
        Assert.Equal(100 * OutQuad(0.5f), r.AnchoredPosition.Y, 3);

        GameTime.TimeScale = 0.5f; // 0.2 s of frames is 0.1 s of game time
        ui.Host.Step(0.1f); ui.Host.Step(0.1f);
        Assert.Equal(100 * OutQuad(0.6f), r.AnchoredPosition.Y, 3);
        GameTime.TimeScale = 1f;
        // 0.6 s played plus 0.5 s passes the 1 s end, where the value must stop at exactly 100 and
        // the callback fire once.
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(100, r.AnchoredPosition.Y, 3);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        t.Restart(); // a killed tween no longer moves anything
        ui.Host.Step(0.1f);
        Assert.Equal(100, r.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Tweens_run_after_Update_and_before_LateUpdate()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("r", ui.Root);
        var probe = r.SceneObject.AddComponent<Probe>();
        probe.Rect = r;
        // Gets the probe's first frame out of the way before the tween exists.
        ui.Step();
        // 60 units in 0.6 s make 10 per 0.1 s step. Update must still read the old 0, and
        // LateUpdate in the same frame the new 10.
        r.DOAnchorPosX(60, 0.6f).SetEase(Ease.Linear);
        ui.Host.Step(0.1f);
        Assert.Equal(0, probe.InUpdate, 3);
        Assert.Equal(10, probe.InLateUpdate, 3);
    }

    /// <summary>
    /// Rect must be set before the first step, since both callbacks dereference it.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public RectTransform? Rect;
        public float InUpdate, InLateUpdate;
        protected override void Update() => InUpdate = Rect!.AnchoredPosition.X;
        protected override void LateUpdate() => InLateUpdate = Rect!.AnchoredPosition.X;
    }

    [Fact]
    public void A_kept_sequence_played_back_from_half_way_returns_smoothly_and_can_play_again()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("viewport", ui.Root);
        var seq = DOTween.Sequence().SetAutoKill(false);
        seq.Append(r.DOAnchorPosY(200, 1f).SetEase(Ease.Linear));
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(100, r.AnchoredPosition.Y, 3);

        // Reverses from the current time, so 0.1 s back from 0.5 s is 0.4 s, or 80 of 200.
        seq.PlayBackwards();
        ui.Host.Step(0.1f);
        Assert.Equal(80, r.AnchoredPosition.Y, 3); // no jump to the end first
        ui.Host.RunFor(0.3f, 0.1f);
        Assert.Equal(20, r.AnchoredPosition.Y, 3);
        // Runs past the beginning: the value stays at 0 and playback stops, but the sequence is
        // not killed.
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(0, r.AnchoredPosition.Y, 3);
        Assert.False(seq.IsPlaying);
        Assert.True(seq.IsActive);

        seq.PlayForward();
        ui.Host.RunFor(1.2f, 0.1f);
        Assert.Equal(200, r.AnchoredPosition.Y, 3);
        Assert.True(seq.IsComplete);
        Assert.True(seq.IsActive); // kept alive after completion
        seq.PlayBackwards(); // from the end, with the default ease of the tween (OutQuad) mirrored
        // The tween was given a linear ease, so half a second back from 200 gives 100.
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(100, r.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_one_time_line()
    {
        using var ui = new UiFixture();
        var a = UIFactory.CreateRect("a", ui.Root);
        var b = UIFactory.CreateRect("b", ui.Root);
        var log = new List<string>();
        // Append starts at the current end, Join at the start of the last appended tween, Insert
        // at an absolute time. So the X moves start at 0, the interval fills 1 to 1.5 s, the
        // callback sits at 1.5 s, the last move runs to 2.5 s, and the inserted one covers 0.25 to
        // 0.75 s.
        var seq = DOTween.Sequence()
            .Append(a.DOAnchorPosX(10, 1).SetEase(Ease.Linear))
            .Join(b.DOAnchorPosX(20, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb"))
            .Append(a.DOAnchorPosY(30, 1).SetEase(Ease.Linear))
            .Insert(0.25f, b.DOAnchorPosY(40, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(2.5f, seq.Duration, 3);
        // At 0.5 s a is half way to 10, b has just reached 20, and b's inserted Y move is half
        // done at 20 of 40.
        ui.Host.RunFor(0.5f, 0.05f);
        Assert.Equal(5, a.AnchoredPosition.X, 2);
        Assert.Equal(20, b.AnchoredPosition.X, 2);
        Assert.Equal(20, b.AnchoredPosition.Y, 2);
        ui.Host.RunFor(1.0f, 0.05f);
        Assert.Empty(log);
        // At 2.0 s the callback has run once and the move starting at 1.5 s is half way, 15 of 30.
        ui.Host.RunFor(0.5f, 0.05f);
        Assert.Equal(new[] { "cb" }, log);
        Assert.Equal(15, a.AnchoredPosition.Y, 2);
        ui.Host.RunFor(1f, 0.05f);
        Assert.Equal(30, a.AnchoredPosition.Y, 2);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Pause_play_rewind_restart_complete_and_kill()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("r", ui.Root);
        var t = r.DOAnchorPosX(100, 1).SetEase(Ease.Linear).SetAutoKill(false);
        ui.Host.RunFor(0.3f, 0.1f);
        t.Pause();
        // Time spent paused must not count: after Play one more step gives 40, not 70.
        ui.Host.RunFor(0.3f, 0.1f);
        Assert.Equal(30, r.AnchoredPosition.X, 2);
        t.Play();
        ui.Host.Step(0.1f);
        Assert.Equal(40, r.AnchoredPosition.X, 2);
        // Rewind puts the start value back at once, without a frame, and leaves the tween paused;
        // Restart goes back and plays.
        t.Rewind();
        Assert.Equal(0, r.AnchoredPosition.X, 2);
        ui.Host.Step(0.1f);
        Assert.Equal(0, r.AnchoredPosition.X, 2); // rewound tweens wait
        t.Restart();
        ui.Host.Step(0.1f);
        Assert.Equal(10, r.AnchoredPosition.X, 2);
        // Complete also applies the end value at once. The tween stays active only because
        // auto-kill is off.
        t.Complete();
        Assert.Equal(100, r.AnchoredPosition.X, 2);
        Assert.True(t.IsActive);
        t.Kill();
        Assert.False(t.IsActive);
        // Runs from the present 100 to 0. The first 0.5 s is all delay, then 0.25 s is half of the
        // move, giving 50.
        var delayed = r.DOAnchorPosX(0, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(100, r.AnchoredPosition.X, 2);
        ui.Host.RunFor(0.25f, 0.05f);
        Assert.Equal(50, r.AnchoredPosition.X, 2);
        // DOKill returns how many tweens it killed; the first was already dead, so only the
        // delayed one counts.
        Assert.Equal(1, r.DOKill());
        Assert.False(delayed.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
        // Gathers everything above plain information, so a warning about the lost target would
        // fail the test too.
        void OnLog(LogEntry e) { if (e.Kind != LogKind.Info) errors.Add(e.Text); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var r = UIFactory.CreateRect("doomed", ui.Root);
            var img = r.SceneObject.AddComponent<Image>();
            var move = r.DOAnchorPosX(100, 1);
            var fade = img.DOFade(0, 1);
            // Auto-kill is off so that the sequence can still be asked to play after its target is
            // gone.
            var seq = DOTween.Sequence().Append(r.DOScale(2, 1)).SetAutoKill(false);
            ui.Host.Step(0.1f);
            EngineObject.Destroy(r.SceneObject);
            // Runs beyond the 1 s durations, so the tweens get every chance to touch the destroyed
            // object.
            ui.Host.RunFor(1.5f, 0.1f);
            Assert.False(move.IsActive);
            Assert.False(fade.IsActive);
            seq.PlayBackwards(); // its tween's target is gone: nothing to do, nothing thrown
            ui.Host.RunFor(0.5f, 0.1f);
            Assert.Empty(errors);
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Fades_and_colours_of_canvas_groups_images_and_texts()
    {
        using var ui = new UiFixture();
        var g = UIFactory.CreateRect("g", ui.Root).SceneObject.AddComponent<CanvasGroup>();
        var img = UIFactory.CreateImage("i", ui.Root, Color.White);
        var txt = UIFactory.CreateText("t", ui.Root, "x");
        g.DOFade(0, 1).SetEase(Ease.Linear);
        img.DOColor(new Color(1, 0, 0, 1), 1).SetEase(Ease.Linear);
        txt.DOFade(0.5f, 1).SetEase(Ease.Linear);
        ui.Host.RunFor(0.5f, 0.1f);
        Assert.Equal(0.5f, g.Alpha, 3);
        // Color is compared exactly, so the two moving channels are rounded first; half way from
        // white to red they are 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), img.Color with { G = MathF.Round(img.Color.G, 3), B = MathF.Round(img.Color.B, 3) });
        // Half way from full alpha to 0.5 is 0.75.
        Assert.Equal(0.75f, txt.Color.A, 3);
    }
}
