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

        ConversationEndpoint.Initialize(config);
        try
        {
            using var host = new DesktopHost(options);
            EngineLog.Info($"Orbisvale {AppInfo.Version} starting in scene '{options.StartScene}', data in {AppPaths.PersistentData}");
            return host.Run();
        }
        finally
        {
            ConversationEndpoint.Shutdown();
        }
    }

    /// <summary>Every scene the app can open by name (--scene NAME).</summary>
    public static void RegisterScenes()
    {
        SplashScene.Register();
        DemoScene.Register();
        UiGalleryScene.Register();
    }
}
