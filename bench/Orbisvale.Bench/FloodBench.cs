/*
 * Starts the conversation server as a child process on a free loopback port and measures its
 * memory and response time under load. RunAsync owns the process: it waits for the first output
 * line, takes figures at rest, runs Flood twice with different call behaviour, then times a
 * shutdown with calls open. Flood opens the calls and holds them while NormalMedian times ordinary
 * ones and a background task samples Rss. Memory comes from /proc and the stop signal from the
 * kill command, so it needs a Linux-like system.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Grpc.Core;
using Grpc.Net.Client;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The standalone conversation server under 1,000 calls that never send their configuration and 1,000
/// that never read their reply (loopback only, bounded in count and time): the server process's resident
/// memory, its peak, and the time of a normal call made meanwhile (median of 20).
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- flood [path/to/Orbisvale.ConversationServer.dll]
/// </summary>
public static class FloodBench
{
    public const string Name = "flood";
    private const int Calls = 1000;

    public static int Run(string[] args)
    {
        // The default path climbs five folders from the build output (framework, configuration,
        // bin, project, bench) to reach the repository root.
        var dll = args.Length > 0 ? args[0]
            : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "ConversationServer", "bin", "Release", "net10.0", "Orbisvale.ConversationServer.dll");
        return RunAsync(Path.GetFullPath(dll)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string dll)
    {
        var key = "flood-" + Guid.NewGuid().ToString("N");
        var port = FreePort();
        // Both output streams are redirected, so both must be read for as long as the server
        // lives; a full pipe would block the server's writes and distort the timings.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add($"--Server:Port={port}");
        // In .NET configuration a double underscore in an environment variable separates sections.
        // The key is new on each run and must match the one Config sends.
        psi.Environment["ORBISVALE__Server__ApiKey"] = key;
        using var server = Process.Start(psi)!;
        // The handler discards the text; BeginErrorReadLine is what keeps the pipe empty.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The first line on standard output is taken as the sign that the server is ready. None
        // within 60 seconds throws a TimeoutException.
        var listening = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Goes on draining standard output until the server closes it, when ReadLineAsync returns
        // null.
        _ = Task.Run(async () => { while (await server.StandardOutput.ReadLineAsync() is not null) { } });
        Console.WriteLine($"server {dll}: {listening}");
        var address = new Uri($"http://127.0.0.1:{port}");
        try
        {
            using var normalChannel = GrpcChannel.ForAddress(address);
            var normal = new QuorinService.QuorinServiceClient(normalChannel);
            // Twenty calls that are not reported warm up client and server, so that the figures at
            // rest are not start-up costs.
            for (var i = 0; i < 20; i++) await NormalCall(normal, key);
            Console.WriteLine($"at rest: {Mb(Rss(server))} MB resident; a normal call {await NormalMedian(normal, key):0.0} ms (median of 20)");

            // Sends nothing after opening the call, so the server is left waiting for a first
            // message.
            await Flood("idle (no configuration)", server, address, key, normal, async call => await Task.Yield());
            // Sends a complete request with speech on, to make the reply large, and closes the
            // sending side. Nothing reads the response stream, so the reply has to wait somewhere
            // along the way.
            await Flood("unread (reply never read)", server, address, key, normal, async call =>
            {
                await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, speech: true) });
                await call.RequestStream.WriteAsync(new GetResponseRequest
                {
                    GetResponseData = new GetResponseRequest.Types.GetResponseData
                    {
                        TextData = "Tell me about your day, what you did this morning and what you like to do on a long weekend.",
                    },
                });
                await call.RequestStream.CompleteAsync();
            });

            // A graceful stop with calls still open.
            var channels = Channels(address, 10);
            // ToList opens the calls now; a lazy sequence would open none before the stop. The 200
            // calls spread as 20 on each channel.
            var open = Enumerable.Range(0, 200).Select(i => new QuorinService.QuorinServiceClient(channels[i % 10]).GetResponse()).ToList();
            await Task.Delay(1000);
            var sw = Stopwatch.StartNew();
            // Process.Kill would end the server at once; the TERM signal lets it run its own
            // shutdown, which is what the stopwatch measures.
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Console.WriteLine($"graceful stop with 200 open calls: {sw.Elapsed.TotalSeconds:0.0} s");
            foreach (var c in open) c.Dispose();
            foreach (var c in channels) c.Dispose();
        }
        finally
        {
            // Reached with the server still running only if an earlier step threw, including the
            // 60-second limit on the graceful stop.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
        return 0;
    }

    /// <summary>
    /// Opens the calls, applies start to each, and keeps them open while memory and normal calls
    /// are measured. The normal client has its own channel, so its calls do not queue behind the
    /// flood's on a shared connection.
    /// </summary>
    private static async Task Flood(string what, Process server, Uri address, string key, QuorinService.QuorinServiceClient normal,
        Func<AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>, Task> start)
    {
        var before = Rss(server);
        var channels = Channels(address, 20);
        // Call i uses channel i modulo 20, so each channel carries 50 calls. ToList keeps one
        // fixed set, which is started, counted and disposed below.
        var calls = Enumerable.Range(0, Calls).Select(i => new QuorinService.QuorinServiceClient(channels[i % channels.Length]).GetResponse()).ToList();
        var started = 0;
        await Task.WhenAll(calls.Select(async c =>
        {
            // The server may end a call while start is still writing; that is one of the outcomes
            // observed, so it must not stop the flood.
            try { await start(c); Interlocked.Increment(ref started); } catch (RpcException) { } catch (InvalidOperationException) { }
        }));

        // Written only by the sampler task and read only after that task has been awaited, so it
        // needs no lock.
        long peak = 0;
        var sampler = Task.Run(async () =>
        {
            // 150 samples with 100 ms between them cover at least 15 seconds.
            for (var t = 0; t < 150; t++) { peak = Math.Max(peak, Rss(server)); await Task.Delay(100); }
        });
        await Task.Delay(2000);
        var during = await NormalMedian(normal, key);
        await sampler; // 15 s after the flood: past the first-message deadline and the unread-write limit
        // Must come before the calls are disposed: disposing cancels open calls, which would then
        // count as ended too.
        var ended = calls.Count(c => c.GetStatusOrNull() is not null);
        Console.WriteLine($"{Calls} {what}: resident {Mb(before)} -> peak {Mb(peak)} MB, {Mb(Rss(server))} MB after 15 s; "
                          + $"a normal call meanwhile {during:0.0} ms (median of 20); {ended} of {Calls} calls ended by then");
        foreach (var c in calls) c.Dispose();
        foreach (var c in channels) c.Dispose();
        // Gives the server time to let go of the cancelled calls before the next flood takes its
        // starting memory.
        await Task.Delay(2000);
    }

    /// <summary>The call's status once the server has ended it; null while it is still open. Reads nothing.</summary>
    private static StatusCode? GetStatusOrNull(this AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call)
    {
        // GetStatus throws InvalidOperationException while the call is unfinished, and that
        // exception is the only signal used here.
        try
        {
            return call.GetStatus().StatusCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each channel gets its own handler and thus its own connections, and may open another when
    /// one reaches its stream limit. The caller disposes the channels.
    /// </summary>
    private static GrpcChannel[] Channels(Uri address, int count) => Enumerable.Range(0, count).Select(_ =>
        GrpcChannel.ForAddress(address, new GrpcChannelOptions
        {
            HttpHandler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true },
            MaxReceiveMessageSize = 16 * 1024 * 1024,
        })).ToArray();

    private static GetResponseRequest.Types.GetResponseConfig Config(string key, bool speech) => new()
    {
        CharacterId = "mia-7f3a",
        ApiKey = key,
        SessionId = "-1",
        AudioConfig = new AudioConfig { DisableAudio = !speech, SampleRateHertz = 44100 },
    };

    private static async Task<double> NormalMedian(QuorinService.QuorinServiceClient client, string key)
    {
        var times = new List<double>();
        for (var i = 0; i < 20; i++) times.Add(await NormalCall(client, key));
        return Stats.Median(times);
    }

    /// <summary>
    /// Times a whole text-only exchange, from opening the call to the end of the reply. A failed
    /// call is printed and its elapsed time still returned, so it counts in the median; the
    /// deadline bounds it at about 30 seconds.
    /// </summary>
    private static async Task<double> NormalCall(QuorinService.QuorinServiceClient client, string key)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            using var call = client.GetResponse(deadline: DateTime.UtcNow.AddSeconds(30));
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, speech: false) });
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = "hello" } });
            await call.RequestStream.CompleteAsync();
            while (await call.ResponseStream.MoveNext(CancellationToken.None)) { }
        }
        catch (RpcException e)
        {
            Console.WriteLine($"  a normal call failed: {e.StatusCode} {e.Status.Detail}");
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Reads the VmRSS line, whose value is in kB: a value of 204800 becomes 209,715,200 bytes,
    /// which Mb prints as 200. Returns 0 if the file cannot be read or has no such line.
    /// </summary>
    private static long Rss(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is disposed on return, which frees
    /// the port for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
