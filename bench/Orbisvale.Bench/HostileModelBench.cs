/*
 * Measures how much memory a server process takes while the language model behind it floods it
 * with output. An in-process scripted chat server plays the model, and it has to be up first
 * because its endpoint goes into the settings the server process starts with. For each kind of
 * flood, the main loop sets the variable the script reads, starts a background sampler of the
 * server's resident memory and sends rounds of parallel gRPC calls. It then stops the sampler
 * before it prints the peak and the call times.
 */
using System.Diagnostics;
using System.Text;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Http;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The server on a language model that misbehaves, as a process of its own: an endless line, a 10 MB body,
/// an endless stream of words, each as fast as loopback carries it, to 4 calls at a time for 20 calls. Prints
/// the server's peak resident memory (goal: under 200 MB) and how long each call took to be answered.
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- hostile-model
/// </summary>
public static class HostileModelBench
{
    public const string Name = "hostile-model";

    public static int Run(string[] args)
    {
        _ = args;
        return RunAsync().GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync()
    {
        // The same key is given to the server process and sent as the ApiKey of each call, so the
        // two must stay equal.
        var key = "bench-" + Guid.NewGuid().ToString("N");
        var folder = Path.Combine(Path.GetTempPath(), "orbisvale-hostile-bench-" + Guid.NewGuid().ToString("N"));
        await using var chat = await ScriptedChatServer.StartAsync();
        var block = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        // Captured by the script, which reads it once as a request comes in. The loop below
        // changes it only after the calls of the previous kind have returned.
        var hostile = "";
        chat.Script = async context =>
        {
            var ct = context.RequestAborted;
            switch (hostile)
            {
                case "endless line":
                    context.Response.ContentType = "text/event-stream";
                    // Opens a JSON string that is never closed. Neither this text nor the block of
                    // x's holds a newline, so a client reading line by line never gets to the end
                    // of one; the loop stops only when the request is aborted.
                    await context.Response.WriteAsync("data: {\"choices\":[{\"delta\":{\"content\":\"", ct);
                    while (!ct.IsCancellationRequested) await context.Response.Body.WriteAsync(block, ct);
                    break;
                case "10 MB body":
                    context.Response.ContentType = "application/json";
                    await context.Response.WriteAsync("{\"choices\":[{\"message\":{\"content\":\"", ct);
                    // 160 blocks of 64 KiB make 10,240 KiB, which is 10 MiB. The write after the
                    // loop closes the string and the objects, so a client that reads to the end
                    // gets complete JSON.
                    for (var i = 0; i < 160 && !ct.IsCancellationRequested; i++) await context.Response.Body.WriteAsync(block, ct);
                    await context.Response.WriteAsync("\"}}]}", ct);
                    break;
                default:
                    context.Response.ContentType = "text/event-stream";
                    while (!ct.IsCancellationRequested) await context.Response.WriteAsync(ScriptedChatServer.Event("and on "), ct);
                    break;
            }
        };
        try
        {
            await using var server = await ServerProcess.StartAsync(key, new()
            {
                ["ORBISVALE__Server__DataFolder"] = folder,
                ["ORBISVALE__Server__Replies__Engine"] = "openai",
                ["ORBISVALE__Server__Replies__Endpoint"] = chat.Endpoint.ToString(),
                ["ORBISVALE__Server__Replies__Model"] = "hostile",
            });
            using var channel = GrpcChannel.ForAddress(server.Address);
            var client = new QuorinService.QuorinServiceClient(channel);
            // Taken once, before any call. The kinds run one after another on the same server, so
            // a later peak includes whatever memory an earlier kind left in use.
            var baseline = MindsBench.ResidentMiB(server.Id);
            foreach (var kind in new[] { "endless line", "10 MB body", "endless stream" })
            {
                hostile = kind;
                var peak = 0.0;
                using var sampling = new CancellationTokenSource();
                var sampler = Task.Run(async () =>
                {
                    while (!sampling.IsCancellationRequested)
                    {
                        // Only this task writes the peak. Readings are about 50 ms apart, so a
                        // shorter spike can fall between two of them.
                        peak = Math.Max(peak, MindsBench.ResidentMiB(server.Id));
                        await Task.Delay(50);
                    }
                });
                var times = new List<double>();
                for (var round = 0; round < 5; round++)
                {
                    // Five rounds of four make the 20 calls; a round starts only when the slowest
                    // call of the previous one is done.
                    await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
                    {
                        var sw = Stopwatch.StartNew();
                        var config = new GetResponseRequest.Types.GetResponseConfig
                        {
                            CharacterId = "luna-8c4f", ApiKey = key, SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
                        };
                        await Exchange.RunAsync(client, config, Exchange.Text("What's your favourite book?"));
                        // The four calls can finish on different threads, and List is not made for
                        // concurrent adds.
                        lock (times) times.Add(sw.Elapsed.TotalMilliseconds);
                    }));
                }
                // Waiting for the sampler after cancelling it makes the peak final before it is
                // printed.
                sampling.Cancel();
                await sampler;
                Console.WriteLine($"{kind}: server resident memory peak {peak:0} MiB (idle {baseline:0} MiB); each call answered in median {Stats.Median(times):0} ms, max {times.Max():0} ms");
            }
        }
        finally
        {
            // The server is declared inside the try, so it is disposed, and done with its data
            // folder, before this runs. The check covers a start that failed before the folder was
            // made.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return 0;
    }
}
