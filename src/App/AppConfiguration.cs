using Microsoft.Extensions.Configuration;

namespace Orbisvale.Scripts;

/// <summary>
/// The app's settings: appsettings.json beside the executable, then environment variables
/// ORBISVALE__Section__Key, then the command line (--Section:Key value, and the host's own switches).
/// </summary>
public static class AppConfiguration
{
    public const string EnvironmentPrefix = "ORBISVALE__";

    /// <summary>The settings of this run; empty until <see cref="Build"/> ran.</summary>
    public static IConfiguration Current { get; private set; } = new ConfigurationBuilder().Build();

    public static IConfiguration Build(string[] args, string? baseDirectory = null)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--scene"] = "Host:StartScene",
                ["--screenshot"] = "Host:Screenshot",
                ["--after"] = "Host:ScreenshotAfter",
                ["--quit-after"] = "Host:QuitAfter",
            })
            .Build();
        Current = config;
        return config;
    }
}
