/*
 * Checks which source wins when the app's settings come from a JSON file, an environment variable
 * and the command line. xUnit builds a new instance for each case, so the constructor writes a
 * fresh settings file to its own temporary folder and Dispose removes it afterwards. The
 * environment variable belongs to the whole process, so its old value is kept and put back.
 */
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests;

public sealed class AppConfigurationTests : IDisposable
{
    /// <summary>
    /// The double underscores stand for the colon in .NET configuration keys, so this variable
    /// overrides Host:StartScene.
    /// </summary>
    private const string EnvKey = "ORBISVALE__Host__StartScene";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbisvale-config-" + Guid.NewGuid().ToString("N"));
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(EnvKey);

    public AppConfigurationTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"),
            "{ \"Host\": { \"StartScene\": \"FromJson\", \"Width\": 300 }, \"Paths\": { \"DataFolder\": \"\" } }");
    }

    public void Dispose()
    {
        // A saved null deletes the variable again, leaving the process as it was found.
        Environment.SetEnvironmentVariable(EnvKey, _savedEnv);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, new string[0], "FromJson")]
    [InlineData("FromEnv", new string[0], "FromEnv")]
    [InlineData("FromEnv", new[] { "--scene", "FromArgs" }, "FromArgs")]
    [InlineData("FromEnv", new[] { "--Host:StartScene", "FromKey" }, "FromKey")]
    [InlineData(null, new[] { "--screenshot", "x.png", "--after", "2" }, "FromJson")]
    public void The_command_line_beats_the_environment_which_beats_the_file(string? env, string[] args, string expected)
    {
        // Null clears the variable, so a value set on the machine cannot win over the file's
        // FromJson.
        Environment.SetEnvironmentVariable(EnvKey, env);
        var config = AppConfiguration.Build(args, _dir);
        Assert.Equal(expected, config["Host:StartScene"]);
        Assert.Equal("300", config["Host:Width"]);
        Assert.Same(config, AppConfiguration.Current);
    }

    [Fact]
    public void Host_switches_land_under_their_setting_names()
    {
        Environment.SetEnvironmentVariable(EnvKey, null);
        var config = AppConfiguration.Build(new[] { "--screenshot", "x.png", "--after", "2.5", "--quit-after", "9" }, _dir);
        Assert.Equal("x.png", config["Host:Screenshot"]);
        Assert.Equal("2.5", config["Host:ScreenshotAfter"]);
        Assert.Equal("9", config["Host:QuitAfter"]);
    }
}
