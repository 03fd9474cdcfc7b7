using System.Globalization;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

public static class Program
{
    public static int Main(string[] args)
    {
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

        var options = new DesktopHostOptions
        {
            StartScene = config["Host:StartScene"] ?? SplashScene.Name,
            Width = ReadInt(config, "Host:Width", 450),
            Height = ReadInt(config, "Host:Height", 975),
            TargetFps = ReadInt(config, "Host:TargetFps", 60),
        };
        var error = options.ApplyArguments(args);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        // The environment variable names the data folder for a whole session; the setting is the fallback.
        var dataFolder = config["Paths:DataFolder"];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AppPaths.EnvironmentVariable)) && !string.IsNullOrWhiteSpace(dataFolder))
            AppPaths.Override(dataFolder);
        // Before anything is logged: this run's first lines belong in this run's file.
        EngineLog.StartNewFile();
        // What the user types in other scripts (and emoji) is drawn from the system's fonts.
        SystemFonts.AddFallbacks(Orbisvale.Engine.UI.Typography.Font.Default);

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
        StartupScene.Register();
        SplashScene.Register();
        DemoScene.Register();
        UiGalleryScene.Register();
    }

    private static int ReadInt(IConfiguration config, string key, int fallback) =>
        int.TryParse(config[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
