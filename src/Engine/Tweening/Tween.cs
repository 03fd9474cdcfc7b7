namespace Orbisvale.Engine.Tweening;

/// <summary>
/// Base of tweeners and sequences. A tween has a duration, an optional delay, an ease, a direction and a
/// position (seconds into it). Defaults, used everywhere the app leaves them open: ease
/// <see cref="DOTween.DefaultEase"/> (OutQuad) for tweeners, Linear for a sequence as a whole;
/// tweens play by themselves on the frame after they are made (<see cref="DOTween.DefaultAutoPlay"/>) and are
/// killed when they complete unless <c>SetAutoKill(false)</c> keeps them for rewinding and playing back.
/// Start values are read when a tween is first reached, not when it is made.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;

    public object? Target { get; internal set; }
    public string? Id { get; set; }
    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = DOTween.DefaultEase;
    public bool AutoKill { get; internal set; } = DOTween.DefaultAutoKill;
    /// <summary>Runs on unscaled time when set; scaled game time otherwise.</summary>
    public bool IgnoreTimeScale { get; internal set; }
    /// <summary>Passes to play: 1 by default, -1 for ever. A Yoyo loop counts each way as one pass.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public int CompletedLoops { get; private set; }
    private bool _yoyoBack;
    public bool IsPlaying { get; private set; }
    public bool IsBackwards { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Seconds into the tween, 0..Duration.</summary>
    public float Position { get; private set; }
    internal Sequence? Parent { get; set; }
    internal bool Started { get; set; }

    internal Action? OnCompleteAction, OnUpdateAction, OnKillAction, OnPlayAction, OnRewindAction, OnStartAction, OnStepCompleteAction;

    protected Tween()
    {
        IsPlaying = DOTween.DefaultAutoPlay;
        TweenManager.Add(this);
    }

    public float Elapsed() => Position;

    /// <summary>Resumes in the current direction.</summary>
    public Tween Play()
    {
        if (!CanControl()) return this;
        if (!IsPlaying) { IsPlaying = true; OnPlayAction?.Invoke(); }
        return this;
    }

    public Tween Pause()
    {
        if (CanControl()) IsPlaying = false;
        return this;
    }

    public Tween PlayForward()
    {
        if (!CanControl()) return this;
        IsBackwards = false;
        return Play();
    }

    /// <summary>Plays towards the start from wherever the tween stands now, without a jump.</summary>
    public Tween PlayBackwards()
    {
        if (!CanControl()) return this;
        IsBackwards = true;
        IsComplete = false;
        return Play();
    }

    /// <summary>Back to the start (start values applied) and paused.</summary>
    public Tween Rewind()
    {
        if (!CanControl()) return this;
        IsPlaying = false;
        IsBackwards = false;
        IsComplete = false;
        _delayElapsed = 0;
        CompletedLoops = 0;
        _yoyoBack = false;
        SetPosition(0, forward: false);
        OnRewindAction?.Invoke();
        return this;
    }

    /// <summary>Back to the start and playing forward, delay included.</summary>
    public Tween Restart()
    {
        if (!CanControl()) return this;
        Rewind();
        return PlayForward();
    }

    /// <summary>Jumps to the end and completes (and is killed if auto-kill is on).</summary>
    public Tween Complete()
    {
        if (!CanControl()) return this;
        SetPosition(Duration, forward: true);
        FinishForward();
        return this;
    }

    /// <summary>Jumps to <paramref name="seconds"/> (clamped) and optionally plays from there.</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        if (!CanControl()) return this;
        float p = float.IsFinite(seconds) ? Math.Clamp(seconds, 0, Duration) : 0;
        SetPosition(p, forward: p >= Position);
        IsComplete = false;
        IsPlaying = andPlay;
        return this;
    }

    /// <summary>Stops for good; with <paramref name="complete"/> the end values are applied first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null) { Parent.Kill(complete); return; }
        if (complete) SetPosition(Duration, forward: true);
        IsActive = false;
        IsPlaying = false;
        TweenManager.Remove(this);
        var onKill = OnKillAction;
        OnKillAction = null;
        onKill?.Invoke();
    }

    private bool CanControl() => IsActive && Parent is null;

    /// <summary>One step of the manager: dt seconds of the tween's time base.</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying || !IsActive) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        if (!IsBackwards && Position <= 0 && _delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
        }
        if (!Started) OnStartAction?.Invoke();
        if (IsBackwards)
        {
            float back = Math.Clamp(Position - dt, 0, Duration);
            SetPosition(back, forward: false);
            if (!IsActive) return;
            OnUpdateAction?.Invoke();
            if (back <= 0) { IsPlaying = false; IsBackwards = false; _delayElapsed = 0; }
            return;
        }
        float remaining = dt;
        for (int guard = 0; guard < 10000; guard++)
        {
            if (!_yoyoBack)
            {
                float p = Position + remaining;
                if (p < Duration || !HasMoreLoops)
                {
                    p = Math.Min(p, Duration);
                    SetPosition(p, forward: true);
                    if (!IsActive) return;
                    OnUpdateAction?.Invoke();
                    if (p >= Duration)
                    {
                        CompletedLoops++;
                        OnStepCompleteAction?.Invoke();
                        FinishForward();
                    }
                    return;
                }
                remaining = p - Duration;
                SetPosition(Duration, forward: true);
                if (!IsActive) return;
                CompletedLoops++;
                OnStepCompleteAction?.Invoke();
                if (LoopType == LoopType.Yoyo) _yoyoBack = true;
                else SetPosition(0, forward: false);
            }
            else
            {
                float p = Position - remaining;
                if (p > 0)
                {
                    SetPosition(p, forward: false);
                    if (IsActive) OnUpdateAction?.Invoke();
                    return;
                }
                remaining = -p;
                SetPosition(0, forward: false);
                if (!IsActive) return;
                CompletedLoops++;
                _yoyoBack = false;
                OnStepCompleteAction?.Invoke();
                if (Loops >= 0 && CompletedLoops >= Loops)
                {
                    OnUpdateAction?.Invoke();
                    FinishForward();
                    return;
                }
            }
            if (Duration <= 0) return; // endless zero-length loops: one pass a frame
        }
    }

    private bool HasMoreLoops => Loops < 0 || CompletedLoops + 1 < Loops;

    private void FinishForward()
    {
        IsPlaying = false;
        IsComplete = true;
        OnCompleteAction?.Invoke();
        if (AutoKill && IsActive) Kill();
    }

    internal void SetPosition(float p, bool forward)
    {
        Position = p;
        try
        {
            Render(p, forward);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Platform.EngineLog.Warning($"tween stopped: {e.Message}");
            Kill();
        }
    }

    /// <summary>Applies the state at position <paramref name="p"/>; start values are captured on the first forward render.</summary>
    internal abstract void Render(float p, bool forward);

    /// <summary>False once the tween's engine-object target (or any of them) is destroyed.</summary>
    internal virtual bool TargetAlive() => Target is not EngineObject eo || EngineObject.IsAlive(eo);
}
