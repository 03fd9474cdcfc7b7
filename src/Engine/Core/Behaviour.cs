using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine;

/// <summary>
/// A component with lifecycle hooks. The engine calls them in the frame order written down in
/// <see cref="EngineRuntime.RunFrame"/>: Awake when the object first runs, OnEnable/OnDisable on every change
/// of "running and enabled", Start once before the first Update, then Update, LateUpdate and FixedUpdate
/// while running and enabled, OnDestroy when destroyed after it woke, OnApplicationQuit on quit.
/// A hook that throws is logged and does not stop the frame for the others.
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enableCalled;
    internal bool _started;
    internal bool _startQueued;
    internal List<RoutineHandle>? _routines;
    internal List<ScheduleHandle>? _schedules;
    internal readonly HookFlags _hooks;

    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    public Behaviour()
    {
        _hooks = HookCache.GetOrAdd(GetType(), FindHooks);
    }

    /// <summary>Enabling or disabling runs OnEnable/OnDisable when the object is running. Timed routines keep going.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _sceneObject is null || !_sceneObject._running || !_awoken) return;
            if (value) EnableNow();
            else DisableNow();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is not null && _sceneObject._activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine; its first step runs at once, up to its first yield. Without a name the
    /// iterator method's name is used, so StopRoutine("RecordingTime") stops RecordingTime().
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine, name);
    }

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every running routine of this behaviour with that name.</summary>
    public void StopRoutine(string name)
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray())
            if (r.Name == name) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="firstDelay"/> seconds of scaled game time and then
    /// every <paramref name="period"/> seconds, as often as the period fits into the time that has passed.
    /// </summary>
    public ScheduleHandle Repeat(Action action, float firstDelay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), "the period must be positive");
        return RepeatScheduler.Start(this, action, firstDelay, period);
    }

    /// <summary>Runs <paramref name="action"/> once after a delay of scaled game time.</summary>
    public ScheduleHandle Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return RepeatScheduler.Start(this, action, delaySeconds, 0);
    }

    public void CancelRepeat(ScheduleHandle? handle) => handle?.Cancel();

    public void CancelAllRepeats()
    {
        if (_schedules is null) return;
        foreach (var s in _schedules.ToArray()) s.Cancel();
    }

    // ---- engine side ----

    internal void ObjectStartedRunning()
    {
        if (!_awoken)
        {
            _awoken = true;
            CallAwake();
            if (IsDestroyed || _sceneObject is null || !_sceneObject._running) return;
        }
        if (_enabled && !_enableCalled) EnableNow();
    }

    internal void ObjectStoppedRunning()
    {
        DisableNow();
        EndTimedWork();
    }

    private void EnableNow()
    {
        if (_enableCalled) return;
        _enableCalled = true;
        try { OnEnable(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(OnEnable), e); }
        if (!_started && !_startQueued && !IsDestroyed)
        {
            _startQueued = true;
            EngineRuntime.QueueStart(this);
        }
    }

    internal void DisableNow()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        try { OnDisable(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(OnDisable), e); }
    }

    internal void EndTimedWork()
    {
        StopAllRoutines();
        CancelAllRepeats();
    }

    internal void CallAwake()
    {
        try { Awake(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(Awake), e); }
    }

    internal void CallStart()
    {
        try { Start(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(Start), e); }
    }

    // Per-frame hooks without a try of their own: the frame loop catches around the whole list.
    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void CallOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(OnDestroy), e); }
    }

    internal void CallOnApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { EngineRuntime.HookFailed(this, nameof(OnApplicationQuit), e); }
    }

    [Flags]
    internal enum HookFlags
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    // Only behaviours that override a per-frame hook are put on its list: idle behaviours cost nothing per frame.
    private static HookFlags FindHooks(Type type)
    {
        var flags = HookFlags.None;
        if (Overrides(type, nameof(Update))) flags |= HookFlags.Update;
        if (Overrides(type, nameof(LateUpdate))) flags |= HookFlags.LateUpdate;
        if (Overrides(type, nameof(FixedUpdate))) flags |= HookFlags.FixedUpdate;
        return flags;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
