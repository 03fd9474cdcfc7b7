using System.Runtime.InteropServices;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine;

/// <summary>
/// Process-wide engine state and the frame. Hosts reset it and drive <see cref="RunFrame"/>.
/// </summary>
internal static class EngineRuntime
{
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<Behaviour> Updaters = new();
    private static readonly List<Behaviour> LateUpdaters = new();
    private static readonly List<Behaviour> FixedUpdaters = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroys = new();
    private static bool _quitHandled;
    private static IInputBackend[] BackendCopy = [];
    private static bool _needsCompaction;

    internal static bool InFrame { get; private set; }

    internal static MainThreadContext? Context { get; private set; }

    /// <summary>Clears every scene, object, routine and queue; installs a fresh main-thread context on this thread.</summary>
    internal static void Reset(MainThreadContext context)
    {
        StartQueue.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        FixedUpdaters.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        _quitHandled = false;
        _needsCompaction = false;
        InFrame = false;
        RoutineScheduler.Reset();
        RepeatScheduler.Reset();
        EngineDelay.Reset();
        SceneManager.Reset();
        GameTime.Reset();
        Redraw.Reset();
        HostServices.FramesPresented = 0;
        AppLifetime.Reset();
        StoredSettings.Reset();
        Resources.Reset();
        Platform.AppPlatform.Reset();
        Audio.AudioDevices.Reset();
        Context = context;
        MainThread.Install(context);
        UnobservedTaskLogging.EnsureInstalled();
        EngineLoop.RaiseReset();
    }

    /// <summary>
    /// One frame. This is the frame order of the engine, in one place:
    ///   1. input poll           (HostServices.InputBackends); then the audio step: the output device advances,
    ///                            microphone samples land in their clips
    ///   2. fixed steps           FixedUpdate once per 0.02 s of game time that has passed (catching up),
    ///                            each followed by the fixed-step systems (the physics step)
    ///   3. Start                 of behaviours that are new since the last frame
    ///   4. Update
    ///   5. timed routines        waiting a frame, seconds or a condition; then repeating schedules, then due EngineDelay waits
    ///   6. async continuations   work queued on the main-thread context (awaits, MainThread.Post)
    ///   7. animation             the steps the host base names in order (EngineHost.AnimationPhase): tweens;
    ///                            layout; animators (clips and cross-fades applied to the bones, then each
    ///                            animator's IK pass: its behaviours' OnAnimatorIK, then the look-at); moved
    ///                            cameras ask for a frame; aim constraints; then systems others hook into EngineLoop
    ///   8. LateUpdate
    ///   9. draw                  the host's renderers (none when headless)
    ///  10. end-of-frame routines those that yielded Wait.EndOfFrame
    ///  11. deferred destroys     OnDisable, then OnDestroy, children included
    ///  12. scene operations      pending loads and unloads; then stored settings are flushed and quit is handled
    /// </summary>
    internal static void RunFrame(float unscaledDelta, Action? draw)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            GameTime.BeginFrame(unscaledDelta);

            GameTime.Phase = FramePhase.Input;
            // A copy, in case a backend changes the list; kept from frame to frame (no garbage each frame).
            var backends = HostServices.InputBackends;
            if (BackendCopy.Length != backends.Count) BackendCopy = new IInputBackend[backends.Count];
            backends.CopyTo(BackendCopy);
            foreach (var backend in BackendCopy)
            {
                try { backend.Poll(); }
                catch (Exception e) { EngineLog.Exception(e, "input poll"); }
            }
            Audio.AudioDevices.Tick(unscaledDelta);

            GameTime.Phase = FramePhase.FixedUpdate;
            while (GameTime.NextFixedStepDue())
            {
                GameTime.InFixedStep = true;
                RunHook(FixedUpdaters, HookKind.FixedUpdate);
                EngineLoop.RunFixedStep();
                GameTime.InFixedStep = false;
            }

            GameTime.Phase = FramePhase.Start;
            RunStarts();

            GameTime.Phase = FramePhase.Update;
            RunHook(Updaters, HookKind.Update);

            GameTime.Phase = FramePhase.Routines;
            RoutineScheduler.RunFramePhase();
            RepeatScheduler.Run();
            EngineDelay.Run();

            GameTime.Phase = FramePhase.AsyncContinuations;
            Context?.Drain();

            GameTime.Phase = FramePhase.Animation;
            EngineLoop.RunAnimation();

            GameTime.Phase = FramePhase.LateUpdate;
            RunHook(LateUpdaters, HookKind.LateUpdate);

            GameTime.Phase = FramePhase.Draw;
            if (draw is not null)
            {
                try { draw(); }
                catch (Exception e) { EngineLog.Exception(e, "draw"); }
            }

            GameTime.Phase = FramePhase.EndOfFrame;
            RoutineScheduler.RunEndOfFramePhase();

            GameTime.Phase = FramePhase.Destroy;
            RunDestroys();

