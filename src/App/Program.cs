using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

public static class Program
{
    /// <summary>The app's name: its data folder, log file, window title and ORBISVALE_* environment variables.</summary>
    public const string AppName = "Orbisvale";

    public static int Main(string[] args)
    {
        AppInfo.ProductName = AppName;
        IConfiguration config;
        try
        {
            config = AppConfiguration.Build(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"bad arguments: {e.Message}");
            return 2;
        }

        // The host's switches arrive as settings (AppConfiguration maps them), so they are read once.
        var options = new DesktopHostOptions { StartScene = SplashScene.Name };
        var error = options.ApplySettings(key => config[key]);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        // The environment variable names the data folder for a whole session; the setting is the fallback.
        var dataFolder = config["Paths:DataFolder"];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AppPaths.EnvironmentVariable)) && !string.IsNullOrWhiteSpace(dataFolder))
            AppPaths.Override(dataFolder);
        RegisterScenes();
        if (!SceneManager.IsRegistered(options.StartScene!))
        {
            Console.Error.WriteLine($"unknown scene '{options.StartScene}'; known: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
            return 2;
        }

        if (!DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }

        var folder = AppPaths.PersistentData;
        using var folderLock = DataFolderLock.Acquire(folder);
        if (folderLock.State == LockState.HeldByAnother)
            return ShowAlreadyRunning(options, folder);

        // This run's log starts here, so that what start-up finds is in it and not in the previous run's.
        options.StartNewLogFile = false;
        EngineLog.StartNewFile();
        EngineLog.Info($"Orbisvale {AppInfo.Version} starting in scene '{options.StartScene}', data in {folder}");
        // What the user types in other scripts (and emoji) is drawn from the system's fonts: looked up
        // (fc-match, a process a script) while the window and the sound devices open, done before the first scene.
        var font = Orbisvale.Engine.UI.Typography.Font.Default;
        var fonts = Task.Run(() => SystemFonts.AddFallbacks(font));
        CheckDataFolder(folder, folderLock);

        // The embedded server starts while the window opens and the splash shows; the splash waits for it
        // before it loads the main scene (and with it the content catalogue, which the embedded host serves).
        // A scene named on the command line has no splash: it waits before its first frame.
        Task connectionWarmUp = Task.CompletedTask;
        var endpoint = Task.Run(() =>
        {
            try
            {
                ConversationEndpoint.Initialize(config);
                ContentEndpoint.Initialize(config);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "starting the conversation service");
                StartupNotices.Add("The conversation service could not start: " + e.Message);
                return;
            }
            // The first reply should not be the first call the process makes.
            connectionWarmUp = ConversationEndpoint.WarmUpConnectionAsync();
        });
        StartupWork.Pending = endpoint;
        bool splashFirst = options.StartScene == SplashScene.Name;
        var warmUps = endpoint.ContinueWith(_ => Task.WhenAll(connectionWarmUp, ConversationEndpoint.EmbeddedWarmUp), TaskScheduler.Default).Unwrap();
        var splashGone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!splashFirst) splashGone.SetResult();
        _ = StartupTrim.AfterAsync(Task.WhenAll(warmUps, splashGone.Task));
        options.WindowOpened = () =>
        {
            fonts.GetAwaiter().GetResult();
            if (!splashFirst) endpoint.GetAwaiter().GetResult();
        };
        try
        {
            using var host = CreateHost(options);
            // The engine's start clears the scene events: this hook goes on after it.
            if (splashFirst) WhenSplashGone(splashGone);
            return host.Run();
        }
        finally
        {
            // Quitting before the window opened: let the start finish, so that Shutdown stops what it started.
            if (!endpoint.IsCompleted)
                try { endpoint.Wait(); } catch (AggregateException) { }
            if (!fonts.IsCompleted)
                try { fonts.Wait(); } catch (AggregateException) { }
            ConversationEndpoint.Shutdown();
        }
    }

    /// <summary>Completes <paramref name="gone"/> when the splash scene has been unloaded (the main scene is then on screen alone).</summary>
    private static void WhenSplashGone(TaskCompletionSource gone)
    {
        void OnUnloaded(Scene scene)
        {
            if (scene.Name != SplashScene.Name) return;
            SceneManager.SceneUnloaded -= OnUnloaded;
            gone.TrySetResult();
        }
        SceneManager.SceneUnloaded += OnUnloaded;
    }

    /// <summary>The window's host; once the environment asks for the UI probe, it joins the first scene loaded and outlives it.</summary>
    private static DesktopHost CreateHost(DesktopHostOptions options)
    {
        var host = new DesktopHost(options);
        SceneManager.SceneLoaded += (_, _) => UiProbe.AddIfRequested();
        return host;
    }

    /// <summary>Exit code of a copy started while another has the data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>
    /// Another copy has the folder: two would overwrite each other's saves and lose messages. This one
    /// says so in its window and on stderr, touches nothing in the folder (not even the log) and exits.
    /// </summary>
    private static int ShowAlreadyRunning(DesktopHostOptions options, string folder)
    {
        var message = $"Orbisvale is already running with the data folder {folder}.";
        Console.Error.WriteLine(message + $" Close it first (exit code {AlreadyRunningExitCode}).");
        EngineLog.FileEnabled = false;
        options.StartNewLogFile = false;
        options.StartScene = AlreadyRunningScene.Name;
        AlreadyRunningScene.Message = message;
        using var host = CreateHost(options);
        var code = host.Run();
        return code == 0 ? AlreadyRunningExitCode : code;
    }

    /// <summary>A folder that cannot be written loses everything the user does: say so in the window. Saves
    /// cut short by a crash leave temporary files behind; with the lock held none of them is being written.</summary>
    private static void CheckDataFolder(string folder, DataFolderLock folderLock)
    {
        if (folderLock.State == LockState.Held)
        {
            var (files, bytes) = AtomicFile.RemoveStaleTemporaryFiles(folder);
            if (files > 0)
                EngineLog.Info($"Removed {files} temporary file(s) ({bytes:N0} bytes) left by saves that were cut short");
            return;
        }

        var problem = AppPaths.CreationError ?? folderLock.Problem ?? "it cannot be written";
        EngineLog.Error($"The data folder {folder} cannot be written ({problem}); nothing will be saved in this session.");
        StartupNotices.Add($"Your data folder {folder} cannot be written ({problem}). The app works, but nothing you do now will be kept.");
    }

    /// <summary>Every scene the app can open by name (--scene NAME).</summary>
    public static void RegisterScenes()
    {
        // The app's scenes are drawn in the app's theme.
        Orbisvale.Engine.UI.UITheme.Use(AppTheme.Values);
        AlreadyRunningScene.Register();
        SplashScene.Register();
        DemoScene.Register();
        UiGalleryScene.Register();
        Gallery3DScene.Register();
        ContentTestScene.Register();
        RoomScene.Register();
    }
}
