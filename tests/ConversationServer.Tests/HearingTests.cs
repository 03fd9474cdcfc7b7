/*
 * Sends synthesised speech to the server in small pieces and checks the words that come back,
 * through the conversation call and through SpeechToText. Pieces cuts a recording into the
 * requests that RunAsync sends after the config, while the SpeechToText tests write their stream
 * by hand. A recording, its config and its cutting must agree on the sample rate. The fixture
 * gives this class a recogniser of its own, which its tests share.
 */
using Google.Protobuf;
using Grpc.Core;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Speech;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Recordings heard by dictation over the wire: words while the audio still arrives, then the whole transcript.</summary>
public class HearingTests(HearingServerFixture server) : IClassFixture<HearingServerFixture>
{
    /// <summary>The recording in pieces of 0.2 s, as the app sends it while the user speaks.</summary>
    private static GetResponseRequest[] Pieces(byte[] pcm, int rate = 44100)
    {
        // A fifth of a second of two-byte samples: 8820 samples or 17640 bytes at 44100. Dividing
        // before doubling keeps the size even, so no sample is split between pieces.
        var piece = rate / 5 * 2;
        // The division rounds up so that a short rest gets its own piece: 20000 bytes at 44100
        // give two pieces, of 17640 and 2360 bytes. An empty recording gives none.
        return Enumerable.Range(0, (pcm.Length + piece - 1) / piece)
            .Select(i => Audio(pcm.AsSpan(i * piece, Math.Min(piece, pcm.Length - i * piece)).ToArray())).ToArray();
    }

    [SpeechFact(Hearing = true)]
    public async Task A_sentence_no_grammar_holds_is_heard_word_for_word_with_partial_words_first()
    {
        var responses = await RunAsync(server.Client, server.Config("mia-7f3a", sampleRate: 44100),
            Pieces(FliteVoice.Bytes("Hello, my name is Sam. How are you today?")));

        var queries = responses.Where(r => r.UserQuery is not null).Select(r => r.UserQuery).ToList();
        // One wrong word of the nine is allowed, since recognition may slip on a word; the text is
        // shown if there are more.
        Assert.True(WordErrors.Count("hello my name is sam how are you today", queries[^1].TextData) <= 1, queries[^1].TextData);
        Assert.True(queries[^1].IsFinal);
        var partial = queries.SkipLast(1).ToList();
        Assert.NotEmpty(partial);
        Assert.All(partial, q => Assert.False(q.IsFinal));
        // The words fill in as the user talks: the first partial is shorter than the whole.
        Assert.True(partial[0].TextData.Split(' ').Length < 9, "the first partial already held every word: " + partial[0].TextData);
        // The reply knows the name it heard.
        Assert.Contains("Sam", ReplyText(responses));
    }

    [SpeechFact(Hearing = true)]
    public async Task A_request_phrased_freely_is_heard_and_acted_on()
    {
        // The rate of 16000 appears three times, in the config, the voice and the cutting, and
        // must be the same in each.
        var config = server.Config("alex-2b9c", sampleRate: 16000, actions: ActionRequestTests.Config());
        var responses = await RunAsync(server.Client, config, Pieces(FliteVoice.Bytes("Could you pick up the ball?", 16000, "rms"), 16000));

        Assert.Equal("could you pick up the ball", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
        var action = Assert.Single(responses, r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse);
        // One spoken request becomes two steps in a single action: the character has to reach the
        // ball before picking it up.
        Assert.Equal("Move To ball, Pick Up ball", action.ActionResponse.Action);
    }

    [SpeechFact(Hearing = true)]
    public async Task SpeechToText_streams_the_words_and_ends_with_the_whole_transcript()
    {
        var pcm = FliteVoice.Bytes("What is your favorite food?", 22050, "awb");
        // SpeechToText takes its key from the call's metadata, whereas the conversation call
        // carries it in the config message.
        var metadata = new Metadata { { "api_key", server.ApiKey } };
        using var call = server.Client.SpeechToText(metadata);
        await call.RequestStream.WriteAsync(new STTRequest { AudioConfig = new AudioConfig { SampleRateHertz = 22050 } });
        // At 22050 two-byte samples a second, 8820 bytes are again 0.2 seconds; Math.Min shortens
        // the last chunk to what is left.
        for (var i = 0; i < pcm.Length; i += 8820)
            await call.RequestStream.WriteAsync(new STTRequest { AudioChunk = ByteString.CopyFrom(pcm.AsSpan(i, Math.Min(8820, pcm.Length - i))) });
        await call.RequestStream.CompleteAsync();
        var texts = new List<string>();
        await foreach (var r in call.ResponseStream.ReadAllAsync()) texts.Add(r.Text);

        Assert.True(texts.Count >= 2, "no words before the end: " + string.Join(" | ", texts));
        // Both spellings are accepted, because they sound the same.
        Assert.Contains(texts[^1], new[] { "what is your favorite food", "what is your favourite food" });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-wrong-key")]
    public async Task SpeechToText_without_the_key_is_refused(string? key)
    {
        // For the null row no api_key entry is added at all, which tests a missing key apart from
        // a wrong one.
        var metadata = new Metadata();
        if (key is not null) metadata.Add("api_key", key);
        using var call = server.Client.SpeechToText(metadata);
        // Writing and reading both stand inside the delegate, because the refusal can surface at
        // either, depending on how soon the server ends the call.
        var e = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            await call.RequestStream.WriteAsync(new STTRequest { AudioConfig = new AudioConfig { SampleRateHertz = 16000 } });
            await call.RequestStream.CompleteAsync();
            await foreach (var _ in call.ResponseStream.ReadAllAsync()) { }
        });
        Assert.Equal(StatusCode.Unauthenticated, e.StatusCode);
    }
}
