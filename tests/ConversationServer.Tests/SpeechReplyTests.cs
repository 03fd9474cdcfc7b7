using System.Buffers.Binary;
using Google.Protobuf;
using Grpc.Core;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Speech;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Replies with eSpeak NG speech and viseme frames, and recordings heard by PocketSphinx, over the wire.</summary>
public class SpeechReplyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static (int Rate, short[] Pcm) ParseWav(ByteString data)
    {
        var b = data.ToByteArray();
        Assert.True(b.Length > 44, "no audio after the header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // mono
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(b.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var pcm = new short[(b.Length - 44) / 2];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return (rate, pcm);
    }

    private static float[] Weights(Viseme v) =>
        [v.Sil, v.Pp, v.Ff, v.Th, v.Dd, v.Kk, v.Ch, v.Ss, v.Nn, v.Rr, v.Aa, v.E, v.Ih, v.Oh, v.Ou];

    [SpeechFact]
    public async Task Spoken_chunks_carry_wav_at_44100_Hz_with_their_text()
    {
        var responses = await server.SayAsync("Repeat the following exactly as it is: [Hello there. How are you today?]", disableAudio: false);

        var chunks = Chunks(responses).ToList();
        Assert.Equal(["Hello there.", "How are you today?"], chunks.Select(c => c.TextData));
        foreach (var c in chunks)
        {
            var (rate, pcm) = ParseWav(c.AudioData);
            Assert.Equal(44100, rate);
            Assert.Equal(44100, c.AudioConfig.SampleRateHertz);
            var seconds = pcm.Length / 44100.0;
            Assert.InRange(seconds, 0.05 * c.TextData.Length, 0.3 * c.TextData.Length);
            Assert.True(pcm.Max(s => Math.Abs((int)s)) > 1000, "the chunk is silent");
        }
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [SpeechFact]
    public async Task Each_chunk_is_followed_by_its_viseme_frames_at_100_per_second()
    {
        var config = server.Config("luna-8c4f", disableAudio: false, faces: true);
        var responses = await RunAsync(server.Client, config,
            Text("Repeat the following exactly as it is: [Look at the stars tonight. They are very far away, like good friends.]"));

        var groups = new List<(double Seconds, List<Viseme> Frames)>();
        foreach (var r in responses.Where(r => r.AudioResponse is not null))
        {
            if (r.AudioResponse.VisemesData is { } v)
            {
                Assert.True(r.AudioResponse.AudioData.IsEmpty);
                Assert.Equal("", r.AudioResponse.TextData);
                groups[^1].Frames.Add(v.Visemes ?? new Viseme());
            }
            else groups.Add((ParseWav(r.AudioResponse.AudioData).Pcm.Length / 44100.0, []));
        }

        Assert.Equal(2, groups.Count);
        foreach (var (seconds, frames) in groups)
        {
            Assert.InRange(frames.Count, (int)Math.Round(seconds * 100) - 1, (int)Math.Round(seconds * 100) + 1);
            Assert.All(frames, f => Assert.All(Weights(f), w => Assert.InRange(w, 0f, 1f)));
            Assert.True(frames[0].Sil >= 0.5f || frames[^1].Sil >= 0.5f, "silence at an edge should show sil");
            Assert.Contains(frames, f => f.Aa + f.E + f.Ih + f.Oh + f.Ou > 0.3f);
        }
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [SpeechTheory]
    [InlineData(FaceModel.A2FModelName, true)]
    [InlineData(FaceModel.KivModelName, false)]
    public async Task Visemes_only_for_the_kiv_model_and_only_when_asked(FaceModel model, bool enable)
    {
        var config = server.Config(disableAudio: false);
        config.AudioConfig.FaceModel = model;
        config.AudioConfig.EnableFacialData = enable;
        var responses = await RunAsync(server.Client, config, Text("Repeat the following exactly as it is: [Hi.]"));
        Assert.DoesNotContain(responses, r => r.AudioResponse?.VisemesData is not null);
        Assert.Single(Chunks(responses));
    }

    private static Task<byte[]> Recording(string text, int rate = 44100) => Task.FromResult(FliteVoice.Bytes(text, rate));

    [SpeechFact(Hearing = true)]
    public async Task A_recorded_phrase_is_transcribed_and_answered()
    {
        var responses = await RunAsync(server.Client, server.Config("mia-7f3a", sampleRate: 44100, disableAudio: false), Audio(await Recording("What is your name?")));

        // Words heard so far may come first (is_final false); the last transcript is final and comes before the reply.
        var final = Assert.Single(responses, r => r.UserQuery is { IsFinal: true });
        Assert.Equal("what is your name", final.UserQuery.TextData);
        Assert.True(responses.IndexOf(final) < responses.FindIndex(r => r.AudioResponse is not null));
        Assert.Contains("Mia", ReplyText(responses));
        Assert.All(Chunks(responses), c => Assert.Equal(44100, ParseWav(c.AudioData).Rate));
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [SpeechFact(Hearing = true)]
    public async Task A_spoken_action_request_commands_the_body()
    {
        var config = server.Config("alex-2b9c", sampleRate: 44100, disableAudio: true, actions: ActionRequestTests.Config());
        var responses = await RunAsync(server.Client, config, Audio(await Recording("Pick up the ball.")));

        Assert.Equal("pick up the ball", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
        var action = Assert.Single(responses, r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse);
        Assert.Equal("Move To ball, Pick Up ball", action.ActionResponse.Action);
        Assert.Contains("pick up the ball", ReplyText(responses));
    }

    [SpeechFact(Hearing = true)]
    public async Task Silence_gets_an_empty_transcript_and_a_request_to_repeat()
    {
        // Two seconds of a quiet room: faint noise, no words.
        var random = new Random(3);
        var quiet = new byte[16000 * 2 * 2];
        for (var i = 0; i < quiet.Length; i += 2) BinaryPrimitives.WriteInt16LittleEndian(quiet.AsSpan(i), (short)random.Next(-60, 61));
        var responses = await RunAsync(server.Client, server.Config("noah-5d1e", sampleRate: 16000), Audio(quiet));

        Assert.Equal("", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
        var reply = ReplyText(responses);
        Assert.Contains(reply, server.Host.Runtime.Personas.Find("noah-5d1e")!.RepliesFor("didntCatch"));
    }

    [SpeechFact]
    public async Task Cancelling_mid_reply_ends_the_call_and_the_server_goes_on()
    {
        var sentences = string.Join(" ", Enumerable.Range(1, 20).Select(i => $"This is sentence number {i} of a rather long reply."));
        using var cts = new CancellationTokenSource();
        using var call = server.Client.GetResponse(cancellationToken: cts.Token);
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config(disableAudio: false) });
        await call.RequestStream.WriteAsync(Text($"Repeat the following exactly as it is: [{sentences}]"));
        await call.RequestStream.CompleteAsync();

        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.False(call.ResponseStream.Current.AudioResponse.AudioData.IsEmpty);
        cts.Cancel();
        var e = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
            }
        });
        Assert.Equal(StatusCode.Cancelled, e.StatusCode);

        var after = await server.SayAsync("Repeat the following exactly as it is: [Still fine.]", disableAudio: false);
        Assert.Equal("Still fine.", ReplyText(after));
    }

    [SpeechFact]
    public async Task Each_character_speaks_with_a_voice_of_its_own()
    {
        var voices = new List<short[]>();
        foreach (var id in new[] { "mia-7f3a", "alex-2b9c", "noah-5d1e", "luna-8c4f" })
        {
            var responses = await server.SayAsync("Repeat the following exactly as it is: [Good morning, how are you?]", id, disableAudio: false);
            voices.Add(ParseWav(Assert.Single(Chunks(responses)).AudioData).Pcm);
        }
        for (var i = 0; i < voices.Count; i++)
        for (var j = i + 1; j < voices.Count; j++)
            Assert.False(voices[i].AsSpan().SequenceEqual(voices[j]), $"voices {i} and {j} sound the same");
    }
}
