using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>The built server as a process of its own on a free loopback port, configured through the environment.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
        // Drained all along, so a chatty server never blocks on a full pipe.
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public Uri Address { get; }

    public int Id => _process.Id;

    /// <summary>What the server printed after its address (its memory line, then logs), read when it has stopped.</summary>
    public string Output { get; private set; } = "";

    /// <param name="serverDll">Another build of the server to run (another branch's, say); this build's by default.</param>
    public static async Task<ServerProcess> StartAsync(string apiKey, Dictionary<string, string> environment, string? serverDll = null)
    {
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            environment["ORBISVALE__Server__Port"] = ((IPEndPoint)l.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var dll = serverDll ?? Path.Combine(AppContext.BaseDirectory, "Orbisvale.ConversationServer.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.Environment["ORBISVALE__Server__ApiKey"] = apiKey;
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = Process.Start(info)!;
        // Log lines may come first, depending on the settings file beside the server (a bench folder holds the app's too).
        string? line;
        var lines = 0;
        do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        while (line is not null && !line.StartsWith("listening on ", StringComparison.Ordinal) && ++lines < 100);
        if (line is null || !line.StartsWith("listening on ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("the server did not start: " + line + await process.StandardError.ReadToEndAsync());
        }
        return new ServerProcess(process, new Uri(line["listening on ".Length..]));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            if (!await Task.Run(() => _process.WaitForExit(20_000))) _process.Kill();
        }
        Output = await _stdout + await _stderr;
        _process.Dispose();
    }
}
