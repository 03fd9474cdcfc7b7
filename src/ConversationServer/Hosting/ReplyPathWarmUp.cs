using System.Security.Cryptography;
using Grpc.Core;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Rpc;
using Service;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// One spoken reply, right after the server starts, through the same handler a call goes through (the reply
/// engine, the long-term memory's wrapper, sentence chunks, synthesis, viseme frames, the messages), so that
/// the first caller does not wait for all of that to be compiled and loaded. It runs on a runtime of its own:
/// a key nobody has, its own sessions and quota, memory that only lives in this process, and the offline
/// reply engine, so nothing of it reaches the server's sessions, its stored memory or a language model.
/// </summary>
internal static class ReplyPathWarmUp
{
    private const string Sentence = "Hi! How are you today?";

    /// <summary>Returns whether the reply came with audio (false when speech is missing or it failed; the first call then reports what is wrong).</summary>
    public static async Task<bool> RunAsync(ConversationServerOptions options, ConversationRuntime live, ILogger log)
    {
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        var scratch = new ConversationServerOptions
        {
            ApiKey = key,
            PersonaPath = options.PersonaPath,
            Seed = options.Seed,
            Limits = options.Limits,
            Time = options.Time,
            MemoryStore = new InMemoryMemoryStore(),
            ReplyEngine = new PersonaReplyEngine(),
            Synthesizer = live.Synthesizer,
            Recognizer = live.Recognizer,
        };
        using var runtime = new ConversationRuntime(scratch, scratch.MemoryStore);
        var persona = runtime.Personas.All.FirstOrDefault();
        if (persona is null) return false;
        var service = new QuorinServiceImpl(runtime, NullLogger<QuorinServiceImpl>.Instance,
            new RateLimitedLog(NullLogger.Instance, TimeSpan.FromMinutes(1), options.Time));
        var requests = new ListReader<GetResponseRequest>(
        [
            new GetResponseRequest
            {
                GetResponseConfig = new GetResponseRequest.Types.GetResponseConfig
                {
                    CharacterId = persona.Id,
                    ApiKey = key,
                    SessionId = "-1",
                    AudioConfig = new AudioConfig { SampleRateHertz = 44100, EnableFacialData = true, FaceModel = FaceModel.KivModelName },
                },
            },
            new GetResponseRequest { GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = Sentence } },
        ]);
        var responses = new DiscardingWriter();
        // A stop of the server ends it at once, like any call.
        using var guard = new CallGuard(runtime.Limits, runtime.ReplyBuffer, CancellationToken.None, live.Stopping, abort: null);
        await service.Converse(requests, responses, guard);
        log.LogDebug("Reply path warmed: {Messages} messages, audio {Audio}", responses.Count, responses.SawAudio);
        return responses.SawAudio;
    }

    private sealed class ListReader<T>(IReadOnlyList<T> items) : IAsyncStreamReader<T>
    {
        private int _next = -1;

        public T Current => items[_next];

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return Task.FromResult(++_next < items.Count);
        }
    }

    private sealed class DiscardingWriter : IServerStreamWriter<GetResponseResponse>
    {
        public WriteOptions? WriteOptions { get; set; }

        public int Count { get; private set; }

        public bool SawAudio { get; private set; }

        public Task WriteAsync(GetResponseResponse message) => WriteAsync(message, CancellationToken.None);

        public Task WriteAsync(GetResponseResponse message, CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            Count++;
            if (message.AudioResponse is { AudioData.IsEmpty: false }) SawAudio = true;
            return Task.CompletedTask;
        }
    }
}
