using Grpc.Net.Client;
using Npgsql;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Several server processes on one PostgreSQL serve any turn of any session, and know what any of them learned.</summary>
public class ScaleOutTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    internal static async Task<(string Reply, string Session, int Turn)> Say(Uri address, string key, string characterId, string text, string session = "-1")
    {
        using var channel = GrpcChannel.ForAddress(address);
        var client = new QuorinService.QuorinServiceClient(channel);
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = characterId, ApiKey = key, SessionId = session, AudioConfig = new AudioConfig { DisableAudio = true },
        };
        var responses = await Exchange.RunAsync(client, config, Exchange.Text(text));
        // "reply N: …" names the session's turn count, wherever it was served.
        var debug = responses.Last(r => r.DebugLog.StartsWith("reply ", StringComparison.Ordinal)).DebugLog;
        var turn = int.Parse(debug["reply ".Length..debug.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
        return (Exchange.ReplyText(responses), responses[0].SessionId, turn);
    }

    private Dictionary<string, string> Environment(string connectionString, string secret) => new()
    {
        ["ORBISVALE__Server__Memory__ConnectionString"] = connectionString,
        ["ORBISVALE__Server__AccountSecret"] = secret,
        ["ORBISVALE__Server__DataFolder"] = Path.Combine(Path.GetTempPath(), "orbisvale-scale-" + Guid.NewGuid().ToString("N")),
    };

    // Per character: a name, a dog, a job, a town (each told on one process and asked on the other), and what
    // "tell me more" after its favourite film says, where the persona has more to say.
    private static readonly (string Character, string Name, string Dog, string Job, string Town, string? More)[] People =
    [
        ("luna-8c4f", "Priya", "Biscuit", "nurse", "Porto", "outdoor cinema"),
        ("mia-7f3a", "Tomas", "Rex", "teacher", "Lisbon", "solo trip"),
        ("alex-2b9c", "Amara", "Mochi", "baker", "Leeds", null),
        ("noah-5d1e", "Kenji", "Bruno", "pilot", "Oslo", null),
    ];

    [PostgresFact]
    public async Task Two_processes_taking_turns_in_every_session_keep_each_conversation_and_every_fact()
    {
        var key = "scale-" + Guid.NewGuid().ToString("N");
        var secret = Guid.NewGuid().ToString("N");
        await using var a = await ServerProcess.StartAsync(key, Environment(postgres.ConnectionString, secret));
        await using var b = await ServerProcess.StartAsync(key, Environment(postgres.ConnectionString, secret));

        async Task Converse(int n)
        {
            var (character, name, dog, job, town, more) = People[n];
            // Sessions start on either process; every turn goes to the other one than the turn before.
            var servers = n % 2 == 0 ? new[] { a.Address, b.Address } : [b.Address, a.Address];
            var turns = new (string Say, string? Expect)[]
            {
                ($"Hi! I'm {name}. I have a dog called {dog}.", null),
                ("What is my dog called?", dog),
                ($"I work as a {job}.", null),
                ("What do I do for work?", job),
                ($"I live in {town}.", null),
                ("Where do I live?", town),
                ("What's your favourite movie?", null),
                ("Tell me more.", more),                           // about the film the other process talked of
                ("What is my dog called?", dog),
            };
            var session = "-1";
            for (var i = 0; i < turns.Length; i++)
            {
                var (reply, id, turn) = await Say(servers[i % 2], key, character, turns[i].Say, session);
                if (i > 0) Assert.Equal(session, id);               // the same conversation, on either process
                Assert.Equal(i + 1, turn);                          // with every earlier turn counted
                if (turns[i].Expect is { } expected) Assert.Contains(expected, reply);
                session = id;
            }
        }
        await Task.WhenAll(Enumerable.Range(0, People.Length).Select(Converse));

        // New sessions on both processes know everything either was told.
        foreach (var server in new[] { a.Address, b.Address })
        foreach (var (character, name, dog, job, town, _) in People)
        {
            Assert.Contains(name, (await Say(server, key, character, "What do you remember about me?")).Reply);
            Assert.Contains(dog, (await Say(server, key, character, "What is my dog called?")).Reply);
            Assert.Contains(job, (await Say(server, key, character, "What do I do for work?")).Reply);
            Assert.Contains(town, (await Say(server, key, character, "Where do I live?")).Reply);
        }
    }

    [PostgresFact]
    public async Task Turns_of_one_session_answered_at_once_by_two_processes_both_stay_in_its_history()
    {
        var key = "race-" + Guid.NewGuid().ToString("N");
        ConversationServerOptions Options() => new() { ApiKey = key, MemoryConnectionString = postgres.ConnectionString, AccountSecret = "race secret", Seed = 2 };
        await using var a = await ConversationServerHost.StartAsync(Options());
        await using var b = await ConversationServerHost.StartAsync(Options());
        var (_, session, _) = await Say(a.Address, key, "mia-7f3a", "Hi! I'm Priya.");
        await Say(b.Address, key, "mia-7f3a", "I have a cat called Pepper.", session);
        for (var round = 0; round < 5; round++)
        {
            // Both processes hold the session now; each answers a turn from the same stored version.
            await Task.WhenAll(Say(a.Address, key, "mia-7f3a", "I like rainy days.", session), Say(b.Address, key, "mia-7f3a", "I like jazz.", session));
        }
        var (_, same, turn) = await Say(a.Address, key, "mia-7f3a", "What is my cat called?", session);
        Assert.Equal(session, same);
        Assert.Equal(2 + 10 + 1, turn);
        Assert.Equal(13, (await Say(b.Address, key, "mia-7f3a", "Tell me a story.", session)).Turn - 1);
    }

    [PostgresFact]
    public async Task A_role_with_data_rights_alone_runs_the_server_and_migrate_is_left_to_the_owner()
    {
        // The owner brings the tables up to date once (--migrate), then grants the server's role its data rights.
        var owner = new Dictionary<string, string> { ["ORBISVALE__Server__Memory__ConnectionString"] = postgres.ConnectionString };
        var (migrated, migrateOutput) = await ServerTool.RunAsync(owner, "--migrate");
        Assert.True(migrated == 0, migrateOutput);
        Assert.Contains($"version {PostgresMemoryStore.SchemaVersion}", migrateOutput);
        Assert.DoesNotContain(postgres.Password, migrateOutput);

        var role = "app_" + Guid.NewGuid().ToString("N")[..8];
        var password = Guid.NewGuid().ToString("N");
        await using (var admin = NpgsqlDataSource.Create(postgres.ConnectionString))
        await using (var grant = admin.CreateCommand($"""
            CREATE ROLE {role} LOGIN PASSWORD '{password}';
            GRANT SELECT, INSERT, UPDATE, DELETE ON memory_fact, conversation_session TO {role};
            GRANT SELECT ON orbisvale_schema TO {role};
            """))
            await grant.ExecuteNonQueryAsync();
        var app = postgres.Cluster.ConnectionFor(role, password);

        // The role may not change the tables (so a server that tried would fail to start)…
        await using (var asRole = NpgsqlDataSource.Create(app))
        await using (var ddl = asRole.CreateCommand("CREATE TABLE IF NOT EXISTS probe (x int)"))
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, (await Assert.ThrowsAsync<PostgresException>(() => ddl.ExecuteNonQueryAsync())).SqlState);

        // …and runs it all the same: memory and sessions work.
        var key = "role-" + Guid.NewGuid().ToString("N");
        var environment = Environment(app, "role secret");
        var first = await ServerProcess.StartAsync(key, environment);
        var second = await ServerProcess.StartAsync(key, Environment(app, "role secret"));
        await using (first)
        await using (second)
        {
            var (_, session, _) = await Say(first.Address, key, "luna-8c4f", "I'm Jo. I have a cat called Pepper.");
            var (reply, same, turn) = await Say(second.Address, key, "luna-8c4f", "What is my cat called?", session);
            Assert.Contains("Pepper", reply);
            Assert.Equal((session, 2), (same, turn));
        }

        // Tables older than the server, under that role: a clear refusal that names --migrate, not a half-started server.
        await using (var admin = NpgsqlDataSource.Create(postgres.ConnectionString))
        await using (var age = admin.CreateCommand("UPDATE orbisvale_schema SET version = 1"))
            await age.ExecuteNonQueryAsync();
        environment["ORBISVALE__Server__ApiKey"] = key;
        var (code, refusal) = await ServerTool.RunAsync(environment);
        Assert.Equal(1, code);
        Assert.Contains("--migrate", refusal);
        Assert.DoesNotContain(password, refusal);
        Assert.Equal(0, (await ServerTool.RunAsync(owner, "--migrate")).ExitCode);
    }
}
