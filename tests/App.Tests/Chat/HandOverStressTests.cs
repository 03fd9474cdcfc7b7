using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// The hand-over between a reading task and the per-frame check under load: a writer thread plays many
/// streams back to back (flag false, appends, flag true, as the client does) while the main thread keeps
/// checking and emptying the list.
/// </summary>
public sealed class HandOverStressTests : ChatSceneTestBase
{
    private const int Streams = 3000;
    private const int ChunksPerStream = 4;

    private static GetResponseResponse Chunk(int stream, int index) => new()
    {
        SessionId = $"s{stream}",
        AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = $"{stream}:{index}" },
    };

    [Fact]
    public void Every_chunk_is_taken_once_in_order_and_every_take_ends_where_a_stream_ended()
    {
        UseEndpoint("http://127.0.0.1:9");
        var npc = new SceneObject("Npc").AddComponent<QuorinTextNpc>();
        IQuorinNpc target = npc; // the client's view of the character
        // On a busy machine the writer could play every stream before the main thread looks once; half
        // way it waits for a first take, so the second half always runs against a checking main thread.
        using var tookOnce = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            var list = target.GetResponseResponses;
            for (int s = 0; s < Streams; s++)
            {
                if (s == Streams / 2)
                    tookOnce.Wait(TimeSpan.FromSeconds(60));
                lock (list)
                    target.FinishedResponseStream = false;
                for (int i = 0; i < ChunksPerStream; i++)
                    lock (list)
                    {
                        list.Add(Chunk(s, i));
                        target.SessionID = $"s{s}";
                    }
                lock (list)
                    target.FinishedResponseStream = true;
            }
        });

        var taken = new List<List<string>>();
        writer.Start();
        while (writer.IsAlive)
            if (npc.TakeFinishedReply() is { } reply)
            {
                taken.Add(reply.Select(r => r.AudioResponse.TextData).ToList());
                tookOnce.Set();
            }
        Bounded.Join(writer, "the writer thread");
        if (npc.TakeFinishedReply() is { } last)
            taken.Add(last.Select(r => r.AudioResponse.TextData).ToList());

        var expected = Enumerable.Range(0, Streams).SelectMany(s => Enumerable.Range(0, ChunksPerStream).Select(i => $"{s}:{i}"));
        Assert.Equal(expected, taken.SelectMany(t => t));
        Assert.True(taken.Count > 1, "the main thread never took a reply while the writer ran");
        // The flag turns true only after its stream's appends, and a new stream turns it false before
        // appending: so a take never cuts a stream in the middle.
        Assert.All(taken, t => Assert.EndsWith($":{ChunksPerStream - 1}", t[^1]));
        Assert.Equal($"s{Streams - 1}", npc.SessionID);
        Assert.Empty(npc.GetResponseResponses);
    }

    [Fact]
    public void The_frame_loop_types_out_every_chunk_that_a_worker_thread_hands_over()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();
        int typing = 0, finished = 0;
        npc.Typing += (_, _) => typing++;
        npc.FinishedTyping += (_, _) => finished++;
        const int streams = 60;
        var writer = new Thread(() =>
        {
            var list = npc.GetResponseResponses;
            for (int s = 0; s < streams; s++)
            {
                npc.FinishedResponseStream = false;
                for (int i = 0; i < ChunksPerStream; i++)
                    lock (list)
                        list.Add(Chunk(s, i));
                npc.FinishedResponseStream = true;
                if (s % 5 == 0)
                    Thread.Sleep(1);
            }
        });

        writer.Start();
        while (writer.IsAlive)
            Host.Step(0.05f);
        // However the streams were grouped into takes, every take finishes typing within the total of its chunks.
        Assert.True(Host.RunUntil(() => typing == finished && npc.GetResponseResponses.Count == 0, 400f, 0.25f));

        var expected = Enumerable.Range(0, streams).SelectMany(s => Enumerable.Range(0, ChunksPerStream).Select(i => $"{s}:{i}"));
        // Replies typed out at once interleave their bubbles; each chunk still shows exactly once.
        Assert.Equal(expected.Order(), OtherTexts().Order());
        Assert.InRange(typing, 1, streams);
        Assert.Equal(typing, finished);
        Assert.Empty(npc.GetResponseResponses);
    }
}
