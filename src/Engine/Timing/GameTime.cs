namespace Orbisvale.Engine.Timing;

/// <summary>
/// Game time of the current frame. Scaled time stops when <see cref="TimeScale"/> is 0; unscaled time does not.
/// Inside FixedUpdate, Time and DeltaTime are the fixed step's.
/// </summary>
public static class GameTime
{
    internal const double Epsilon = 1e-6;
    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static float _timeScale = 1f;
    private static int _frameCount;

    /// <summary>Seconds of scaled game time at the start of this frame.</summary>
    public static float Time => InFixedStep ? (float)_fixedTime : (float)_time;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public static float UnscaledTime => (float)_unscaledTime;

    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "the time scale must be 0 or more");
            _timeScale = value;
        }
    }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static float FixedTime => (float)_fixedTime;

    /// <summary>Frames begun since the host started (the first frame is 1).</summary>
    public static int FrameCount => _frameCount;

    /// <summary>Seconds since the host started: wall clock on the desktop, the manual unscaled clock when headless.</summary>
    public static float RealtimeSinceStartup => (float)(RealClock?.Invoke() ?? _unscaledTime);

    /// <summary>The desktop host caps a frame's delta at this (a stalled window must not jump the game).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static FramePhase Phase { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static Func<double>? RealClock { get; set; }

    internal static double TimeExact => _time;

    internal static double UnscaledTimeExact => _unscaledTime;

    internal static void Reset()
    {
        _time = _unscaledTime = _fixedTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _timeScale = 1f;
        _frameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        Phase = FramePhase.Idle;
        InFixedStep = false;
        RealClock = null;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        _frameCount++;
        _unscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        _deltaTime = unscaledDelta * _timeScale;
        _time += _deltaTime;
    }

    internal static bool NextFixedStepDue()
    {
        if (FixedDeltaTime <= 0) return false;
        if (_fixedTime + FixedDeltaTime > _time + Epsilon) return false;
        _fixedTime += FixedDeltaTime;
        return true;
    }
}
