using System.Diagnostics;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Hosting;

/// <summary>
/// A host without window or devices for tests: the caller advances game time by hand. Creating one resets
/// all engine state and installs the main-thread context on the calling thread, which must drive it.
/// Unless a data folder is given, it uses a fresh temporary one (deleted on Dispose) so that tests never
/// touch the user's data. Console logging is off; the log still goes to listeners and to the data folder.
/// </summary>
public sealed class HeadlessHost : EngineHost, IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly string? _ownedDataFolder;
    private readonly bool _previousConsole;
    private bool _disposed;

    public HeadlessHost(string? persistentDataPath = null)
    {
        _previousContext = SynchronizationContext.Current;
        _previousConsole = EngineLog.ConsoleEnabled;
        if (persistentDataPath is null)
        {
            _ownedDataFolder = Path.Combine(Path.GetTempPath(), "orbisvale-test-" + Guid.NewGuid().ToString("N"));
            persistentDataPath = _ownedDataFolder;
        }
        AppPaths.Override(persistentDataPath);
        EngineLog.ConsoleEnabled = false;
        StartEngine();
        HostServices.SetHeadlessScreen(HostServices.DefaultWidth, HostServices.DefaultHeight);
        AudioOutput = new ScriptedAudioOutput();
        MicrophoneInput = new ScriptedAudioCapture();
        AudioDevices.Use(AudioOutput, new[] { MicrophoneInput });
    }

    /// <summary>The scripted output: it plays in game time and keeps what it heard.</summary>
    public ScriptedAudioOutput AudioOutput { get; }

    /// <summary>The scripted microphone: feed it samples and they are "captured" in game time while recording.</summary>
    public ScriptedAudioCapture MicrophoneInput { get; }

    public string DataFolder => AppPaths.PersistentData;

    /// <summary>True once a quit was handled; later frames do nothing.</summary>
    public bool HasQuit => EngineRuntime.QuitHandled;

    private FramePacer? _pacer;

    /// <summary>
    /// When set, every frame gets a draw phase that decides, as the desktop window does, whether a frame
    /// would be presented (nothing is painted); <see cref="FramesPresented"/> counts them.
    /// </summary>
    public bool PaceFrames
    {
        get => _pacer is not null;
        set => _pacer = value ? _pacer ?? new FramePacer() : null;
    }

    /// <summary>Frames that the desktop window would have presented since <see cref="PaceFrames"/> was set.</summary>
    public int FramesPresented => _pacer?.FramesPresented ?? 0;

    /// <summary>Runs one frame of <paramref name="seconds"/> (unscaled; scaled by GameTime.TimeScale).</summary>
    public void Step(float seconds = 1f / 60f)
    {
        ThrowIfDisposed();
        if (HasQuit) return;
        // One delegate for the host's life: a lambda capturing the pacer here was a new closure every frame, paced or not.
        EngineRuntime.RunFrame(seconds, _pacer is null ? null : _paceDraw ??= PaceDraw);
    }

    private Action? _paceDraw;

    private void PaceDraw() =>
        _pacer?.ShouldPresent(GameTime.UnscaledTimeExact, HostServices.Screen, HostServices.Renderers, Input.Input.HadActivity);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until exactly <paramref name="seconds"/> have passed (the last frame may be shorter).</summary>
    public void RunFor(float seconds, float frame = 1f / 60f)
    {
        if (!(frame > 0)) throw new ArgumentOutOfRangeException(nameof(frame));
        double remaining = seconds;
        while (remaining > 1e-7 && !HasQuit)
        {
            var dt = (float)Math.Min(frame, remaining);
            Step(dt);
            remaining -= dt;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (true) or <paramref name="timeoutSeconds"/> of game
    /// time have passed (false). Sleeps about a millisecond between frames so that worker threads (a gRPC
    /// reader, a server) get real time to deliver.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds, float frame = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!(frame > 0)) throw new ArgumentOutOfRangeException(nameof(frame));
        double elapsed = 0;
        while (true)
        {
            if (condition()) return true;
            if (elapsed >= timeoutSeconds - 1e-7 || HasQuit) return false;
            Step(frame);
            elapsed += frame;
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the task completes or the game-time timeout passes; true if it completed.</summary>
    public bool RunUntilComplete(Task task, float timeoutSeconds, float frame = 1f / 60f) =>
        RunUntil(() => task.IsCompleted, timeoutSeconds, frame);

    /// <summary>Quits now, between frames: OnApplicationQuit of every behaviour, then AppLifetime.Quitting.</summary>
    public void Quit()
    {
        AppLifetime.Quit();
        EngineRuntime.HandleQuit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Continuations already queued for the main thread (a call that failed as the app quit) run once
        // more, so that the awaits they resume see their failure; left in the queue they were never observed.
        for (int i = 0; i < 3 && Context.PendingCount > 0; i++) Context.Drain();
        // After a quit no frame ran them, and calls the quit ended fail a moment later: give those a short while.
        for (int i = 0; HasQuit && i < 5; i++)
        {
            Thread.Sleep(50);
            Context.Drain();
        }
        StoredSettings.SaveIfChanged();
        if (ReferenceEquals(AudioDevices.Output, AudioOutput)) AudioDevices.Use(null, null);
        EngineLog.CloseFile();
        EngineLog.ConsoleEnabled = _previousConsole;
        // Any engine context still current is dead now (this host's, or an earlier one's that a caller put
        // back): work posted to it would never run.
        if (SynchronizationContext.Current is MainThreadContext)
            SynchronizationContext.SetSynchronizationContext(_previousContext is MainThreadContext ? null : _previousContext);
        if (_ownedDataFolder is not null)
        {
            AppPaths.Override(null);
            try { Directory.Delete(_ownedDataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(HeadlessHost));
        Debug.Assert(Context.IsMainThread, "a headless host is driven from the thread that created it");
    }
}