            GameTime.Phase = FramePhase.SceneOperations;
            SceneManager.ProcessPending();
            StoredSettings.SaveIfChanged();
            if (AppLifetime.QuitRequested) HandleQuit();
        }
        finally
        {
            GameTime.Phase = FramePhase.Idle;
            GameTime.InFixedStep = false;
            InFrame = false;
        }
    }

    private enum HookKind { Update, LateUpdate, FixedUpdate }

    // One try around the loop rather than one per call keeps the per-behaviour cost to the call itself;
    // a throwing hook is logged and the loop goes on with the next behaviour.
    private static void RunHook(List<Behaviour> list, HookKind kind)
    {
        // The lists change only in the Start and destroy phases, never while a hook list runs.
        var span = CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                RunHookFrom(span, ref i, kind);
            }
            catch (Exception e)
            {
                HookFailed(span[i], kind.ToString(), e);
                i++;
            }
        }
    }

    // Kept apart from the try so that the loop's locals stay in registers.
    // _enableCalled is false for anything disabled, inactive or destroyed (destroying disables first).
    private static void RunHookFrom(Span<Behaviour> span, ref int index, HookKind kind)
    {
        switch (kind)
        {
            case HookKind.Update:
                for (int i = index; i < span.Length; i++)
                {
                    index = i;
                    var b = span[i];
                    if (b._enableCalled) b.InvokeUpdate();
                }
                break;
            case HookKind.LateUpdate:
                for (int i = index; i < span.Length; i++)
                {
                    index = i;
                    var b = span[i];
                    if (b._enableCalled) b.InvokeLateUpdate();
                }
                break;
            default:
                for (int i = index; i < span.Length; i++)
                {
                    index = i;
                    var b = span[i];
                    if (b._enableCalled) b.InvokeFixedUpdate();
                }
                break;
        }
        index = span.Length;
    }

    internal static bool QuitHandled => _quitHandled;

    /// <summary>OnApplicationQuit of every woken behaviour, then AppLifetime.Quitting. Runs once.</summary>
    internal static void HandleQuit()
    {
        if (_quitHandled) return;
        _quitHandled = true;
        foreach (var c in SceneManager.EnumerateComponents(includeInactive: true).ToArray())
            if (c is Behaviour { _awoken: true } b && !b.IsDestroyed) b.CallOnApplicationQuit();
        AppLifetime.RaiseQuitting();
        StoredSettings.SaveIfChanged();
    }

    internal static void QueueStart(Behaviour b) => StartQueue.Add(b);

    private static void RunStarts()
    {
        // Behaviours created by a Start run their own Start in this same phase.
        int kept = 0;
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            if (b.IsDestroyed) { b._startQueued = false; continue; }
            if (!b._enableCalled) { StartQueue[kept++] = b; continue; }
            b._startQueued = false;
            b._started = true;
            if ((b._hooks & Behaviour.HookFlags.Update) != 0) Updaters.Add(b);
            if ((b._hooks & Behaviour.HookFlags.LateUpdate) != 0) LateUpdaters.Add(b);
            if ((b._hooks & Behaviour.HookFlags.FixedUpdate) != 0) FixedUpdaters.Add(b);
            b.CallStart();
        }
        StartQueue.RemoveRange(kept, StartQueue.Count - kept);
    }

    internal static void QueueDestroy(EngineObject o, float delaySeconds)
    {
        if (delaySeconds > 0) DelayedDestroys.Add((o, GameTime.TimeExact + delaySeconds));
        else if (!DestroyQueue.Contains(o)) DestroyQueue.Add(o);
    }

    private static void RunDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = GameTime.TimeExact + GameTime.Epsilon;
            for (int i = 0; i < DelayedDestroys.Count; i++)
            {
                if (DelayedDestroys[i].Due > now) continue;
                DestroyQueue.Add(DelayedDestroys[i].Target);
                DelayedDestroys.RemoveAt(i--);
            }
        }
        // OnDestroy may destroy more: keep going until the queue is empty.
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
        if (_needsCompaction)
        {
            _needsCompaction = false;
            Updaters.RemoveAll(b => b.IsDestroyed);
            LateUpdaters.RemoveAll(b => b.IsDestroyed);
            FixedUpdaters.RemoveAll(b => b.IsDestroyed);
            StartQueue.RemoveAll(b => b.IsDestroyed);
        }
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                EngineLog.Error($"cannot destroy the Transform of {t.Name}; destroy its object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyObject(SceneObject root)
    {
        var tree = root.EnumerateTree(includeInactive: true).ToList();
        // First every running behaviour of the tree is disabled and its timed work ends...
        foreach (var o in tree)
        {
            o._running = false;
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) b.ObjectStoppedRunning();
        }
        // ...then OnDestroy for those that woke.
        foreach (var o in tree)
            foreach (var c in o._components.ToArray())
                if (c is Behaviour { _awoken: true } b && !b.IsDestroyed) b.CallOnDestroy();

        var parent = root.Transform._parent;
        if (parent is not null) parent._children.Remove(root.Transform);
        else root._scene?.RemoveRoot(root);
        root.Transform._parent = null;
        if (parent is not null && !parent.IsDestroyed) parent.OnChildrenChanged();
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
            o._live = false;
            foreach (var c in o._components) c.IsDestroyed = true;
            o._components.Clear();
        }
        _needsCompaction = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.DisableNow();
            b.EndTimedWork();
            if (b._awoken) b.CallOnDestroy();
        }
        c.IsDestroyed = true;
        c._sceneObject?.Detach(c);
        _needsCompaction = true;
    }

    internal static void HookFailed(Behaviour b, string hook, Exception e)
    {
        string where;
        try { where = $"{b.GetType().Name}.{hook} on {b.Name}"; }
        catch { where = hook; }
        EngineLog.Exception(e, where);
    }
}
