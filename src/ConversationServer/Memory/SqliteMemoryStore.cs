/*
 * Keeps what characters know of users as rows of one table, each row a single fact keyed by
 * account, character, slot and item. Open is the only way in: it prepares the folder and file,
 * turns on WAL and runs Migrate when the stored schema version is behind, so later calls can count
 * on the table being there. Each read, write or move takes its own connection from Connect and
 * gives it back when done; the store itself holds only the path and connection string. Writers
 * that overlap are settled fact by fact through the stamp, which guards both the upsert and the
 * delete. The session methods store nothing.
 */
using Microsoft.Data.Sqlite;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Memory in one SQLite file in the server's data folder. Connections are pooled; WAL lets readers run beside a writer.</summary>
public sealed class SqliteMemoryStore : IMemoryStore
{
    /// <summary>
    /// Open looks for exactly this name, so changing it would start an empty database beside the
    /// existing one.
    /// </summary>
    public const string FileName = "conversation-memory.db";

    // 1: one JSON row per account and character (user_memory); 2: facts.
    private const int SchemaVersion = 2;

    /// <summary>
    /// Connections opened with the same string share one pool, so it is built once and reused.
    /// </summary>
    private readonly string _connectionString;
    private readonly string _path;

    /// <summary>
    /// Touches no disk; Open does the work that makes the path usable.
    /// </summary>
    private SqliteMemoryStore(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
    }

