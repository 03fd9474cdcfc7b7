/*
 * Drives the conversation server over gRPC and prints latency, throughput and memory figures to
 * the console. Run picks one of two paths: the default times first chunks and recall against
 * server processes and then replies per second for two memory stores, while scale repeats one load
 * for six combinations of process count and speech. Each turn is a streaming call of its own: a
 * config message, a text message, the end of the request side, then the reply read to its end. A
 * conversation holds together only through its session id, which starts as "-1" and is replaced by
 * the id the replies carry, so its turns must run one after another. Missing PostgreSQL or speech
 * gives a printed skip, not a failed run.
 */
using System.Diagnostics;
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The characters' minds: time to the first audio chunk of a one-sentence reply, warm, from the server run as
/// a process of its own (the offline engine, then a scripted model endpoint streaming 30 tokens a second),
/// and replies per second with 100 concurrent sessions keeping long-term memory in SQLite and in PostgreSQL.
/// <c>minds scale</c>: replies per second with 1, 2 and 4 server processes on one PostgreSQL behind a
/// round-robin client (every turn to the next process), text only and with speech.
/// Run: dotnet run --project bench/Orbisvale.Bench -c Release -- minds [scale]
/// </summary>
public static class MindsBench
{
    /// <summary>
    /// Program reads this through reflection with GetRawConstantValue, so it has to stay a public
    /// constant.
    /// </summary>
    public const string Name = "minds";

    private const string Question = "What's your favourite book?";

    /// <summary>
    /// Program has already taken the benchmark's name off, so args[0] is the word after "minds".
    /// The comparison is case-sensitive, and any other word, or none, runs the default set.
    /// </summary>
    public static int Run(string[] args) =>
        args.Length > 0 && args[0] == "scale" ? ScaleOut().GetAwaiter().GetResult() : RunAsync().GetAwaiter().GetResult();

    /// <summary>The same conversations spread over several server processes sharing sessions and memory in PostgreSQL.</summary>
    private static async Task<int> ScaleOut()
    {
        // Missing holds the reason as text when PostgreSQL cannot be used. The skip returns 0, so
        // a script running the benchmarks does not see it as a failure.
        if (PostgresCluster.Missing is { } missing)
        {
            Console.WriteLine("scale-out: skipped, " + missing);
            return 0;
        }
        var cluster = new PostgresCluster();
        await cluster.StartAsync();
        try
        {
            Console.WriteLine($"{Environment.ProcessorCount} cores; load average before: {LoadAverage()}");
            // Fresh processes for each run: a key may hold 500 sessions at once, and each run makes 320.
            foreach (var processes in new[] { 1, 2, 4 })
            foreach (var speech in new[] { false, true })
            {
                // The 320 sessions are 20 from the warm-up plus three timed runs of 100. With
                // speech there is a single timed run, so 120.
                var key = "bench-" + Guid.NewGuid().ToString("N");
                // Declared outside the try so that, if the third process fails to start, the
                // finally still disposes the two that did.
                var servers = new List<ServerProcess>();
                try
                {
                    // The processes share the key, the connection string and the account secret,
                    // but each gets its own data folder. What one process writes to files is
                    // therefore not in the folder of the next, and a conversation that moves
                    // between them depends on the database.
                    for (var i = 0; i < processes; i++)
                        servers.Add(await ServerProcess.StartAsync(key, new()
                        {
                            ["ORBISVALE__Server__Memory__ConnectionString"] = cluster.ConnectionString,
                            ["ORBISVALE__Server__AccountSecret"] = "bench secret",
                            ["ORBISVALE__Server__DataFolder"] = Path.Combine(Path.GetTempPath(), "orbisvale-scale-bench-" + Guid.NewGuid().ToString("N")),
                            ["ORBISVALE__Logging__LogLevel__Default"] = "Warning",
                        }));
                    await RoundRobin(servers.Select(s => s.Address).ToList(), key, speech);
                }
                finally
                {
                    foreach (var server in servers) await server.DisposeAsync();
                }
                // Any store failure shows as a rate-limited warning: none is expected in a run.
                var failures = servers.SelectMany(s => s.Output.Split('\n')).Where(l => l.Contains("warn", StringComparison.OrdinalIgnoreCase)).ToList();
                // The count is of output lines containing "warn" in any case. They are only
                // reported: the remaining combinations still run and the exit code stays 0.
                if (failures.Count > 0) Console.WriteLine($"  warnings: {failures.Count}, first: {failures[0].Trim()}");
            }
            Console.WriteLine($"load average after: {LoadAverage()}");
        }
        finally
        {
            await cluster.StopAsync();
        }
        return 0;
    }

