/*
 * Checks that what a user tells a character is kept per account and character, outside any one
 * session. Most tests go through a real host: Say opens a new session by default, so an answer
 * that uses an earlier fact has to come from the memory store. The restart test stops one host and
 * starts another on the same SQLite folder, and the PostgreSQL test has two processes share one
 * database. The store test calls the stores directly to pin down their contract, and the remaining
 * tests cover file permissions, stores that cannot be used and who counts as a returning user.
 */
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>What a character learns about an account outlives the session, the process and the server that heard it.</summary>
public class LongTermMemoryTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// For callers that do not need the session id. The default "-1" starts a new session each
    /// time, which keeps conversation history out of what is being tested.
    /// </summary>
    private static async Task<string> Say(Uri address, string key, string characterId, string text, string session = "-1") =>
        (await SayIn(address, key, characterId, text, session)).Reply;

    /// <summary>
    /// Opens and closes a channel for each call, so one helper serves any server address. The id is
    /// read from the first response and can be passed back to continue the conversation, even on
    /// another server.
    /// </summary>
    private static async Task<(string Reply, string Session)> SayIn(Uri address, string key, string characterId, string text, string session = "-1")
    {
        using var channel = GrpcChannel.ForAddress(address);
        var client = new QuorinService.QuorinServiceClient(channel);
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = characterId, ApiKey = key, SessionId = session, AudioConfig = new AudioConfig { DisableAudio = true },
        };
        var responses = await Exchange.RunAsync(client, config, Exchange.Text(text));
        return (Exchange.ReplyText(responses), responses[0].SessionId);
    }

    /// <summary>
    /// Only composes a unique path and creates nothing, so making the folder is left to the server
    /// or store under test.
    /// </summary>
    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "orbisvale-memory-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_fact_told_before_a_restart_is_used_in_a_new_session_after_it_sqlite()
    {
        var folder = TempFolder();
        var key = "memory-" + Guid.NewGuid().ToString("N");
        try
        {
            // The block ends the first host before the second starts, so what the second knows can
            // only come from the folder.
            await using (var first = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, DataFolder = folder, Seed = 3 }))
            {
                await Say(first.Address, key, "luna-8c4f", "I'm Jo. I have a cat called Pepper.");
                await Say(first.Address, key, "luna-8c4f", "I work as a nurse at the hospital.");
                await Say(first.Address, key, "luna-8c4f", "oh and my fave film is the princess bride lol");
            }
            var file = Path.Combine(folder, SqliteMemoryStore.FileName);
            Assert.True(File.Exists(file));
            if (!OperatingSystem.IsWindows()) // personal: the user's alone
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            await using (var again = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, DataFolder = folder, Seed = 3 }))
            {
                var hello = await Say(again.Address, key, "luna-8c4f", "Hi!");
                Assert.Contains("Jo", hello);                       // greeted as someone known
                Assert.Contains("Pepper", await Say(again.Address, key, "luna-8c4f", "What is my cat called?"));
                Assert.Contains("nurse", await Say(again.Address, key, "luna-8c4f", "What do I do for work?"));
                // Said in passing, asked in other words: the user's favourite, with its capitals and without the laugh.
                var film = await Say(again.Address, key, "luna-8c4f", "which movie did I say I love most?");
                Assert.Contains("The Princess Bride", film);
                Assert.DoesNotContain("lol", film);
                // Memory is per character: Mia was never told.
                Assert.DoesNotContain("Pepper", await Say(again.Address, key, "mia-7f3a", "What is my cat called?"));
            }

            // Another account on the same database is a stranger.
            var other = "other-" + Guid.NewGuid().ToString("N");
            // A different API key makes a different account, even on the same file. Being declared
            // inside the try, this host is stopped before the finally block deletes its folder.
            await using var third = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = other, DataFolder = folder, Seed = 3 });
            Assert.DoesNotContain("Pepper", await Say(third.Address, other, "luna-8c4f", "What is my cat called?"));
            Assert.DoesNotContain("Jo", await Say(third.Address, other, "luna-8c4f", "Hi!"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task A_fact_told_to_one_server_process_is_known_to_another_sharing_postgresql()
    {
        var key = "shared-" + Guid.NewGuid().ToString("N");
        await using var inProcess = await ConversationServerHost.StartAsync(new ConversationServerOptions
        {
            ApiKey = key, MemoryConnectionString = postgres.ConnectionString, Seed = 5,
        });
        await Say(inProcess.Address, key, "mia-7f3a", "My name is Priya. I have a dog named Biscuit.");
        // The session id is kept so that the other process can be asked to pick up this very
        // conversation.
        var (_, sessionId) = await SayIn(inProcess.Address, key, "mia-7f3a", "What's your favourite movie?");

        // The child process gets a data folder of its own, leaving the database as the one thing
        // the two servers share. It is declared outside the block below so that its output can
        // still be read after it has stopped.
        var process = await ServerProcess.StartAsync(key, new()
        {
            ["ORBISVALE__Server__Memory__ConnectionString"] = postgres.ConnectionString,
            ["ORBISVALE__Server__DataFolder"] = TempFolder(),
        });
        await using (process)
        {
            Assert.Contains("Priya", await Say(process.Address, key, "mia-7f3a", "Hello!"));
            Assert.Contains("Biscuit", await Say(process.Address, key, "mia-7f3a", "What's my dog's name?"));
            // The conversation itself continues on the other process: "Tell me more" is about the film.
            var (more, continued) = await SayIn(process.Address, key, "mia-7f3a", "Tell me more.", sessionId);
            Assert.Equal(sessionId, continued);
            // "Tell me more." names no subject, so this answer needs the earlier turn about the
            // film, which only the first server heard.
            Assert.Contains("solo trip", more);
            // And what the second process learns, the first knows.
            await Say(process.Address, key, "mia-7f3a", "I live in Porto.");
        }
        // This server had already talked with the account before Porto was mentioned elsewhere, so
        // it has to pick up the newer memory and not answer from what it knew then.
        Assert.Contains("Porto", await Say(inProcess.Address, key, "mia-7f3a", "Where do I live?"));
        // The password is in the connection string; the server names only where the database is.
        Assert.DoesNotContain(postgres.Password, process.Output);
        Assert.Contains("memory: PostgreSQL 127.0.0.1", process.Output);
    }

    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public async Task Stores_keep_each_account_and_character_apart_and_take_any_text_as_data(string kind)
    {
        // Where PostgreSQL is missing, this case ends here and the other two kinds still run.
        if (kind == "postgres" && PostgresCluster.Missing is not null) return;
        var folder = TempFolder();
        await using IMemoryStore store = kind switch
        {
            "memory" => new InMemoryMemoryStore(),
            "sqlite" => SqliteMemoryStore.Open(folder),
            _ => await PostgresMemoryStore.OpenAsync(postgres.ConnectionString),
        };
        try
        {
            // The quote would end a string literal if the account were pasted into SQL, so the
            // name has to travel as a parameter. The GUID keeps runs apart in a database that
            // outlives one case.
            var account = "a'; DROP TABLE memory_fact; --" + Guid.NewGuid().ToString("N");
            var now = DateTimeOffset.UtcNow;
            // An unknown account loads as an empty memory, not as null.
            Assert.True((await store.LoadMemoryAsync(account, "luna-8c4f", default)).Memory.IsEmpty);

            // The third argument is the stored copy the caller started from, Empty for a first
            // save, and the fourth is the memory to keep. The result is the copy the next save
            // starts from.
            var luna = await store.SaveMemoryAsync(account, "luna-8c4f", StoredMemory.Empty,
                new UserMemory { Name = "O'Brien", Pets = { new UserPet("cat", "Pepper") }, Notes = { new UserNote("favourite", "Spirited Away", "film") } }, now, default);
            await store.SaveMemoryAsync(account, "mia-7f3a", StoredMemory.Empty, new UserMemory { Name = "Other" }, now, default);
            // The second save builds on what the first returned, so the name, pet and note must
            // all still be there beside the new job.
            luna.Memory.Job = "work as a nurse";
            await store.SaveMemoryAsync(account, "luna-8c4f", luna, luna.Memory, now.AddSeconds(1), default);

            var read = (await store.LoadMemoryAsync(account, "luna-8c4f", default)).Memory;
            Assert.Equal("O'Brien", read.Name);
            Assert.Equal("work as a nurse", read.Job);
            Assert.Equal("Pepper", Assert.Single(read.Pets).Name);
            Assert.Equal(new UserNote("favourite", "Spirited Away", "film"), Assert.Single(read.Notes));
            Assert.Equal("Other", (await store.LoadMemoryAsync(account, "mia-7f3a", default)).Memory.Name);
            Assert.True((await store.LoadMemoryAsync("someone-else", "luna-8c4f", default)).Memory.IsEmpty);

            // Session rules apply only to a store that says it shares sessions; the others are
            // done at this point.
            if (store.SharesSessions)
            {
                var snapshot = new SessionSnapshot("s-" + Guid.NewGuid().ToString("N"), account, "luna-8c4f", 3,
                    [new ConversationTurn("Hi'; --", "Hello", "greeting")], ["the stars"], null, "like", "music", new Dictionary<string, int[]> { ["greeting"] = [1] });
                // The number is the version the caller believes is stored, 0 for a session not yet
                // saved. Each accepted save raises it by one: this one makes it 1, and the
                // accepted save with 1 further down makes it 2.
                Assert.True(await store.SaveSessionAsync(snapshot, 0, default));
                var hour = TimeSpan.FromHours(1);
                var stored = (await store.LoadSessionAsync(snapshot.Id, account, hour, default))!;
                Assert.Equal("Hi'; --", stored.Snapshot.Turns[0].UserText);
                Assert.Equal(1, stored.Version);
                // Another account can neither read it nor overwrite it by reusing its id.
                Assert.Null(await store.LoadSessionAsync(snapshot.Id, "intruder", hour, default));
                // Version 1 is the current one, so the account alone is the reason for this
                // refusal.
                Assert.False(await store.SaveSessionAsync(snapshot with { Account = "intruder", TurnCount = 99 }, 1, default));
                // A write from a copy older than the stored one is refused, so the caller re-reads instead of overwriting.
                Assert.False(await store.SaveSessionAsync(snapshot with { TurnCount = 98 }, 0, default));
                Assert.True(await store.SaveSessionAsync(snapshot with { TurnCount = 4 }, 1, default));
                stored = (await store.LoadSessionAsync(snapshot.Id, account, hour, default))!;
                // Turn count 4 with version 2 shows that neither refused write (99 and 98 turns)
                // left a trace or used up a version.
                Assert.Equal((4, 2L), (stored.Snapshot.TurnCount, stored.Version));
                // Idle longer than allowed: expired for every process.
                await Task.Delay(50);
                // The row has been idle for at least about 50 ms against a limit of 10 ms. The
                // same session loaded under the one-hour limit just above, so age is what hides
                // it.
                Assert.Null(await store.LoadSessionAsync(snapshot.Id, account, TimeSpan.FromMilliseconds(10), default));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_data_folder_and_the_database_the_server_makes_are_readable_by_the_user_alone()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        // Neither "nested" nor its parent exists yet, so opening the store has to create the whole
        // chain.
        var folder = Path.Combine(TempFolder(), "nested", "data");
        try
        {
            // Opening and disposing is enough to create the file; no data needs to be written.
            await using (SqliteMemoryStore.Open(folder)) { }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SqliteMemoryStore.FileName)));
        }
        finally
        {
            // Two steps up from "data" is the folder TempFolder named, so the whole tree goes and
            // not just its innermost folder.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, recursive: true);
        }
    }

    [Fact]
    public async Task A_data_folder_that_cannot_hold_the_database_still_starts_the_server()
    {
        var file = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            var key = "nofolder-" + Guid.NewGuid().ToString("N");
            // A path below an ordinary file can never become a directory, so creating the database
            // must fail on any platform.
            await using var host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, DataFolder = Path.Combine(file, "sub") });
            // The server starts with the in-memory store instead, and says so in its description.
            Assert.Contains("in memory", host.Runtime.Memory.Store.Describe());
            Assert.False(string.IsNullOrWhiteSpace(await Say(host.Address, key, "luna-8c4f", "Hi!")));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_memory_store_that_fails_costs_the_memory_not_the_reply()
    {
        var key = "failing-" + Guid.NewGuid().ToString("N");
        var store = new FailingMemoryStore();
        await using var host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, MemoryStore = store });
        var reply = await Say(host.Address, key, "noah-5d1e", "Hello Noah");
        Assert.False(string.IsNullOrWhiteSpace(reply));
        // Without this the test could pass with the store never used, and the reply would prove
        // nothing.
        Assert.True(store.Calls >= 2, "it should have tried to read and to save");
    }

    /// <summary>
    /// The app opens each voice session with a word-for-word prompt before the user has said anything; that
    /// is no conversation, so a first "hi" in a fresh data folder is answered as to a newcomer.
    /// </summary>
    [Fact]
    public async Task A_new_user_is_not_welcomed_back_after_sessions_the_app_only_opened()
    {
        var folder = TempFolder();
        var key = "fresh-" + Guid.NewGuid().ToString("N");
        try
        {
            await using var server = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, DataFolder = folder, Seed = 3 });
            using var channel = GrpcChannel.ForAddress(server.Address);
            var client = new QuorinService.QuorinServiceClient(channel);
            // Alex is opened twice so that the second session meets whatever the first one left in
            // the store.
            foreach (var character in new[] { "alex-2b9c", "alex-2b9c", "mia-7f3a" })
                await Say(server.Address, key, character, "Repeat the following exactly as it is: [Hii]");
            foreach (var character in new[] { "alex-2b9c", "mia-7f3a" })
            {
                var config = new GetResponseRequest.Types.GetResponseConfig
                {
                    CharacterId = character, ApiKey = key, SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
                };
                var responses = await Exchange.RunAsync(client, config, Exchange.Text("Hi!"));
                // The colon and comma enclose the whole label, so "greetingKnown" cannot pass for
                // "greeting" here, nor the reverse below.
                Assert.Contains(responses, r => r.DebugLog.Contains(": greeting,", StringComparison.Ordinal));
                // Catches "welcome back" and its variants whatever the wording around them.
                Assert.DoesNotContain("back", Exchange.ReplyText(responses), StringComparison.OrdinalIgnoreCase);
            }
            // A real conversation before does make the next one a return.
            var again = await Exchange.RunAsync(client, new GetResponseRequest.Types.GetResponseConfig
            {
                CharacterId = "mia-7f3a", ApiKey = key, SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
            }, Exchange.Text("Hello"));
            // Mia has been told no name or fact, only "Hi!" in the loop above, so having talked
            // before is enough to be known.
            Assert.Contains(again, r => r.DebugLog.Contains(": greetingKnown,", StringComparison.Ordinal));
        }
        finally
        {
            // The server is stopped by now, as it belongs to the try block. A file still held open
            // is tolerated, so that cleaning up cannot hide the test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
