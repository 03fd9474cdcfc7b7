/*
 * Builds ready-to-run tweens for engine objects and offers the chainable settings shared by
 * tweeners, shakes and sequences. Each DO method passes a getter and setter, closed over the
 * object, to DOTween.To or DOTween.Shake; On then records that object as the tween's Target, which
 * TargetAlive checks and DOKill uses. The Tween constructor has already registered the tween by
 * then, so no separate start call is needed. The settings write to the tween and return the same
 * instance with its concrete type, so calls can be chained in one expression. Delay must be set
 * before a tween is added to a Sequence.
 */
using System.Numerics;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tweening;

/// <summary>
/// Starting tweens on engine objects (they play by themselves next frame with the default ease, OutQuad,
/// and are killed on completion unless SetAutoKill(false)), and the fluent settings shared by all tweens.
/// Moves: world (DOMove), local (DOLocalMove), anchored (DOAnchorPos), all axes or one. A tween whose
/// target is destroyed stops quietly.
/// </summary>
public static class TweenExtensions
{
    // --- settings -------------------------------------------------------------------------------------
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease == Ease.Unset ? DOTween.DefaultEase : ease; return t; }
    /// <summary>
    /// Negative, NaN and infinite delays become 0. Advance carries time beyond the delay into the
    /// tween: with a delay of 0.5, a first step of 0.6 plays 0.1 seconds. Sequence.Add copies the
    /// delay into the item's start time, so a later change does not move the child.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0; return t; }
    /// <summary>
    /// FinishForward reads the flag after running OnComplete, so that callback can still change it.
    /// With false, the finished tween stays active and accepts Rewind, Restart or PlayBackwards
    /// until it is killed.
    /// </summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }
    /// <summary>
    /// A tween inside a sequence follows the sequence's play head, so set this on the sequence, not
    /// on its child.
    /// </summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }
    /// <summary>
    /// Changes only the recorded target; the getter and setter still act on the object they were
    /// made for. TargetAlive treats null, or a target that is not an EngineObject, as alive.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, string id) where T : Tween { t.Id = id; return t; }
    /// <summary>Plays <paramref name="loops"/> passes (-1: for ever); Yoyo plays every other pass backwards. Loops of tweens inside a sequence are not played.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // Any negative count becomes -1, which HasMoreLoops reads as endless, and 0 becomes 1.
        // With Yoyo, 2 passes finish on the start values and 3 on the end values.
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = loopType;
        return t;
    }
    /// <summary>
    /// Like the other callback settings, this replaces the earlier action instead of adding to it.
    /// On the last pass it runs before OnComplete.
    /// </summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.OnStepCompleteAction = a; return t; }
    /// <summary>
    /// Runs before auto-kill. On a standalone tween, Kill(complete: true) applies the end values
    /// without calling it.
    /// </summary>
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.OnCompleteAction = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.OnUpdateAction = a; return t; }
    /// <summary>
    /// Also runs when auto-kill discards a completed tween, after OnComplete. Kill clears the field
    /// before invoking it.
    /// </summary>
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.OnKillAction = a; return t; }
    /// <summary>
    /// Raised only when Play changes a paused tween to playing. Tweens are created playing, so the
    /// automatic start raises OnStart alone.
    /// </summary>
    public static T OnPlay<T>(this T t, Action a) where T : Tween { t.OnPlayAction = a; return t; }
    /// <summary>
    /// Advance calls this after the delay and before the first render, so the action can still
    /// change the value the tween starts from.
    /// </summary>
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.OnStartAction = a; return t; }
    /// <summary>
    /// Called by Rewind, and so by Restart, once the start position is applied. Playing backwards
    /// to 0 does not call it.
    /// </summary>
    public static T OnRewind<T>(this T t, Action a) where T : Tween { t.OnRewindAction = a; return t; }

    // --- transforms -----------------------------------------------------------------------------------
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => On(t, DOTween.To(() => t.Position, v => t.Position = Snap(v, snapping), to, duration));
    /// <summary>
    /// The setter re-reads the position and replaces one axis, so tweens on X, Y and Z can run
    /// together; DOMove writes all three and would overwrite them.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration));
    public static Tweener<float> DOMoveY(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration));
    public static Tweener<float> DOMoveZ(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, to, duration));

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false)
        => On(t, DOTween.To(() => t.LocalPosition, v => t.LocalPosition = Snap(v, snapping), to, duration));
    public static Tweener<float> DOLocalMoveX(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration));
    public static Tweener<float> DOLocalMoveY(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration));
    public static Tweener<float> DOLocalMoveZ(this Transform t, float to, float duration)
        => On(t, DOTween.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, to, duration));

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 to, float duration)
        => On(t, DOTween.To(() => t.LocalScale, v => t.LocalScale = v, to, duration));
    public static Tweener<Vector3> DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    /// <summary>
    /// Interpolates the three angles as plain numbers, not along the shortest turn: from 350 to 10
    /// the halfway value is 180.
    /// </summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 eulerDegrees, float duration)
        => On(t, DOTween.To(() => t.EulerAngles, v => t.EulerAngles = v, eulerDegrees, duration));
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 eulerDegrees, float duration)
        => On(t, DOTween.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration));

    /// <summary>Shakes the local position around where it is when the shake starts (see <see cref="ShakeTweener"/>).</summary>
    public static ShakeTweener DOShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, randomnessMode);

    /// <summary>
    /// Strength scales each axis separately, so a zero component keeps that axis still. A duration
    /// of 0.5 with vibrato 10 gives 5 kicks, fading by 1, 0.75, 0.5 and 0.25 before the last
    /// returns to the start.
    /// </summary>
    public static ShakeTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => On(t, DOTween.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, randomnessMode));

    /// <summary>Shakes the local Euler angles (degrees) around where they are when the shake starts.</summary>
    public static ShakeTweener DOShakeRotation(this Transform t, float duration, float strength = 90, int vibrato = 10,
        float randomness = 90, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut, randomnessMode);

    public static ShakeTweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => On(t, DOTween.Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut, randomnessMode));

    /// <summary>
    /// The axes share one strength but not one direction value, so the scale does not stay uniform.
    /// </summary>
    public static ShakeTweener DOShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10,
        float randomness = 90, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => On(t, DOTween.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength), vibrato, randomness, false, fadeOut, randomnessMode));

    // --- rect transforms ------------------------------------------------------------------------------
    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false)
        => On(t, DOTween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, to, duration));
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float to, float duration)
        => On(t, DOTween.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, to, duration));
    public static Tweener<float> DOAnchorPosY(this RectTransform t, float to, float duration)
        => On(t, DOTween.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, to, duration));
    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 to, float duration)
        => On(t, DOTween.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration));

    /// <summary>Shakes the anchored position in the rectangle's plane.</summary>
    public static ShakeTweener DOShakeAnchorPos(this RectTransform t, float duration, float strength = 100, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full)
        => On(t, DOTween.Shake(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y),
            duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut, randomnessMode));

    // --- colours and fades ----------------------------------------------------------------------------
    public static Tweener<float> DOFade(this CanvasGroup g, float to, float duration)
        => On(g, DOTween.To(() => g.Alpha, v => g.Alpha = v, to, duration));
    /// <summary>
    /// Rewrites alpha only and re-reads the other channels, whereas DOColor writes alpha too, so
    /// the two compete on one graphic.
    /// </summary>
    public static Tweener<float> DOFade(this Graphic g, float to, float duration)
        => On(g, DOTween.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration));
    public static Tweener<Color> DOColor(this Graphic g, Color to, float duration)
        => On(g, DOTween.To(() => g.Color, v => g.Color = v, to, duration));
    /// <summary>
    /// No range limit is applied here to the target or to the interpolated values.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image i, float to, float duration)
        => On(i, DOTween.To(() => i.FillAmount, v => i.FillAmount = v, to, duration));
    public static Tweener<float> DOValue(this Slider s, float to, float duration)
        => On(s, DOTween.To(() => s.Value, v => s.Value = v, to, duration));
    public static Tweener<Vector2> DONormalizedPos(this ScrollRect s, Vector2 to, float duration)
        => On(s, DOTween.To(() => s.NormalizedPosition, v => s.NormalizedPosition = v, to, duration));

    // --- control by target ----------------------------------------------------------------------------
    /// <summary>Kills every tween started on this target.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => TweenManager.Kill(target, complete);

    /// <summary>
    /// Keeps the concrete tween type for chaining.
    /// </summary>
    private static T On<T>(EngineObject target, T tween) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>
    /// MathF.Round sends midpoints to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. An end
    /// value of 2.6 therefore lands on 3.
    /// </summary>
    private static Vector3 Snap(Vector3 v, bool snap) => snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
