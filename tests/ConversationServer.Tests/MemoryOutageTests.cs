/*
 * Pauses and resumes the fixture's PostgreSQL cluster around running servers, and checks replies,
 * warnings and stored memory on both sides of the gap. One test loses the database in mid
 * conversation, the other starts a server while it is down. Both resume the cluster in a finally
 * block, because they share it and a paused one would break whatever runs next. Each test makes a
 * fresh key, which keeps its memory apart from the other's. Conversations are followed by session
 * id: the one a reply returns is passed to the next call.
 */
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// PostgreSQL going away and coming back: replies go on, the user is told once, the log says it once a minute,
/// and nothing stored is lost or written over. Its own cluster, since these tests stop it.
/// </summary>
public class MemoryOutageTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// Leaving out the session sends "-1", which starts a new conversation; the returned id
    /// continues it.
    /// </summary>
    private static Task<(string Reply, string Session, int Turn)> Say(Uri address, string key, string characterId, string text, string session = "-1") =>
        ScaleOutTests.Say(address, key, characterId, text, session);

    /// <summary>
    /// Divides the length lost by removing the part by the part's own length: "abab" without "ab"
    /// loses 4 characters, 4 / 2 = 2. The part must not be empty, since Replace rejects that.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    [PostgresFact]
    public async Task A_database_stopped_mid_conversation_and_started_again_loses_no_stored_fact()
    {
        var key = "outage-" + Guid.NewGuid().ToString("N");
        var log = new LogCapture();
        var options = new ConversationServerOptions
        {
            ApiKey = key, MemoryConnectionString = postgres.ConnectionString, AccountSecret = "outage secret", Seed = 4,
            Logging = l => l.AddProvider(log),
        };
        await using var host = await ConversationServerHost.StartAsync(options);
        // These three turns are stored before the pause, and the checks at the end look for each
        // of their facts.
        var (_, first, _) = await Say(host.Address, key, "luna-8c4f", "Hi! I'm Priya. I have a dog called Biscuit.");
        await Say(host.Address, key, "luna-8c4f", "I work as a nurse.", first);
        await Say(host.Address, key, "luna-8c4f", "I have a sister called Maya.", first);

        // Declared outside the try because this conversation is taken up again after the database
        // returns.
        var during = "-1";
        await postgres.Cluster.PauseAsync();
        try
        {
            // The conversation held here goes on under its id, with what it knew, and says once what is missing.
            var (reply, same, turn) = await Say(host.Address, key, "luna-8c4f", "What is my dog called?", first);
            // Three turns came before the pause, so this is the fourth. A conversation begun
            // afresh would show another id and a lower turn.
            Assert.Equal((first, 4), (same, turn));
            Assert.Contains(RememberingReplyEngine.MemoryOutNotice, reply);
            Assert.Contains("Biscuit", reply);
            var later = await Say(host.Address, key, "luna-8c4f", "Tell me a story.", first);
            Assert.DoesNotContain(RememberingReplyEngine.MemoryOutNotice, later.Reply);
            Assert.Equal(first, later.Session);

            // A conversation that starts now starts from nothing, is told so, and what it hears is not saved over the stored memory.
            (var hello, during, _) = await Say(host.Address, key, "luna-8c4f", "Hi! I'm Bob. I like rainy days.");
            // The notice is due again here although the first conversation has had it: it is given
            // once per conversation, not once per outage.
            Assert.Contains(RememberingReplyEngine.MemoryOutNotice, hello);
            // Many turns against the stopped database, so that a warning written per call would
            // push the count below past one.
            for (var i = 0; i < 20; i++) await Say(host.Address, key, "luna-8c4f", "I have a cat called Tom.", during);

            var warnings = string.Join("\n", log.Lines(LogLevel.Warning));
            Assert.Equal(1, Count(warnings, "Long-term memory cannot be reached"));   // one line, however many calls
            // The connection string carries the password, so an error text copied into the log
            // must not bring it along.
            Assert.DoesNotContain(postgres.Password, warnings);
        }
        finally
        {
            await postgres.Cluster.ResumeAsync();
        }

        // The first turn after the database is back reads and writes it again.
        var (back, stillDuring, _) = await Say(host.Address, key, "luna-8c4f", "I have a parrot called Kiwi.", during);
        Assert.DoesNotContain(RememberingReplyEngine.MemoryOutNotice, back);
        Assert.Equal(during, stillDuring);
        // A new conversation, so the greeting's name comes from storage: Priya, not the Bob heard
        // during the outage.
        var (hi, _, _) = await Say(host.Address, key, "luna-8c4f", "Hello!");
        Assert.Contains("Priya", hi);
        Assert.Contains("Biscuit", (await Say(host.Address, key, "luna-8c4f", "What is my dog called?")).Reply);
        Assert.Contains("nurse", (await Say(host.Address, key, "luna-8c4f", "What do I do for work?")).Reply);
        Assert.Contains("can be reached again", string.Join("\n", log.Lines(LogLevel.Warning)));

        // Reads the store directly, past the reply engine. Memory is filed under the hashed
        // account, so the key has to go through Accounts.Of first.
        var stored = (await host.Runtime.Memory.Store.LoadMemoryAsync(host.Runtime.Accounts.Of(key), "luna-8c4f", default)).Memory;
        Assert.Equal("Priya", stored.Name);
        Assert.Contains(stored.Pets, p => p.Name == "Biscuit");
        Assert.Contains(stored.Pets, p => p.Name == "Kiwi");                 // learned after the return
        Assert.DoesNotContain(stored.Pets, p => p.Name == "Tom");            // heard during the outage: not replayed
        Assert.Contains(stored.People, p => p.Name == "Maya");
        Assert.Equal("work as a nurse", stored.Job);
        Assert.DoesNotContain("rainy days", stored.Likes);
    }

    [PostgresFact]
    public async Task A_server_started_while_the_database_is_down_serves_at_once_and_shares_memory_once_it_is_back()
    {
        var key = "late-" + Guid.NewGuid().ToString("N");
        var log = new LogCapture();
        await postgres.Cluster.PauseAsync();
        // Declared outside the try so the server started during the outage lives on after the
        // cluster resumes.
        ConversationServerHost host;
        try
        {
            host = await ConversationServerHost.StartAsync(new ConversationServerOptions
            {
                ApiKey = key, MemoryConnectionString = postgres.ConnectionString, AccountSecret = "late secret", Logging = l => l.AddProvider(log),
            });
            // The exact type matters: a server that fell back to another kind of store would also
            // answer, but would never share memory later.
            var store = Assert.IsType<PostgresMemoryStore>(host.Runtime.Memory.Store);
            Assert.Contains("cannot be reached", store.Problem);
            Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("trying again in the background", StringComparison.Ordinal));
            var (reply, session, _) = await Say(host.Address, key, "noah-5d1e", "Hi! I'm Lena.");
            Assert.Contains(RememberingReplyEngine.MemoryOutNotice, reply);
            Assert.Equal(session, (await Say(host.Address, key, "noah-5d1e", "How are you?", session)).Session);
        }
        finally
        {
            await postgres.Cluster.ResumeAsync();
        }
        await using (host)
        {
            var store = (PostgresMemoryStore)host.Runtime.Memory.Store;
            // Resuming the cluster does not connect the store at once; a background attempt has to
            // succeed first. WaitAsync throws a TimeoutException if that takes over 90 seconds.
            await store.Ready.WaitAsync(TimeSpan.FromSeconds(90));
            Assert.Null(store.Problem);
            // Said only once the store is ready, so that the fact can reach the database for the
            // second server to read.
            await Say(host.Address, key, "noah-5d1e", "I have a dog called Rex.");
            // Another process on the same database knows it.
            await using var other = await ConversationServerHost.StartAsync(new ConversationServerOptions
            {
                ApiKey = key, MemoryConnectionString = postgres.ConnectionString, AccountSecret = "late secret",
            });
            Assert.Contains("Rex", (await Say(other.Address, key, "noah-5d1e", "What is my dog called?")).Reply);
        }
    }
}
