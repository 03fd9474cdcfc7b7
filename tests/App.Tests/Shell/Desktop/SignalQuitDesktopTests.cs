using System.Diagnostics;

namespace Orbisvale.App.Tests.Shell.Desktop;

/// <summary>Logging out or `kill` ends the app as closing its window does.</summary>
public sealed class SignalQuitDesktopTests : DesktopTest
{
    public SignalQuitDesktopTests()
        : base("signal-shots")
    {
    }

    [DesktopTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public void A_termination_signal_quits_in_order(string signal)
    {
        using var run = StartApp();
        var app = run.App;
        app.WaitFor(s => s.Scenes.Contains("Demo Scene"), TimeSpan.FromSeconds(60), "the main scene");

        using (var kill = Process.Start("kill", ["-" + signal, app.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            Bounded.WaitForExit(kill, "kill");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!app.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);

        Assert.True(app.HasExited, $"still running 20 s after SIG{signal}:\n{app.Output}");
        var log = File.ReadAllText(Path.Combine(DataFolder, "Logs", "orbisvale.log"));
        Assert.Contains($"SIG{signal} received: quitting", log);
        // The lock went with the process: a new copy may open the folder.
        Assert.DoesNotContain("already running", app.Output, StringComparison.Ordinal);
    }
}
