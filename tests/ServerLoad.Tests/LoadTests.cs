/*
 * Sends rounds of 100 concurrent calls to a conversation server that each test starts and disposes
 * itself, so no server state passes between tests. The text test runs a warm-up round, takes a
 * heap baseline, then runs five more rounds and checks the session count and heap growth. The
 * speech test runs one round with audio and faces on and checks the content of each reply.
 */
using Service;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Tests.Support;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Bounded load on loopback only: a fixed number of calls, each with a deadline.</summary>
[Collection(MemoryBound.Collection)]
[Trait("Kind", "Load")]
public class LoadTests
{
    public LoadTests() => MemoryBound.WatchTransportPools();

    private sealed class SmallServer : ServerFixture
    {
        /// <summary>
        /// Half the size of a round, so the session count checked after the text rounds has a cap
        /// to hold.
        /// </summary>
        protected override void Configure(ConversationServerOptions options) => options.MaxSessions = 50;
    }

    [Fact]
    public async Task Hundred_concurrent_text_calls_all_complete_and_memory_stays_bounded()
    {
        var server = new SmallServer();
        await server.InitializeAsync();
        try
        {
            var lines = new[] { "hi", "how are you?", "I'm Sam", "tell me about yourself", "what do you like?", "bye" };
            var characters = new[] { "mia-7f3a", "alex-2b9c", "noah-5d1e", "luna-8c4f" };

            async Task Round(int calls)
            {
                // The two indexes cycle separately: call 7 pairs characters[3] with lines[1], and
                // pairs repeat after 12 calls. ToList starts the calls before any is awaited.
                var tasks = Enumerable.Range(0, calls).Select(i =>
                    RunAsync(server.Client, server.Config(characters[i % 4]), Text(lines[i % lines.Length]))).ToList();
                var results = await Task.WhenAll(tasks);
                Assert.All(results, r =>
                {
                    Assert.NotEmpty(Chunks(r));
                    // The chunk check above also guarantees a last message to index.
                    Assert.NotEqual("", r[^1].SessionId);
                });
            }

            await Round(100); // warm up
            // The first collection queues finalizable objects, the wait runs their finalizers, and
            // the second frees what those released, so warm-up garbage does not inflate the
            // baseline.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var before = GC.GetTotalMemory(true);
            for (var i = 0; i < 5; i++) await Round(100);
            var after = GC.GetTotalMemory(true);

            Assert.True(server.Host.Runtime.Sessions.Count <= 50, $"{server.Host.Runtime.Sessions.Count} sessions kept");
            // 32 MiB over 500 calls allows about 67 KB kept per call.
            Assert.True(after - before < 32 * 1024 * 1024, $"memory grew by {(after - before) / 1024} KiB over 500 calls");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Speech.SpeechFact]
    public async Task Hundred_concurrent_spoken_calls_with_visemes_are_served_in_turn()
    {
        var server = new SmallServer();
        await server.InitializeAsync();
        try
        {
            var characters = new[] { "mia-7f3a", "alex-2b9c", "noah-5d1e", "luna-8c4f" };
            var results = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
                RunAsync(server.Client, server.Config(characters[i % 4], disableAudio: false, faces: true), Text("How are you?"))));

            Assert.All(results, r =>
            {
                var chunks = Chunks(r).ToList();
                Assert.NotEmpty(chunks);
                Assert.All(chunks, c => Assert.True(c.AudioData.Length > 44));
                // One message with visemes is enough; chunks without them pass.
                Assert.Contains(r, m => m.AudioResponse?.VisemesData is not null);
                Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, r[^1].ResponseTypeCase);
            });
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
