using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The bytes of each session's history, measured on the heap of this process.</summary>
[Collection(MemoryBound.Collection)]
[Trait("Kind", "Load")]
public class SessionMemoryTests
{
    public SessionMemoryTests() => MemoryBound.WatchTransportPools();

    [Fact]
    public void A_session_keeps_a_bounded_number_of_bytes_however_long_the_turns()
    {
        const int bound = 64 * 1024;
        var before = MemoryBound.HeapBytes();
        var store = new SessionStore(1000, 50, TimeSpan.FromHours(1), TimeProvider.System, seed: 1, maxHistoryBytes: bound);
        var sessions = new List<ConversationSession>();
        for (var s = 0; s < 60; s++)
        {
            var session = store.Resolve("-1", "mia-7f3a");
            sessions.Add(session);
            for (var t = 0; t < 50; t++)
            {
                // New strings each turn, as each request brings its own: 40 KB a turn.
                session.AddTurn(new ConversationTurn(new string('u', 10_000), new string('r', 10_000), "statement"));
                session.AddTopic(new string('t', 2_000) + t);
                session.AddUserFact(new string('f', 2_000) + t);
            }
        }

        Assert.All(sessions, s => Assert.True(s.HistoryBytes <= bound, $"a session keeps {s.HistoryBytes} bytes"));
        Assert.All(sessions, s => Assert.NotEmpty(s.Turns));
        // Limit: 16 MB for 60 sessions (each kept ~2 MB, 120 MB in all, before the byte bound).
        MemoryBound.AssertGrowthBelow(before, 16, "with 60 long sessions");
        GC.KeepAlive(store);
    }
}