    /// <summary>
    /// Keeps the first three fields of the Linux file, the averages over 1, 5 and 15 minutes: "0.52
    /// 0.58 0.59 1/467 12345" gives "0.52 0.58 0.59". Where the file does not exist the result is
    /// "?".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Measures one combination and prints one line for it. A FailedPrecondition from a call
    /// replaces that line with a skip, other exceptions pass to the caller, and the channels are
    /// disposed either way.
    /// </summary>
    private static async Task RoundRobin(IReadOnlyList<Uri> addresses, string key, bool speech)
    {
        // The .NET gRPC client refuses messages over 4 MB by default, so the limit is raised to 16
        // MiB here.
        var channels = addresses.Select(a => GrpcChannel.ForAddress(a, new GrpcChannelOptions { MaxReceiveMessageSize = 16 * 1024 * 1024 })).ToList();
        var clients = channels.Select(c => new QuorinService.QuorinServiceClient(c)).ToList();
        // Both counters are shared by all conversations and are not reset between runs, so the
        // printed number of lost sessions includes the warm-up.
        var next = 0;
        var lost = 0;
        try
        {
            async Task Conversation(int n)
            {
                var session = "-1";
                foreach (var turn in Turns)
                {
                    // Increment returns the new value, so four processes are used in the order 1,
                    // 2, 3, 0. The cast to uint matters once the counter wraps: a negative int
                    // would give a negative remainder and an index out of range. As concurrent
                    // conversations draw from the same counter, two turns of one conversation can
                    // still land on the same process.
                    var client = clients[(int)((uint)Interlocked.Increment(ref next) % clients.Count)];
                    using var call = client.GetResponse();
                    // The conversation's number picks the character by remainder: number 5 of four
                    // characters gives index 1, "mia-7f3a". The same n gives the same character on
                    // each turn, as a conversation needs.
                    await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, Characters[n % Characters.Length], session, speech) });
                    await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = turn } });
                    await call.RequestStream.CompleteAsync();
                    // Starting from the current id means that a reply without messages leaves the
                    // session as it was and is not counted as lost.
                    var id = session;
                    await foreach (var r in call.ResponseStream.ReadAllAsync()) id = r.SessionId;
                    // The first turn is left out because "-1" is meant to be replaced. Interlocked
                    // is needed since many conversations may add to the count at once.
                    if (session != "-1" && id != session) Interlocked.Increment(ref lost);
                    session = id;
                }
            }
            await Task.WhenAll(Enumerable.Range(0, 20).Select(Conversation)); // warm up
            var rates = new List<double>();
            // Speech is slow enough (flite, tens of sentences a second a process) that one timed run of 800 replies says it.
            for (var run = 0; run < (speech ? 1 : 3); run++)
            {
                // The clock covers all 100 conversations from the first call to the last chunk.
                // With eight turns that is 800 replies, so a run of 4 seconds gives 200 replies a
                // second.
                var sw = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, 100).Select(Conversation));
                rates.Add(100 * Turns.Length / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"{addresses.Count} process(es), round-robin, 100 sessions x {Turns.Length} turns, {(speech ? "speech" : "text only")}: "
                              + $"median {Stats.Median(rates):0} replies/s (runs {string.Join(", ", rates.Select(r => r.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}), "
                              + $"{lost} continuing turns got another session id");
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.FailedPrecondition)
        {
            // WhenAll completes only when all its conversations have ended, so no call is still in
            // flight when this is printed and the channels are disposed.
            Console.WriteLine($"{addresses.Count} process(es), speech: skipped, speech not installed on this machine");
        }
        finally
        {
            foreach (var c in channels) c.Dispose();
        }
    }

    /// <summary>
    /// Runs the default set with one conversation server alive at a time, so that they do not
    /// compete for the machine. Skipped parts still end in 0; an exception leaves through the
    /// finally, which removes the folder.
    /// </summary>
    private static async Task<int> RunAsync()
    {
        var key = "bench-" + Guid.NewGuid().ToString("N");
        var folder = Path.Combine(Path.GetTempPath(), "orbisvale-minds-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form of await using ends this process before the next one starts on the
            // same data folder.
            await using (var offline = await ServerProcess.StartAsync(key, new() { ["ORBISVALE__Server__DataFolder"] = folder }))
            {
                await FirstChunks(offline.Address, key, "offline persona engine");
                await Recall(offline, key);
            }

            await using var chat = await ScriptedChatServer.StartAsync();
            chat.Tokens = ScriptedChatServer.Words("The Little Prince, which I read again every winter.");
            // One token about every 33.3 ms. The "30 tokens/s" in the label below is plain text
            // and has to be changed along with this, whereas the token count there is read from
            // the list.
            chat.TokenInterval = TimeSpan.FromSeconds(1.0 / 30);
            await using (var model = await ServerProcess.StartAsync(key, new()
                         {
                             ["ORBISVALE__Server__DataFolder"] = folder,
                             ["ORBISVALE__Server__Replies__Engine"] = "openai",
                             ["ORBISVALE__Server__Replies__Endpoint"] = chat.Endpoint.ToString(),
                             ["ORBISVALE__Server__Replies__Model"] = "scripted",
                         }))
                await FirstChunks(model.Address, key, $"scripted model, 30 tokens/s, {chat.Tokens.Count} tokens");

            // The "load" subfolder keeps this store apart from what the two processes above left
            // in the folder, and it goes when the folder is deleted.
            await Throughput("SQLite", new ConversationServerOptions { ApiKey = key, DataFolder = Path.Combine(folder, "load") });
            if (PostgresCluster.Missing is { } missing)
            {
                Console.WriteLine("PostgreSQL: skipped, " + missing);
            }
            else
            {
                var cluster = new PostgresCluster();
                await cluster.StartAsync();
                try
                {
                    await Throughput("PostgreSQL", new ConversationServerOptions { ApiKey = key, MemoryConnectionString = cluster.ConnectionString });
                }
                finally
                {
                    await cluster.StopAsync();
                }
            }
        }
        finally
        {
            // The servers using the folder are disposed inside the try, so they have let go of it
            // by now. The check matters when a start failed before the folder was made: Delete
            // would throw and hide the first exception.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Makes 25 calls for text and then 25 with audio, keeping the last 20 of each as samples. The
    /// first FailedPrecondition ends the loop for that kind through its condition, and a skip line
    /// is printed in place of figures.
    /// </summary>
    private static async Task FirstChunks(Uri address, string key, string label)
    {
        using var channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions { MaxReceiveMessageSize = 16 * 1024 * 1024 });
        var client = new QuorinService.QuorinServiceClient(channel);
        foreach (var audio in new[] { false, true })
        {
            var times = new List<double>();
            string? failure = null;
            for (var i = 0; i < 25 && failure is null; i++)
            {
                try
                {
                    var ms = await FirstChunk(client, key, audio);
                    if (i >= 5) times.Add(ms); // the first five warm it up
                }
                catch (RpcException e) when (e.StatusCode == StatusCode.FailedPrecondition)
                {
                    failure = "speech not installed on this machine";
                }
            }
            var kind = audio ? "audio" : "text";
            Console.WriteLine(failure is null
                ? $"first {kind} chunk of a one-sentence reply ({label}): median {Stats.Median(times):0.0} ms, p90 {Stats.Percentile(times, 0.9):0.0} ms"
                : $"first {kind} chunk ({label}): skipped, {failure}");
        }
    }

    /// <summary>
    /// A question answered from what the user said, found by the sentence embeddings: the server's resident
    /// memory before and after the model loads, then the warm first text chunk. The baseline is taken after the
    /// offline replies above have warmed the server but before any message that needs the model (a statement of
    /// four words or more is read for its mood by meaning), and the ONNX runtime's library must not be mapped
    /// into the server yet: otherwise the line says the baseline is not one.
    /// </summary>
    private static async Task Recall(ServerProcess server, string key)
    {
        using var channel = GrpcChannel.ForAddress(server.Address);
        var client = new QuorinService.QuorinServiceClient(channel);
        var session = "-1";
        // Sends one turn and returns the milliseconds to its first chunk, or -1 when none came. It
        // reads and then overwrites the captured session, so each call must be awaited before the
        // next.
        async Task<double> Say(string text)
        {
            var sw = Stopwatch.StartNew();
            using var call = client.GetResponse();
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, "alex-2b9c", session, false) });
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = text } });
            await call.RequestStream.CompleteAsync();
            var first = -1.0;
            await foreach (var r in call.ResponseStream.ReadAllAsync())
            {
                session = r.SessionId;
                // Audio is disabled for this call, yet the reply's text still arrives as an
                // AudioResponse, so this is the case to look for in text-only runs as well.
                if (first < 0 && r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse) first = sw.Elapsed.TotalMilliseconds;
            }
            return first;
        }
        // Replies that need no model, to warm this character's path as well: a greeting, a favourite, a sum.
        foreach (var warm in new[] { "hi", "What's your favourite book?", "what's 17 times 3?", "hello again" }) await Say(warm);
        // Half a second for the server to settle after the last reply, so that the baseline is not
        // read in the middle of its work.
        await Task.Delay(500);
        var modelBefore = RuntimeMapped(server.Id);
        var before = ResidentMiB(server.Id);
        // At eight words this statement is over the limit of four, so it is the first message to
        // need the model, and its time includes loading it. It must stay after the baseline. It
        // also supplies the fact that the violin question below asks for.
        var loading = await Say("I play the violin in a community orchestra.");
        await Say("My favourite game is Stardew Valley.");
        await Task.Delay(500);
        var after = ResidentMiB(server.Id);
        var modelAfter = RuntimeMapped(server.Id);
        var times = new List<double>();
        for (var i = 0; i < 25; i++)
        {
            // The questions alternate between the two facts told above. Iterations 5 to 24 are
            // kept, which makes ten samples of each.
            var ms = await Say(i % 2 == 0 ? "What instrument do I play?" : "is there anything I told you about games?");
            if (i >= 5) times.Add(ms);
        }
        Console.WriteLine($"first text chunk of a reply recalled by meaning (embeddings in use), warm: median {Stats.Median(times):0.0} ms, "
                          + $"p90 {Stats.Percentile(times, 0.9):0.0} ms; the first reply that needs the model, loading it: {loading:0} ms");
        // The difference means something only if the library was absent at the baseline and
        // present afterwards; 180 MiB before and 300 after would print +120. In the other cases
        // both readings are printed without a difference.
        Console.WriteLine(modelBefore || !modelAfter
            ? $"memory the embedding model adds: not measured, the model was {(modelBefore ? "already loaded before the baseline" : "never loaded")} ({before:0} / {after:0} MiB)"
            : $"memory the embedding model adds: server resident memory before / after it loads: {before:0} / {after:0} MiB (+{after - before:0} MiB)");
    }

    /// <summary>Whether ONNX Runtime's native library is mapped into the process: it is loaded with the first model.</summary>
    private static bool RuntimeMapped(int pid) =>
        File.ReadLines($"/proc/{pid}/maps").Any(l => l.Contains("onnxruntime", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Linux only, as it reads /proc. A line such as "VmRSS:   204800 kB" splits on spaces so that
    /// index 1 is the number, and 204800 kB / 1024 gives 200 MiB. The result is 0 when the process
    /// has no such line.
    /// </summary>
    internal static double ResidentMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    /// <summary>
    /// Times one call in a new session, from before the call is opened to its first AudioResponse;
    /// -1 means none arrived. The loop reads on after that, so the server has finished this reply
    /// before the caller starts the next. With 25 calls of each kind a process sees 50 sessions,
    /// well under the 500 a key may hold.
    /// </summary>
    private static async Task<double> FirstChunk(QuorinService.QuorinServiceClient client, string key, bool audio)
    {
        var sw = Stopwatch.StartNew();
        using var call = client.GetResponse();
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, "luna-8c4f", "-1", audio) });
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = Question } });
        await call.RequestStream.CompleteAsync();
        var first = -1.0;
        await foreach (var r in call.ResponseStream.ReadAllAsync())
            if (first < 0 && r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse) first = sw.Elapsed.TotalMilliseconds;
        return first;
    }

    /// <summary>
    /// The order matters: "Why?" follows on from the question before it, and the dog's name can be
    /// recalled only after the second turn. The length enters the replies-per-second sums, so turns
    /// can be added without changing them.
    /// </summary>
    private static readonly string[] Turns =
    [
        "Hi! I'm Sam.", "I have a dog called Biscuit.", "What's your favourite book?", "Why?", "I work as a teacher.",
        "Tell me a story.", "What is my dog called?", "Thanks, bye!",
    ];

    /// <summary>
    /// With four entries, 100 conversations spread evenly at 25 a character.
    /// </summary>
    private static readonly string[] Characters = ["luna-8c4f", "mia-7f3a", "alex-2b9c", "noah-5d1e"];

    /// <summary>100 sessions at once, each a whole eight-turn conversation, text only; every turn reads or writes memory.</summary>
    private static async Task Throughput(string label, ConversationServerOptions options)
    {
        // The server is hosted inside the benchmark's own process here, unlike the separate
        // processes above, so client and server share its threads and garbage collector.
        await using var host = await ConversationServerHost.StartAsync(options);
        using var channel = GrpcChannel.ForAddress(host.Address);
        var client = new QuorinService.QuorinServiceClient(channel);
        async Task Conversation(int n)
        {
            var session = "-1";
            foreach (var turn in Turns)
            {
                using var call = client.GetResponse();
                await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(options.ApiKey, Characters[n % Characters.Length], session, false) });
                await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = turn } });
                await call.RequestStream.CompleteAsync();
                await foreach (var r in call.ResponseStream.ReadAllAsync()) session = r.SessionId;
            }
        }
        // Warm-up and timed runs together open 20 + 3 x 100 = 320 sessions under one key, which
        // leaves room below its limit of 500. More runs or conversations have to stay within that.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(Conversation)); // warm up
        var rates = new List<double>();
        for (var run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 100).Select(Conversation));
            // Replies divided by seconds: 800 replies in 2 seconds make 400. The printed median of
            // three is the middle run, so one slow run does not shift it.
            rates.Add(100 * Turns.Length / sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"100 concurrent sessions x {Turns.Length} turns, memory in {label}: median {Stats.Median(rates):0} replies/s");
    }

    /// <summary>
    /// The audio flag sets three fields together: audio is disabled by its opposite, and facial
    /// data and a face model are requested only with speech. The sample rate is sent in both cases.
    /// </summary>
    private static GetResponseRequest.Types.GetResponseConfig Config(string key, string character, string session, bool audio) => new()
    {
        CharacterId = character, ApiKey = key, SessionId = session,
        AudioConfig = new AudioConfig { DisableAudio = !audio, SampleRateHertz = 44100, EnableFacialData = audio, FaceModel = audio ? FaceModel.KivModelName : FaceModel.Unspecified },
    };
}
