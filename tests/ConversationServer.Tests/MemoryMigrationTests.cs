/*
 * Seeds a database with the one-row-per-memory table, starts a server on it, and checks through
 * chat replies and direct SQL that the memory was carried over. The row goes in under
 * AccountHash.Unkeyed(key) while the server gets an AccountSecret, so a reply that knows the cat
 * shows that both the format and the account name were converted. Seeding has to finish before
 * StartAsync. The SQLite test uses a temporary folder of its own; the PostgreSQL test creates the
 * old tables in the fixture's database and so needs one that does not have them yet.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// Memory kept by earlier servers (one JSON row per account and character, under a bare SHA-256 of the key) is
/// brought forward into facts and taken up under the keyed account name, in SQLite and in PostgreSQL.
/// </summary>
public class MemoryMigrationTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// SQLite form only: updated_at is TEXT here, while the PostgreSQL test declares its own tables
    /// with TIMESTAMPTZ.
    /// </summary>
    private const string OldTable = """
        CREATE TABLE user_memory (account TEXT NOT NULL, character_id TEXT NOT NULL, memory TEXT NOT NULL, updated_at TEXT NOT NULL,
                                  PRIMARY KEY (account, character_id));
        """;

    // As an earlier server wrote it, computed properties and all.
    private const string OldRow = """
        {"name":"Jo","pets":[{"kind":"cat","name":"Pepper"}],"people":[],"places":[],"likes":["rainy days"],"dislikes":[],"plans":[],
         "facts":[],"past":[{"when":"2026-11-30T10:00:00+00:00","topics":["books"],"turns":4}],"isEmpty":false,"known":true}
        """;

    [Fact]
    public async Task An_existing_sqlite_memory_file_is_read_after_the_upgrade_under_the_keyed_account()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbisvale-migrate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var key = "upgrade-" + Guid.NewGuid().ToString("N");
        // The name must be the one the store itself opens, or the server would start on a new
        // empty file and the test would prove nothing about old data.
        var file = Path.Combine(folder, SqliteMemoryStore.FileName);
        try
        {
            await using (var old = new SqliteConnection($"Data Source={file}"))
            {
                await old.OpenAsync();
                await using var create = old.CreateCommand();
                // Table and row are made by one command, so the parameters bound below serve the
                // INSERT at its end.
                create.CommandText = OldTable + "INSERT INTO user_memory VALUES ($a, 'luna-8c4f', $m, '2026-11-30T10:00:00.0000000+00:00');";
                create.Parameters.AddWithValue("$a", AccountHash.Unkeyed(key));
                create.Parameters.AddWithValue("$m", OldRow);
                await create.ExecuteNonQueryAsync();
            }
            // Disposing a pooled connection can leave the file open. Clearing the pools closes it
            // for real before the server opens the same file.
            SqliteConnection.ClearAllPools();

            var options = new ConversationServerOptions { ApiKey = key, DataFolder = folder, AccountSecret = "a server secret", Seed = 1 };
            await using (var host = await ConversationServerHost.StartAsync(options))
            {
                // No session is passed, so the name can only come from the migrated row, not from
                // anything said in this conversation.
                Assert.Contains("Jo", (await ScaleOutTests.Say(host.Address, key, "luna-8c4f", "Hi!")).Reply);
                Assert.Contains("Pepper", (await ScaleOutTests.Say(host.Address, key, "luna-8c4f", "What is my cat called?")).Reply);
            }
            SqliteConnection.ClearAllPools();

            await using var check = new SqliteConnection($"Data Source={file}");
            await check.OpenAsync();
            await using var accounts = check.CreateCommand();
            // Facts take several rows per account, hence DISTINCT. A single name is expected, the
            // keyed one; a row left under the unkeyed hash would add a second.
            accounts.CommandText = "SELECT DISTINCT account FROM memory_fact";
            var names = new List<string>();
            await using (var reader = await accounts.ExecuteReaderAsync())
                while (await reader.ReadAsync()) names.Add(reader.GetString(0));
            Assert.Equal([new AccountHash("a server secret").Of(key)], names);
            await using var kept = check.CreateCommand();
            kept.CommandText = "SELECT count(*) FROM user_memory_before_facts";
            Assert.Equal(1L, await kept.ExecuteScalarAsync());   // the old rows stay, set aside
        }
        finally
        {
            // The checking connection above went back to the pool too, and on Windows a file still
            // open cannot be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task Existing_postgresql_memory_is_brought_into_facts_and_read_by_two_processes()
    {
        var key = "upgrade-" + Guid.NewGuid().ToString("N");
        await using (var admin = NpgsqlDataSource.Create(postgres.ConnectionString))
        await using (var tables = admin.CreateCommand("""
            CREATE TABLE user_memory (account TEXT NOT NULL, character_id TEXT NOT NULL, memory TEXT NOT NULL, updated_at TIMESTAMPTZ NOT NULL,
                                      PRIMARY KEY (account, character_id));
            CREATE TABLE conversation_session (id TEXT PRIMARY KEY, account TEXT NOT NULL, character_id TEXT NOT NULL, session TEXT NOT NULL,
                                               updated_at TIMESTAMPTZ NOT NULL);
            """))
        await using (var old = admin.CreateCommand("INSERT INTO user_memory VALUES ($1, 'mia-7f3a', $2, now())"))
        {
            await tables.ExecuteNonQueryAsync();
            // The parameters are positional: the first added is $1, the account, and the second is
            // $2, the memory. Their order matters.
            old.Parameters.Add(new NpgsqlParameter { Value = AccountHash.Unkeyed(key) });
            old.Parameters.Add(new NpgsqlParameter { Value = OldRow });
            await old.ExecuteNonQueryAsync();
        }

        // Each host gets its own options object, but the same key and secret, so both arrive at
        // the same account name and share one memory.
        ConversationServerOptions Options() => new() { ApiKey = key, MemoryConnectionString = postgres.ConnectionString, AccountSecret = "pg secret", Seed = 1 };
        await using var a = await ConversationServerHost.StartAsync(Options());
        await using var b = await ConversationServerHost.StartAsync(Options());
        Assert.Contains("Pepper", (await ScaleOutTests.Say(a.Address, key, "mia-7f3a", "What is my cat called?")).Reply);
        // Told to b only, after a has already answered from this memory. The next reply from a
        // must hold both pets, so a has to pick up what another process wrote in the meantime.
        await ScaleOutTests.Say(b.Address, key, "mia-7f3a", "I have a dog called Rex.");
        var both = await ScaleOutTests.Say(a.Address, key, "mia-7f3a", "What do you remember about me?");
        Assert.Contains("Pepper", both.Reply);
        Assert.Contains("Rex", both.Reply);

        await using var check = NpgsqlDataSource.Create(postgres.ConnectionString);
        await using var unkeyed = check.CreateCommand("SELECT count(*) FROM memory_fact WHERE account = $1");
        unkeyed.Parameters.Add(new NpgsqlParameter { Value = AccountHash.Unkeyed(key) });
        // count(*) comes back as a long inside an object, so the expected value must be 0L; an int
        // 0 would not be equal.
        Assert.Equal(0L, await unkeyed.ExecuteScalarAsync());
        await using var version = check.CreateCommand("SELECT version FROM orbisvale_schema");
        Assert.Equal(PostgresMemoryStore.SchemaVersion, await version.ExecuteScalarAsync());
    }
}