    /// <summary>Opens (or creates) the database in the folder, bringing an older one forward; throws when the folder cannot be written.</summary>
    public static SqliteMemoryStore Open(string folder)
    {
        // The folder is the user's alone too (0700), whatever the umask says; an existing one is left as it is.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Path.Combine(folder, FileName);
        // What characters know of a user is personal: the file (and the journal files SQLite copies its mode to)
        // is readable by the user alone, like the key file beside it.
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            using (File.Open(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
        var store = new SqliteMemoryStore(path);
        using var connection = store.Connect();
        // The journal mode is stored in the database file, so setting it here once is enough,
        // unlike the busy timeout, which Connect sets for each connection.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // A new file reports version 0, so it takes the same path as an old one and gets its table
        // from Migrate. A file at version 2 or above is left alone.
        if (Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) < SchemaVersion) Migrate(connection);
        return store;
    }

    /// <summary>
    /// Table, copied facts, rename and version number commit together. If any step throws,
    /// disposing the transaction rolls all of it back, and the next Open finds the old version and
    /// starts again.
    /// </summary>
    private static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS memory_fact (
                account      TEXT NOT NULL,
                character_id TEXT NOT NULL,
                slot         TEXT NOT NULL,
                item         TEXT NOT NULL,
                value        TEXT NOT NULL,
                stamp        INTEGER NOT NULL,
                updated_at   TEXT NOT NULL,
                PRIMARY KEY (account, character_id, slot, item)
            );
            """, transaction);
        using (var exists = connection.CreateCommand())
        {
            exists.Transaction = transaction;
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'user_memory'";
            if (Convert.ToInt32(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
            {
                // Each stored memory becomes its facts; the old table stays, renamed, so nothing is lost if this goes wrong.
                var rows = new List<(string Account, string Character, string Json, string Updated)>();
                // The rows are read into a list first, so no reader is still open on the table
                // when facts are written and the table is renamed.
                using (var read = connection.CreateCommand())
                {
                    read.Transaction = transaction;
                    read.CommandText = "SELECT account, character_id, memory, updated_at FROM user_memory";
                    using var reader = read.ExecuteReader();
                    while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
                }
                foreach (var (account, character, json, updated) in rows)
                {
                    // A memory that yields null gives no facts; its row remains only in the
                    // renamed table.
                    if (MemoryJson.Read(json) is not { } memory) continue;
                    // A time without an offset is read as UTC, so "10:00" means 10:00 UTC; text
                    // that does not parse falls back to now.
                    var when = DateTimeOffset.TryParse(updated, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var u) ? u : DateTimeOffset.UtcNow;
                    // The facts are stamped with the time the old row was last updated, not the
                    // time of migration, so a later write with a higher stamp can replace them.
                    var changes = MemoryFacts.Changes([], MemoryJson.Write(memory), MemoryJson.Slots, when.UtcTicks);
                    foreach (var fact in changes.Writes) Upsert(connection, transaction, account, character, fact);
                }
                Execute(connection, "ALTER TABLE user_memory RENAME TO user_memory_before_facts;", transaction);
            }
        }
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    /// <summary>
    /// The provider refuses a command without its transaction while one is open on the connection,
    /// so callers inside a transaction must pass it.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Two calls saving at once wait for each other instead of failing.
        Execute(connection, "PRAGMA busy_timeout=5000;");
        return connection;
    }

    /// <summary>
    /// Gives an empty list when nothing is kept for the pair; the query sets no order, so callers
    /// cannot rely on one.
    /// </summary>
    public async ValueTask<IReadOnlyList<MemoryFact>> ReadFactsAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        await using var connection = Connect();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT slot, item, value, stamp FROM memory_fact WHERE account = $account AND character_id = $character";
        command.Parameters.AddWithValue("$account", account);
        command.Parameters.AddWithValue("$character", characterId);
        var facts = new List<MemoryFact>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) facts.Add(new MemoryFact(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return facts;
    }

    /// <summary>
    /// Deletes and writes land together or not at all: an exception or cancellation before the
    /// commit rolls back both.
    /// </summary>
    public async ValueTask WriteFactsAsync(string account, string characterId, MemoryFactChanges changes, CancellationToken cancellationToken)
    {
        await using var connection = Connect();
        await using var transaction = connection.BeginTransaction();
        foreach (var gone in changes.Deletes)
        {
            await using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            // The stamp must match too: a delete carrying stamp 100 removes the row at 100, but
            // matches nothing if another save has since raised it to 120, so the newer value
            // survives.
            delete.CommandText = "DELETE FROM memory_fact WHERE account = $a AND character_id = $c AND slot = $s AND item = $i AND stamp = $t";
            delete.Parameters.AddWithValue("$a", account);
            delete.Parameters.AddWithValue("$c", characterId);
            delete.Parameters.AddWithValue("$s", gone.Slot);
            delete.Parameters.AddWithValue("$i", gone.Item);
            delete.Parameters.AddWithValue("$t", gone.Stamp);
            await delete.ExecuteNonQueryAsync(cancellationToken);
        }
        foreach (var fact in changes.Writes) Upsert(connection, transaction, account, characterId, fact);
        await transaction.CommitAsync(cancellationToken);
    }

    private static void Upsert(SqliteConnection connection, SqliteTransaction transaction, string account, string characterId, MemoryFact fact)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // Only a higher stamp replaces a row: over a stored 120, an incoming 100 or 120 changes
        // nothing and raises no error, while 130 takes over value and stamp.
        command.CommandText = """
            INSERT INTO memory_fact (account, character_id, slot, item, value, stamp, updated_at) VALUES ($a, $c, $s, $i, $v, $t, $u)
            ON CONFLICT (account, character_id, slot, item) DO UPDATE SET value = excluded.value, stamp = excluded.stamp, updated_at = excluded.updated_at
            WHERE memory_fact.stamp < excluded.stamp
            """;
        command.Parameters.AddWithValue("$a", account);
        command.Parameters.AddWithValue("$c", characterId);
        command.Parameters.AddWithValue("$s", fact.Slot);
        command.Parameters.AddWithValue("$i", fact.Item);
        command.Parameters.AddWithValue("$v", fact.Value);
        command.Parameters.AddWithValue("$t", fact.Stamp);
        // This is the time of writing, which can differ from the stamp; no comparison here uses
        // it.
        command.Parameters.AddWithValue("$u", DateTimeOffset.UtcNow.ToString("O"));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The insert skips any fact whose key the new account already has, even if the old copy has a
    /// higher stamp, and the delete then clears the copied and the skipped rows alike. The SELECT
    /// fills columns by position, so it must follow the column order of the table made in Migrate.
    /// </summary>
    public async ValueTask MoveAccountAsync(string from, string to, CancellationToken cancellationToken)
    {
        await using var connection = Connect();
        await using var transaction = connection.BeginTransaction();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // Facts already kept under the new name win over the old copies.
        command.CommandText = """
            INSERT OR IGNORE INTO memory_fact SELECT $to, character_id, slot, item, value, stamp, updated_at FROM memory_fact WHERE account = $from;
            DELETE FROM memory_fact WHERE account = $from;
            """;
        command.Parameters.AddWithValue("$from", from);
        command.Parameters.AddWithValue("$to", to);
        await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    // One process owns a SQLite file; sessions are not shared through it.
    public bool SharesSessions => false;

    public ValueTask<StoredSession?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) => new((StoredSession?)null);

    /// <summary>
    /// Reports success whatever version is expected, though nothing is kept; LoadSessionAsync
    /// accordingly finds no session.
    /// </summary>
    public ValueTask<bool> SaveSessionAsync(SessionSnapshot session, long expectedVersion, CancellationToken cancellationToken) => new(true);

    public string Describe() => "SQLite " + _path;

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed; this closes them, for
        // every SQLite pool in the process and not just this store's.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
