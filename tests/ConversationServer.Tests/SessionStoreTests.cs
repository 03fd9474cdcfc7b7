/*
 * Exercises the limits of SessionStore: the number of sessions, the idle time and the history kept
 * per session. Resolve is the only way in: a known id returns the same object, while "-1" or a
 * forgotten id yields a new session. ManualTime stands still until advanced, so expiry needs no
 * real waiting.
 */
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

public class SessionStoreTests
{
    [Fact]
    public void Least_recently_used_session_is_dropped_at_the_cap()
    {
        var store = new SessionStore(3, 10, TimeSpan.FromHours(1), new ManualTime(), null);
        var a = store.Resolve("-1", "c");
        var b = store.Resolve("-1", "c");
        var c = store.Resolve("-1", "c");
        Assert.Same(a, store.Resolve(a.Id, "c")); // a is now the most recent
        store.Resolve("-1", "c");                  // pushes out b

        Assert.Equal(3, store.Count);
        // The forgotten id opens a new session, which pushes out c, by now the oldest; a therefore
        // survives the next line.
        Assert.NotSame(b, store.Resolve(b.Id, "c"));
        Assert.Same(a, store.Resolve(a.Id, "c"));
        _ = c;
    }

    [Fact]
    public void Idle_sessions_expire()
    {
        var time = new ManualTime();
        var store = new SessionStore(10, 10, TimeSpan.FromMinutes(30), time, null);
        var s = store.Resolve("-1", "c");
        time.Advance(TimeSpan.FromMinutes(29));
        Assert.Same(s, store.Resolve(s.Id, "c"));
        // This is 31 minutes after the last use, just over the limit of 30.
        time.Advance(TimeSpan.FromMinutes(31));
        var again = store.Resolve(s.Id, "c");
        Assert.NotSame(s, again);
        Assert.NotEqual(s.Id, again.Id);
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void Turns_topics_and_likes_kept_per_session_are_capped()
    {
        var store = new SessionStore(10, 5, TimeSpan.FromHours(1), new ManualTime(), null);
        var s = store.Resolve("-1", "c");
        for (var i = 0; i < 12; i++)
        {
            s.AddTurn(new ConversationTurn("u" + i, "r" + i, "x"));
            s.AddTopic("t" + i);
            s.AddUserLike("l" + i);
        }
        // TurnCount goes on counting past the cap of 5, while Turns keeps the newest: 12 - 5 = 7,
        // so u7 is the oldest left.
        Assert.Equal(12, s.TurnCount);
        Assert.Equal(["u7", "u8", "u9", "u10", "u11"], s.Turns.Select(t => t.UserText));
        Assert.Equal(5, s.Topics.Count);
        Assert.Equal(5, s.UserLikes.Count);
        Assert.Equal("r11", s.LastReply);
    }
}
