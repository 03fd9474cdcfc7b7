using System.Runtime.InteropServices;
using System.Diagnostics;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// The desktop host: a Raylib window (resizable, HiDPI-aware), the frame loop on real time, drawing through
/// <see cref="HostServices.Renderers"/>, quitting by the close button or <see cref="AppLifetime.Quit"/>.
/// Creating it resets engine state and installs the main-thread context on the calling thread.
/// Everything that talks to the window lives beside it and is plugged in here, while the window is open:
/// the device reader goes first in the input phase, and the canvases draw after every other renderer,
/// so the interface lies over the 3D world.
/// Frames run at the target rate, paced by sleeping (Raylib's own wait spins a core); a frame is drawn and
/// presented only when something changed (<see cref="FramePacer"/>), so a still window costs next to nothing.
/// </summary>
public sealed class DesktopHost : EngineHost, IDisposable
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    public const int MinWidth = 320, MinHeight = 600;

    private readonly DesktopHostOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly RaylibInputReader _input = new();
    private readonly UIRenderer _canvases = new();
    private readonly WorldRenderer _world = new();
    private readonly FrameKeeper _keeper = new();
    private bool _windowOpen;
    private bool _screenshotTaken;
    private int _framesDrawn;
    private bool _disposed;
    private readonly FramePacer _pacer = new();
    private (bool Focused, bool Minimized, RenderContext Screen) _window;

    // Scene changes not yet on screen: the first frame that shows them logs one line (start-up timing).
    private readonly List<string> _unseenSceneChanges = new();

    /// <summary>Frames drawn and presented so far (the rest of the frames only ran the engine).</summary>
    public int FramesPresented => _pacer.FramesPresented;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        ImageCodecs.Use(RaylibImageCodec.Instance);
        StartEngine();
    }

    /// <summary>
    /// True when DISPLAY is set. <see cref="Run"/> also checks that its X server answers before opening the
    /// window: GLFW crashes the process otherwise.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Set when a screenshot was asked for and written.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Opens the window and runs frames until quit. Returns the process exit code.</summary>
    public int Run()
    {
        if (!HasDisplay)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        string? shotPath = _options.ScreenshotPath is null ? null : Path.GetFullPath(_options.ScreenshotPath);
        if (_options.StartNewLogFile) EngineLog.StartNewFile();

        using (var probe = X11Probe.TryOpen(Environment.GetEnvironmentVariable("DISPLAY")!))
        {
            if (probe is null)
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return 2;
            }
            SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            SetConfigFlags(flags);
            InitWindow(_options.Width, _options.Height, _options.Title);
        }
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        _windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        // Below this the phone layout stops being readable.
        SetWindowMinSize(Math.Min(MinWidth, _options.Width), Math.Min(MinHeight, _options.Height));
        // Raylib's frame cap finishes its wait in a busy loop: the loop below sleeps instead.
        SetTargetFPS(0);
        lock (HostServices.InputBackends) HostServices.InputBackends.Insert(0, _input);

        // Sound after the window: without a sound device the output is silent and says so once.
        SdlAudio.TakeHintsFromEnvironment();
        SdlAudio.Install();

        _clock.Start();
        GameTime.RealClock = () => _clock.Elapsed.TotalSeconds;
        UpdateScreen();

        // Logging out or `kill` asks the app to quit: the same orderly end as closing the window (stores
        // flushed, servers stopped), instead of the runtime's default or a hosted server swallowing it.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        // Ctrl+\ in a terminal: left to the runtime it did nothing and the app stayed open.
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, QuitOnSignal);

        int exitCode = 0;
        double last = _clock.Elapsed.TotalSeconds;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        try
        {
            _options.WindowOpened?.Invoke();
            if (_options.StartScene is not null) SceneManager.LoadScene(_options.StartScene, LoadSceneMode.Single);
            last = _clock.Elapsed.TotalSeconds;
            while (!EngineRuntime.QuitHandled)
            {
                if (WindowShouldClose()) AppLifetime.Quit();
                double now = _clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Min(now - last, GameTime.MaximumDeltaTime);
                last = now;
                WatchWindow();

                bool presented = false;
                EngineRuntime.RunFrame(dt, () => presented = Draw(shotPath, now));
                // Presenting polls the window's events; a frame that presented nothing still has to.
                if (!presented) PollInputEvents();
                Pace(now);

                if (_screenshotTaken) AppLifetime.Quit();
                if (_options.QuitAfterSeconds is { } q && now >= q) AppLifetime.Quit();
                if (AppLifetime.QuitRequested) EngineRuntime.HandleQuit();
            }
            if (shotPath is not null && !_screenshotTaken)
            {
                Console.Error.WriteLine($"screenshot not written: the app quit before {_options.ScreenshotAfterSeconds} s");
                exitCode = 1;
            }
        }
        finally
        {
            Shutdown();
        }
        return exitCode;
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        EngineLog.Info($"{context.Signal} received: quitting");
        AppLifetime.Quit();
    }

    /// <summary>A new size, focus or a restore after minimising: the next frame is presented whatever else happens.</summary>
    private void WatchWindow()
    {
        UpdateScreen();
        var state = (IsWindowFocused(), IsWindowMinimized(), HostServices.Screen);
        if (state != _window || IsWindowResized()) _pacer.Force(2);
        _window = state;
    }

    /// <summary>Sleeps out the rest of the frame at the target rate (no cap: no sleep).</summary>
    private void Pace(double frameStart)
    {
        if (_options.TargetFps <= 0) return;
        double left = frameStart + 1.0 / _options.TargetFps - _clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private bool Draw(string? shotPath, double now)
    {
        var ctx = HostServices.Screen;
        bool shotDue = shotPath is not null && !_screenshotTaken && now >= _options.ScreenshotAfterSeconds;
        if (shotDue) _pacer.Force();
        if (_window.Minimized) return false;
        if (!_pacer.ShouldPresent(now, ctx, HostServices.Renderers, Input.Input.HadActivity)) return false;
        BeginDrawing();
        var bg = Color32.FromColor(_options.Background);
        ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, bg.A));
        // The 3D world first; everything else draws over it, the canvases last.
        try { _world.Draw(ctx); }
        catch (Exception e) { EngineLog.Exception(e, "drawing the 3D world"); }
        foreach (var renderer in HostServices.Renderers.ToArray())
        {
            try { renderer.Draw(ctx); }
            catch (Exception e) { EngineLog.Exception(e, $"renderer {renderer.GetType().Name}"); }
        }
        try { _canvases.Draw(ctx); }
        catch (Exception e) { EngineLog.Exception(e, "drawing the canvases"); }
        // The previous-frame feature: the kept picture over everything, then this frame kept if asked.
        try { _keeper.AfterCanvases(ctx); }
        catch (Exception e) { EngineLog.Exception(e, "keeping the frame"); }
        EndDrawing();
        _framesDrawn++;
        if (_unseenSceneChanges.Count > 0)
        {
            EngineLog.Detail($"on screen: {string.Join(", ", _unseenSceneChanges)} ({_clock.Elapsed.TotalSeconds:0.000} s after the window opened)");
            _unseenSceneChanges.Clear();
        }

        // Two frames at least: the first one after opening can still be empty on some drivers.
        if (shotPath is not null && !_screenshotTaken && _framesDrawn >= 2 && now >= _options.ScreenshotAfterSeconds)
        {
            var dir = Path.GetDirectoryName(shotPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = LoadImageFromScreen();
            try
            {
                if (!ExportImage(image, shotPath))
                {
                    EngineLog.Error($"could not write the screenshot {shotPath}");
                }
                else
                {
                    ScreenshotWritten = shotPath;
                    EngineLog.Info($"screenshot written: {shotPath}");
                }
            }
            finally
            {
                UnloadImage(image);
            }
            _screenshotTaken = true;
        }
        return true;
    }

    private static void UpdateScreen()
    {
        var dpi = GetWindowScaleDPI();
        var scale = dpi.X > 0 ? dpi.X : 1f;
        HostServices.Screen = new RenderContext(GetRenderWidth(), GetRenderHeight(), scale);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _unseenSceneChanges.Add($"loaded '{scene.Name}'");

    private void OnSceneUnloaded(Scene scene) => _unseenSceneChanges.Add($"unloaded '{scene.Name}'");

    private void Shutdown()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        if (!EngineRuntime.QuitHandled) EngineRuntime.HandleQuit();
        try { SceneManager.UnloadEverything(); }
        catch (Exception e) { EngineLog.Exception(e, "unloading at shutdown"); }
        StoredSettings.SaveIfChanged();
        AudioDevices.Use(null, null);
        lock (HostServices.InputBackends) HostServices.InputBackends.Remove(_input);
        _input.Dispose();
        if (_windowOpen)
        {
            _canvases.Dispose();
            _world.Dispose();
            _keeper.Dispose();
            CloseWindow();
            _windowOpen = false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_windowOpen) Shutdown();
        EngineLog.CloseFile();
    }
}
