using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster from Debian's postgresql package: initdb in a temporary folder, a free
/// loopback port, a random password. PostgreSQL refuses to run as root, so under root it runs as the
/// postgres user. Used by the tests and the benchmarks.
/// </summary>
public sealed class PostgresCluster
{
    private string _folder = "";

    public string ConnectionString { get; private set; } = "";

    public string Password { get; private set; } = "";

    /// <summary>The binaries folder, or null when the package is not installed.</summary>
    public static string? BinFolder { get; } = FindBin();

    public static string? Missing => BinFolder is null ? "needs PostgreSQL (apt-get install postgresql; scripts/deps.sh does it)" : null;

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    private static bool IsRoot => Environment.UserName == "root";

    public async Task StartAsync()
    {
        if (BinFolder is null) return;
        _folder = Path.Combine(Path.GetTempPath(), "orbisvale-pg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        Password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var pwFile = Path.Combine(_folder, "pw");
        await File.WriteAllTextAsync(pwFile, Password);
        if (IsRoot) await Run("chown", ["-R", "postgres:postgres", _folder]);

        await RunPg("initdb", ["-D", data, "-U", "orbisvale", "--pwfile", pwFile, "-A", "scram-sha-256", "--no-sync", "-E", "UTF8"]);
        await StartOnAFreePortAsync();
        ConnectionString = ConnectionFor("orbisvale", Password);
    }

    public int Port { get; private set; }

    // A port found free is let go before the server binds it, and in the meantime another cluster, a test's
    // server or an outgoing connection (its source port comes from the same range) may take it: the start
    // then fails with "Address already in use", and another port is tried. Any other failure is the failure.
    private async Task StartOnAFreePortAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            try
            {
                await ResumeAsync();
                return;
            }
            catch (InvalidOperationException) when (attempt < 5 && PortWasTaken())
            {
            }
        }
    }

    private bool PortWasTaken()
    {
        var log = Path.Combine(_folder, "log");
        if (!File.Exists(log)) return false;
        var text = File.ReadAllText(log);
        int at = text.LastIndexOf("starting PostgreSQL", StringComparison.Ordinal);
        return text[Math.Max(0, at)..].Contains("Address already in use", StringComparison.Ordinal);
    }

    /// <summary>A connection string for another role of this cluster.</summary>
    public string ConnectionFor(string role, string password) =>
        $"Host=127.0.0.1;Port={Port};Username={role};Password={password};Database=postgres;Maximum Pool Size=50";

    /// <summary>Stops the database at once, as a crash would (what it had committed stays on disk).</summary>
    public Task PauseAsync() =>
        RunPg("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]);

    /// <summary>Starts the database again on the same port with the same data.</summary>
    public Task ResumeAsync() =>
        RunPg("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start"]);

    public async Task StopAsync()
    {
        if (BinFolder is null || _folder.Length == 0) return;
        try
        {
            // Already stopped by a test that paused it: nothing to stop.
            if (File.Exists(Path.Combine(_folder, "data", "postmaster.pid"))) await PauseAsync();
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private Task RunPg(string tool, string[] args)
    {
        var exe = Path.Combine(BinFolder!, tool);
        return IsRoot ? Run("runuser", ["-u", "postgres", "--", exe, .. args]) : Run(exe, args);
    }

    private static async Task Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await error}{await output}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
