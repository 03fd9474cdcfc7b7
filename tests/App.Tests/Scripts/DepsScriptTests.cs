/*
 * Runs the shell function orbisvale_install_deps in a real bash process whose PATH begins with a
 * temporary folder of fake tools. Each test calls Install with the packages to refuse; it writes
 * the fakes, sources scripts/deps.sh from the repository root and returns the exit code with
 * stdout followed by stderr. The word "carried-on", echoed after the function, tells whether a
 * caller would have gone on.
 */
using System.Diagnostics;

namespace Orbisvale.App.Tests.Scripts;

/// <summary>
/// scripts/deps.sh on a first install, against stand-ins for dpkg-query and apt-get that report every package
/// missing and refuse the ones a case names: what the newcomer reads, and whether ./run goes on.
/// </summary>
public sealed class DepsScriptTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("orbisvale-fake-apt-").FullName;

    private static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until one holds Orbisvale.slnx; past the file
            // system root Parent is null, which throws below.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orbisvale.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    private void Tool(string name, string script)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + script + "\n");
        // The bits are rwxr-xr-x: without an execute bit the shell could not run the fake as a
        // command.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
    }

    /// <summary>Runs orbisvale_install_deps with apt-get refusing <paramref name="refused"/> (with apt's own words).</summary>
    private (int Code, string Output) Install(params string[] refused)
    {
        Tool("dpkg-query", "exit 1");
        Tool("npm", "exit 0");
        // For sox the arm matches a space followed by sox in the arguments, prints the error to
        // stderr and exits with 100. With nothing refused there are no arms and each call
        // succeeds.
        var cases = string.Join("\n", refused.Select(p => $"  *\" {p}\"*|*\" {p} \"*) echo \"E: Unable to locate package {p}\" >&2; exit 100;;"));
        Tool("apt-get", $"""
            [ "$1" = update ] && exit 0
            case " $* " in
            {cases}
            esac
            exit 0
            """);
        // With set -e a failing install ends the shell before the echo, so "carried-on" is missing
        // from the output.
        var psi = new ProcessStartInfo("bash", ["-c", "set -euo pipefail; source scripts/deps.sh; orbisvale_install_deps; echo carried-on"])
        {
            WorkingDirectory = RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The fakes come first and so hide the real tools; the rest of PATH stays for the other
        // commands.
        psi.Environment["PATH"] = _bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs, since a full one would block it until the
        // time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Bounded.WaitForExit(p, "scripts/deps.sh", TimeSpan.FromSeconds(60));
        return (p.ExitCode, Bounded.Result(stdout, "its output") + Bounded.Result(stderr, "its errors"));
    }

    [Fact]
    public void A_package_that_fails_is_named_with_aptʼs_reason_and_the_rest_goes_on()
    {
        var (code, output) = Install("sox");
        Assert.Equal(0, code);
        Assert.Contains("could not install sox", output);
        Assert.Contains("E: Unable to locate package sox", output);
        Assert.Contains("going on without sox", output);
        Assert.DoesNotContain("could not install espeak-ng", output);
        Assert.Contains("carried-on", output);
    }

    [Theory]
    [InlineData("libode8")]
    [InlineData("libgl1-mesa-dri")]
    public void A_package_the_app_cannot_run_without_stops_with_a_clear_message(string package)
    {
        // The optional sox is refused as well, so the stop has to name the required package among
        // two failures.
        var (code, output) = Install(package, "sox");
        Assert.NotEqual(0, code);
        Assert.Contains($"the app cannot run without {package}", output);
        Assert.Contains($"E: Unable to locate package {package}", output);
        Assert.DoesNotContain("carried-on", output);
    }

    [Fact]
    public void The_fonts_the_app_asks_for_are_on_the_list()
    {
        var (code, output) = Install();
        Assert.Equal(0, code);
        Assert.Contains("fonts-noto-core", output);
        Assert.Contains("carried-on", output);
    }
}
