/*
 * Starts one conversation server inside this process under a fresh key and prints latency,
 * concurrency and synthesis figures. For text, and for speech where the server has it, the code
 * warms up, times fifty calls one by one and then five rounds of a hundred at once; after that it
 * times the synthesizer directly, without gRPC. Session ids travel in one-element arrays, because
 * an async method cannot take a ref parameter: the helpers read the id before a call and store the
 * one that comes back. An array must therefore serve one call at a time.
 */
using System.Diagnostics;
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The conversation server over loopback gRPC: time to the first reply chunk of a one-sentence reply
/// (median), and how long a hundred concurrent calls take, text-only and with speech. Calls go on in
/// sessions they were given, as the app's do: a new session for each call would pass the key's 500.
/// Run: dotnet run --project bench/Orbisvale.Bench -c Release -- server
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Asks for a fixed sentence, so that the timed replies are alike and their times can be
    /// compared.
    /// </summary>
    private const string OneSentence = "Repeat the following exactly as it is: [It is a lovely day for a walk in the hills.]";

    public static int Run(string[] args)
    {
        _ = args;
        return RunAsync().GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync()
    {
        var key = "bench-" + Guid.NewGuid().ToString("N");
        await using var host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, Seed = 1 });
        using var channel = GrpcChannel.ForAddress(host.Address, new GrpcChannelOptions { MaxReceiveMessageSize = 16 * 1024 * 1024 });
        var client = new QuorinService.QuorinServiceClient(channel);
        var canSpeak = host.Runtime.CanSpeak;
        Console.WriteLine($"server at {host.Address}; speech {(canSpeak ? "available" : "not available (" + host.Runtime.MissingSynthesizerPackage + ")")}");

        foreach (var audio in canSpeak ? new[] { false, true } : [false])
        {
            var label = audio ? "with speech" : "text only";
            // One session carries all 60 calls of this pass: the first call sends "-1" and the
            // later ones send the id it was given.
            var session = new[] { "-1" };
            for (var i = 0; i < 10; i++) await FirstChunk(client, key, audio, session); // warm up
            var firsts = new List<double>();
            for (var i = 0; i < 50; i++) firsts.Add(await FirstChunk(client, key, audio, session));
            Console.WriteLine($"first chunk of a one-sentence reply ({label}): median {Stats.Median(firsts):0.00} ms, p90 {Stats.Percentile(firsts, 0.9):0.00} ms");

            foreach (var calls in new[] { 100 })
            {
                var runs = new List<double>();
                // Made once, outside the rounds, so the five rounds reuse the same hundred
                // sessions. Both passes together open 202, counting the single-call ones; new
                // sessions in each round would take 500 for one pass alone.
                var sessions = Enumerable.Range(0, calls).Select(_ => new[] { "-1" }).ToArray();
                for (var r = 0; r < 5; r++)
                {
                    var sw = Stopwatch.StartNew();
                    await Task.WhenAll(sessions.Select(one => Whole(client, key, audio, "Tell me about yourself.", one)));
                    runs.Add(sw.Elapsed.TotalMilliseconds);
                }
                var median = Stats.Median(runs);
                // The median is in milliseconds, hence the division: 250 ms for 100 calls makes
                // 400 calls a second.
                Console.WriteLine($"{calls} concurrent calls ({label}, 'Tell me about yourself.'): median {median:0} ms, {calls / (median / 1000):0} calls/s");
            }
        }

        if (canSpeak)
        {
            // The null-forgiving marks rest on two conditions: CanSpeak was checked above, and the
            // persona's id is the one Config sends as its character.
            var synth = host.Runtime.Synthesizer!;
            var persona = host.Runtime.Personas.Find("mia-7f3a")!;
            const string text = "I carry an old film camera everywhere, because it makes me slow down before I press the shutter.";
            // An untimed first synthesis, so that start-up costs stay out of the ratios.
            await synth.SynthesizeAsync(text, persona.Voice, CancellationToken.None);
            var ratios = new List<double>();
            for (var i = 0; i < 20; i++)
            {
                var sw = Stopwatch.StartNew();
                var result = await synth.SynthesizeAsync(text, persona.Voice, CancellationToken.None);
                // Seconds of audio per second of work: 5 seconds of speech made in 0.05 seconds is
                // 100x, so higher is faster.
                ratios.Add(result.DurationSeconds / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"synthesis + resampling to 44,100 Hz with visemes: median {Stats.Median(ratios):0}x real time");
        }
        return 0;
    }

    private static async Task<double> FirstChunk(QuorinService.QuorinServiceClient client, string key, bool audio, string[] session)
    {
        var sw = Stopwatch.StartNew();
        using var call = client.GetResponse();
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, audio, session[0]) });
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = OneSentence } });
        await call.RequestStream.CompleteAsync();
        double first = -1;
        await foreach (var r in call.ResponseStream.ReadAllAsync())
        {
            // With speech, a chunk stops the clock only if it holds audio bytes, so one that
            // brings only text does not pass for sound. Without speech the first AudioResponse
            // counts.
            if (first < 0 && r.AudioResponse is { } a && (!audio || !a.AudioData.IsEmpty)) first = sw.Elapsed.TotalMilliseconds;
            // A message with an empty id is passed over, since storing it would lose the session
            // for the next call.
            if (r.SessionId.Length > 0) session[0] = r.SessionId;
        }
        return first;
    }

    /// <summary>
    /// Makes one call and reads its reply to the end. It measures nothing itself: the caller times
    /// all hundred together.
    /// </summary>
    private static async Task Whole(QuorinService.QuorinServiceClient client, string key, bool audio, string text, string[] session)
    {
        using var call = client.GetResponse();
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = Config(key, audio, session[0]) });
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new() { TextData = text } });
        await call.RequestStream.CompleteAsync();
        await foreach (var r in call.ResponseStream.ReadAllAsync())
            if (r.SessionId.Length > 0) session[0] = r.SessionId;
    }

    /// <summary>
    /// Facial data is requested only with speech, while the sample rate and the face model are sent
    /// in both passes.
    /// </summary>
    private static GetResponseRequest.Types.GetResponseConfig Config(string key, bool audio, string session) => new()
    {
        CharacterId = "mia-7f3a",
        ApiKey = key,
        SessionId = session,
        AudioConfig = new AudioConfig { DisableAudio = !audio, SampleRateHertz = 44100, EnableFacialData = audio, FaceModel = FaceModel.KivModelName },
    };
}
