/*
 * Checks the transcriber that posts speech to an HTTP endpoint and turns to an offline recogniser
 * when that fails. Each test gives it a recogniser with a fixed answer, a logger that keeps its
 * lines and its own HttpClient. Two tests script the server's reply, and the third aims at an
 * address where no answer is expected. The returned text, the offline call count and the log lines
 * together show which path was taken.
 */
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Hearing through a transcription endpoint on loopback, and the offline recogniser when it fails.</summary>
public class OpenAiTranscriberTests
{
    private const string Key = "sk-transcription-key-0123456789";

    /// <summary>An offline recogniser that says what it was asked, so a fallback shows.</summary>
    private sealed class OfflineStandIn : ISpeechRecognizer
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Calls;
        public bool Available => true;
        public string? MissingPackage => null;
        public bool StreamsPartials => false;

        public Task<string> TranscribeAsync(short[] pcm, int sampleRate, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            return Task.FromResult("heard offline");
        }

        /// <summary>
        /// The fallback is expected to hand over the whole recording; a transcriber that tried an
        /// offline stream would meet this exception instead of an answer.
        /// </summary>
        public Task<ISpeechStream> OpenStreamAsync(int sampleRate, CancellationToken cancellationToken) => throw new NotSupportedException();
    }

    /// <summary>
    /// The step of 0.05 radians per sample makes about 351 Hz at 44,100 Hz and 127 Hz at 16,000 Hz.
    /// </summary>
    private static short[] Tone(int n) => Enumerable.Range(0, n).Select(i => (short)(4000 * Math.Sin(i * 0.05))).ToArray();

    [Fact]
    public async Task The_recording_goes_up_as_a_16_kHz_wav_with_the_model_and_the_key_and_the_text_comes_back()
    {
        await using var endpoint = await ScriptedTranscriptionServer.StartAsync();
        // The spaces, capital and question mark are there to be removed: the text expected below
        // is trimmed, in lower case and without punctuation.
        endpoint.Answer = """{"text":" Could you pick up the ball? "}""";
        var offline = new OfflineStandIn();
        var log = new CollectingLogger();
        using var http = new HttpClient();
        var transcriber = new OpenAiTranscriber(new TranscriptionSettings(endpoint.Endpoint, "whisper-1", Key, TimeSpan.FromSeconds(5)), offline, http, log);

        // Through a stream, as a call uses it: pieces in, the whole out at the end.
        await using var stream = await transcriber.OpenStreamAsync(44100, default);
        var pcm = Tone(44100);
        // No partial text comes back while pieces arrive, since the endpoint is asked only once
        // the stream is finished.
        Assert.Equal("", await stream.AcceptAsync(pcm.AsMemory(0, 20000), default));
        await stream.AcceptAsync(pcm.AsMemory(20000), default);
        Assert.Equal("could you pick up the ball", await stream.FinishAsync(default));

        // Two pieces went in, yet a single request may go out.
        var request = Assert.Single(endpoint.Requests);
        Assert.Equal("Bearer " + Key, request.Authorization);
        Assert.Equal("whisper-1", request.Model);
        var (rate, samples) = Wav.Parse(request.File);
        Assert.Equal(16000, rate);
        // One second in is one second out: 44,100 samples become 16,000, so neither piece was lost
        // or sent twice.
        Assert.Equal(16000, samples.Length);
        Assert.Equal(0, offline.Calls);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The cases are a server error, valid JSON without a text, a body that is not JSON, and a good
    /// answer that stalls 3 s against a timeout of 1 s.
    /// </summary>
    [Theory]
    [InlineData(500, """{"error":"boom"}""", 0)]
    [InlineData(200, """{"words":[]}""", 0)]
    [InlineData(200, "not json", 0)]
    [InlineData(200, """{"text":"late"}""", 3)]
    public async Task A_failure_or_a_timeout_hears_the_turn_offline_with_one_log_line_and_no_key(int status, string answer, int stallSeconds)
    {
        await using var endpoint = await ScriptedTranscriptionServer.StartAsync();
        endpoint.Status = status;
        endpoint.Answer = answer;
        endpoint.Stall = TimeSpan.FromSeconds(stallSeconds);
        var offline = new OfflineStandIn();
        var log = new CollectingLogger();
        using var http = new HttpClient();
        var transcriber = new OpenAiTranscriber(new TranscriptionSettings(endpoint.Endpoint, "whisper-1", Key, TimeSpan.FromSeconds(1)), offline, http, log);

        Assert.Equal("heard offline", await transcriber.TranscribeAsync(Tone(16000), 16000, default));
        // Exactly one call, so the turn is not decoded twice.
        Assert.Equal(1, offline.Calls);
        var line = Assert.Single(log.Lines);
        Assert.Contains("heard offline", line);
        Assert.DoesNotContain(Key, line);
        // Formatting the settings into a message calls ToString, so the key must be absent there
        // as well.
        Assert.DoesNotContain(Key, new TranscriptionSettings(endpoint.Endpoint, "whisper-1", Key, TimeSpan.FromSeconds(1)).ToString());
    }

    [Fact]
    public async Task An_endpoint_that_cannot_be_reached_is_a_failure_too()
    {
        var offline = new OfflineStandIn();
        var log = new CollectingLogger();
        using var http = new HttpClient();
        // Port 1 on loopback normally has no listener, so the connection itself fails before any
        // status or body exists. The null key also covers settings without one.
        var transcriber = new OpenAiTranscriber(new TranscriptionSettings(new Uri("http://127.0.0.1:1/v1"), "m", null, TimeSpan.FromSeconds(2)), offline, http, log);
        Assert.Equal("heard offline", await transcriber.TranscribeAsync(Tone(1600), 16000, default));
        Assert.Single(log.Lines);
    }
}
