using System.Diagnostics;
using System.Globalization;
using Grpc.Core;
using Grpc.Net.Client;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The conversation server's first call after it starts, as a separate client sees it: the server runs as
/// its own process (started fresh every run, then left alone for two seconds, as the app's server is
/// before anyone can send: it warms its speech and reply path meanwhile), and a fresh client process times
/// its first one-sentence reply with speech to the first audio chunk, then a second, warm one. Three kinds
/// of run, in turn: a client whose first call is also its first use of gRPC (cold); the same, to a server
/// that the bench gave one call first (the server's share of the cold figure); and a client that first
/// makes the one empty call the app makes while its splash shows (what a user of the app meets).
/// Prints min–max and medians.
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- server-cold [runs]
/// </summary>
public static class ServerColdBench
{
    public const string Name = "server-cold";

    private const string OneSentence = "Repeat the following exactly as it is: [It is a lovely day for a walk in the hills.]";

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--client")
            return Client(args[1], Environment.GetEnvironmentVariable("ORBISVALE__Server__ApiKey")!, print: true, warmFirst: args.Length == 3 && args[2] == "--as-app");
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? Math.Clamp(r, 1, 50) : 5;
        var dir = AppContext.BaseDirectory;
        var firsts = new List<double>();
        var warms = new List<double>();
        var warmServerFirsts = new List<double>();
        var asAppFirsts = new List<double>();
        for (int run = 0; run < 3 * runs + 1; run++)
        {
            var kind = run == 0 ? 0 : (run - 1) % 3;
            bool warmServer = kind == 1, asApp = kind == 2;
            var key = "bench-" + Guid.NewGuid().ToString("N");
            using var server = Start("dotnet", [Path.Combine(dir, "Orbisvale.ConversationServer.dll"), "--Server:Port=0"], key);
            string? url = null;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (url is null && DateTime.UtcNow < deadline && server.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) url = line["listening on ".Length..].Trim();
            if (url is null) throw new InvalidOperationException("the server did not start: " + server.StandardError.ReadToEnd());
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            Thread.Sleep(2000);
            if (warmServer) Client(url, key, print: false, warmFirst: false);

            using var client = Start("dotnet", asApp ? [Path.Combine(dir, "Orbisvale.Bench.dll"), Name, "--client", url, "--as-app"] : [Path.Combine(dir, "Orbisvale.Bench.dll"), Name, "--client", url], key);
            var output = client.StandardOutput.ReadToEnd();
            client.WaitForExit();
            var parts = output.Trim().Split(' ');
            if (client.ExitCode != 0 || parts.Length != 2)
                throw new InvalidOperationException("the client failed: " + output + client.StandardError.ReadToEnd());
            double first = double.Parse(parts[0], CultureInfo.InvariantCulture), warm = double.Parse(parts[1], CultureInfo.InvariantCulture);
            Console.WriteLine($"  run {run}{(run == 0 ? " (warm-up of the disk cache, not counted)" : warmServer ? " (the server warmed by one call first)" : asApp ? " (the client warmed its connection first, as the app does)" : "")}: first call {first:0.0} ms, second {warm:0.0} ms");
            if (run == 0) { }
            else if (warmServer) warmServerFirsts.Add(first);
            else if (asApp) asAppFirsts.Add(first);
            else
            {
                firsts.Add(first);
                warms.Add(warm);
            }
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
        Console.WriteLine($"first audio of a one-sentence reply, fresh client, first call after start: {firsts.Min():0}-{firsts.Max():0} ms, median {Stats.Median(firsts):0} ms; " +
                          $"its second call: {warms.Min():0.0}-{warms.Max():0.0} ms, median {Stats.Median(warms):0.0} ms ({runs} runs)");
        Console.WriteLine($"the same first call of a fresh client to a server one call warm: {warmServerFirsts.Min():0}-{warmServerFirsts.Max():0} ms, median {Stats.Median(warmServerFirsts):0} ms " +
                          "(the rest of the cold figure is the server's first call)");
        Console.WriteLine($"the first reply as the app meets it (its connection warmed during the splash): {asAppFirsts.Min():0}-{asAppFirsts.Max():0} ms, median {Stats.Median(asAppFirsts):0} ms");
        return 0;
    }

    private static Process Start(string file, string[] args, string key)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each argument itself, so a path with spaces stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ORBISVALE__Server__ApiKey"] = key;
        return Process.Start(psi)!;
    }

    private static int Client(string url, string key, bool print, bool warmFirst)
    {
        if (warmFirst) WarmUpAsTheAppDoes(url).GetAwaiter().GetResult();
        using var channel = GrpcChannel.ForAddress(url, new GrpcChannelOptions { MaxReceiveMessageSize = 16 * 1024 * 1024 });
        var client = new QuorinService.QuorinServiceClient(channel);
        double first = FirstAudio(client, key).GetAwaiter().GetResult();
        double second = FirstAudio(client, key).GetAwaiter().GetResult();
        if (print) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{first:0.000} {second:0.000}"));
        return first > 0 && second > 0 ? 0 : 1;
    }

    /// <summary>The app's ConversationEndpoint.WarmUpConnectionAsync: one empty call on a channel of its own, refused with InvalidArgument.</summary>
    private static async Task WarmUpAsTheAppDoes(string url)
    {
        using var channel = GrpcChannel.ForAddress(url);
        using var call = new QuorinService.QuorinServiceClient(channel).GetResponse();
        await call.RequestStream.CompleteAsync();
        try
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None)) { }
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.InvalidArgument)
        {
        }
    }

    /// <summary>
    /// Sound is on because DisableAudio is left at its default of false. Chunks without audio bytes
    /// are passed over, and the stream is read to its end after the first hit.
    /// </summary>
    private static async Task<double> FirstAudio(QuorinService.QuorinServiceClient client, string key)
    {
        var sw = Stopwatch.StartNew();
        using var call = client.GetResponse();
        await call.RequestStream.WriteAsync(new GetResponseRequest
        {
            GetResponseConfig = new()
            {
                CharacterId = "mia-7f3a",
                ApiKey = key,
                SessionId = "-1",
                AudioConfig = new AudioConfig { SampleRateHertz = 44100 },
            },
        });
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = OneSentence } });
        await call.RequestStream.CompleteAsync();
        double first = -1;
        await foreach (var r in call.ResponseStream.ReadAllAsync())
            if (first < 0 && r.AudioResponse is { } a && !a.AudioData.IsEmpty) first = sw.Elapsed.TotalMilliseconds;
        return first;
    }
}
