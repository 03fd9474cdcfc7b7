using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Memory and sessions in PostgreSQL, so that several server processes behind one address share what their
/// characters know and continue each other's conversations. A server that starts while the database cannot be
/// reached keeps trying in the background, with backoff, and serves without shared state meanwhile. Tables are
/// changed only when they are older than this server (or by <c>--migrate</c>), so a role with data rights alone
/// can run it.
/// </summary>
public sealed class PostgresMemoryStore : IMemoryStore
{
    // 1: one JSON row per account and character (user_memory); 2: facts, and versioned sessions.
    public const int SchemaVersion = 2;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly NpgsqlDataSource _source;
    private readonly string _where;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _closing = new();
    private volatile bool _connected;

    /// <summary>
    /// Private, so that callers go through OpenAsync and its table set-up.
    /// </summary>
    private PostgresMemoryStore(NpgsqlDataSource source, string where)
    {
        _source = source;
        _where = where;
    }

    /// <summary>Completes once the database has answered and its tables are current.</summary>
    public Task Ready => _ready.Task;

    /// <summary>Why the store is not in use yet (the database could not be reached at start), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Set once the host's logging exists; the background connection reports through it.</summary>
    public ILogger Logger { get; set; } = NullLogger.Instance;

    /// <summary>
    /// Opens the store. A database that refuses (wrong password, no such database, tables it may not create) is an
    /// error; one that cannot be reached yet is retried in the background, and <see cref="Problem"/> says so.
    /// </summary>
    public static async Task<PostgresMemoryStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var where = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        var store = new PostgresMemoryStore(NpgsqlDataSource.Create(builder), where);
        try
        {
            await store.PrepareAsync(migrate: false, cancellationToken);
            store.Connected();
        }
        catch (Exception e) when (Transient(e))
        {
            store.Problem = $"The memory database ({where}) cannot be reached ({e.Message}); trying again in the background, "
                            + "and until then characters remember only within each conversation";
            _ = store.KeepTrying();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            await store._source.DisposeAsync();
            throw new InvalidOperationException($"The memory database ({where}) could not be opened: {e.Message}", e);
        }
        return store;
    }

    /// <summary>Brings the tables up to date and returns what was done (the server's <c>--migrate</c>).</summary>
    public static async Task<string> MigrateAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        await using var store = new PostgresMemoryStore(NpgsqlDataSource.Create(builder), $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
        var from = await store.PrepareAsync(migrate: true, cancellationToken);
        return from == SchemaVersion
            ? $"the tables in {store._where} are current (version {SchemaVersion})"
            : $"the tables in {store._where} were brought from version {from} to {SchemaVersion}";
    }

    private static bool Transient(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                               || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true, // no answer at all: refused, reset, timed out
        TimeoutException or System.Net.Sockets.SocketException => true,
        _ => false,
    };

    private void Connected()
    {
        _connected = true;
        Problem = null;
        _ready.TrySetResult();
    }

    private async Task KeepTrying()
    {
        var wait = FirstRetry;
        var lastLog = DateTimeOffset.MinValue;
        while (!_closing.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, _closing.Token);
                await PrepareAsync(migrate: false, _closing.Token);
                Connected();
                Logger.LogWarning("The memory database ({Where}) is reachable now: memory and sessions are shared again", _where);
                return;
            }
            catch (OperationCanceledException) when (_closing.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A line a minute while it stays down, not one per attempt.
                if (DateTimeOffset.UtcNow - lastLog >= TimeSpan.FromMinutes(1))
                {
                    lastLog = DateTimeOffset.UtcNow;
                    Logger.LogWarning("The memory database ({Where}) still cannot be used ({Message}); trying again, serving without shared memory meanwhile",
                        _where, e.Message);
                }
                wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, wait.Ticks * 2));
            }
        }
    }

    /// <summary>Checks the tables' version (a read any role with data rights may do); changes them only when older. Returns the version found.</summary>
    private async Task<int> PrepareAsync(bool migrate, CancellationToken cancellationToken)
    {
        var found = await StoredVersion(cancellationToken);
        if (found < SchemaVersion || migrate)
        {
            try
            {
                found = await Migrate(cancellationToken);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
            {
                throw new InvalidOperationException(
                    $"the tables are older than this server (version {found}, needs {SchemaVersion}) and this role may not change them; "
                    + "run the server once with --migrate as the tables' owner", e);
            }
        }
        await using var sweep = _source.CreateCommand("DELETE FROM conversation_session WHERE updated_at < now() - interval '2 days'");
        await sweep.ExecuteNonQueryAsync(cancellationToken);
        return found;
    }

    private async Task<int> StoredVersion(CancellationToken cancellationToken)
    {
        await using var command = _source.CreateCommand("""
            SELECT CASE WHEN to_regclass('orbisvale_schema') IS NOT NULL THEN -1
                        WHEN to_regclass('user_memory') IS NOT NULL THEN 1 ELSE 0 END
            """);
        var kind = (int)(await command.ExecuteScalarAsync(cancellationToken))!;
        if (kind >= 0) return kind;
        await using var version = _source.CreateCommand("SELECT coalesce(max(version), 0) FROM orbisvale_schema");
        return (int)(await version.ExecuteScalarAsync(cancellationToken))!;
    }

    private async Task<int> Migrate(CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        async Task Run(string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection, transaction);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        // Two servers migrating at once take turns; the second finds the work done.
        await Run("SELECT pg_advisory_xact_lock(7355608301)");
        await Run("""
            CREATE TABLE IF NOT EXISTS orbisvale_schema (version INT NOT NULL);
            CREATE TABLE IF NOT EXISTS memory_fact (
                account      TEXT NOT NULL,
                character_id TEXT NOT NULL,
                slot         TEXT NOT NULL,
                item         TEXT NOT NULL,
                value        TEXT NOT NULL,
                stamp        BIGINT NOT NULL,
                updated_at   TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (account, character_id, slot, item)
            );
            CREATE TABLE IF NOT EXISTS conversation_session (
                id           TEXT PRIMARY KEY,
                account      TEXT NOT NULL,
                character_id TEXT NOT NULL,
                session      TEXT NOT NULL,
                updated_at   TIMESTAMPTZ NOT NULL
            );
            ALTER TABLE conversation_session ADD COLUMN IF NOT EXISTS version BIGINT NOT NULL DEFAULT 0;
            CREATE INDEX IF NOT EXISTS conversation_session_updated ON conversation_session (updated_at);
            """);
        await using (var legacy = new NpgsqlCommand("SELECT to_regclass('user_memory') IS NOT NULL", connection, transaction))
        {
            if ((bool)(await legacy.ExecuteScalarAsync(cancellationToken))!)
            {
                // Each stored memory becomes its facts; the old table stays, renamed, so nothing is lost if this goes wrong.
                var rows = new List<(string Account, string Character, string Json, DateTime Updated)>();
                await using (var read = new NpgsqlCommand("SELECT account, character_id, memory, updated_at FROM user_memory", connection, transaction))
                await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
                    while (await reader.ReadAsync(cancellationToken))
                        rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetDateTime(3)));
                foreach (var (account, character, json, updated) in rows)
                {
                    if (MemoryJson.Read(json) is not { } memory) continue;
                    var changes = MemoryFacts.Changes([], MemoryJson.Write(memory), MemoryJson.Slots, new DateTimeOffset(updated, TimeSpan.Zero).UtcTicks);
                    await using var batch = WriteBatch(account, character, changes);
                    batch.Connection = connection;
                    batch.Transaction = transaction;
                    await batch.ExecuteNonQueryAsync(cancellationToken);
                }
                await Run("ALTER TABLE user_memory RENAME TO user_memory_before_facts");
            }
        }
        int from;
        await using (var version = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM orbisvale_schema", connection, transaction))
            from = (int)(await version.ExecuteScalarAsync(cancellationToken))!;
        await Run($"DELETE FROM orbisvale_schema; INSERT INTO orbisvale_schema (version) VALUES ({SchemaVersion})");
        await transaction.CommitAsync(cancellationToken);
        return from;
    }

    private void RequireConnected()
    {
        if (!_connected) throw new InvalidOperationException($"the memory database ({_where}) has not been reached yet");
    }

    /// <summary>
    /// Runs a read or a write that is harmless to repeat. After the database restarted, the pooled connections are
    /// dead: the pool is emptied and the work tried once more on a fresh one, so the first call after an outage works.
    /// </summary>
    private async ValueTask<T> Again<T>(Func<ValueTask<T>> work)
    {
        RequireConnected();
        try
        {
            return await work();
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            _source.Clear();
            return await work();
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
        {
            // Not an outage: the database chose this save to give way. Its work is harmless to repeat.
            return await work();
        }
    }

    public ValueTask<IReadOnlyList<MemoryFact>> ReadFactsAsync(string account, string characterId, CancellationToken cancellationToken) =>
        Again(() => ReadFacts(account, characterId, cancellationToken));

    private async ValueTask<IReadOnlyList<MemoryFact>> ReadFacts(string account, string characterId, CancellationToken cancellationToken)
    {
        await using var command = _source.CreateCommand("SELECT slot, item, value, stamp FROM memory_fact WHERE account = $1 AND character_id = $2");
        command.Parameters.Add(new NpgsqlParameter { Value = account });
        command.Parameters.Add(new NpgsqlParameter { Value = characterId });
        var facts = new List<MemoryFact>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) facts.Add(new MemoryFact(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return facts;
    }

    public async ValueTask WriteFactsAsync(string account, string characterId, MemoryFactChanges changes, CancellationToken cancellationToken)
    {
        if (changes.IsEmpty) return;
        // Repeating it is harmless: a write never replaces a fact stamped as late, a delete needs the stamp it read.
        await Again(async () =>
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var batch = WriteBatch(account, characterId, changes);
            batch.Connection = connection;
            // One round trip; a batch without a transaction of its own runs as one.
            return await batch.ExecuteNonQueryAsync(cancellationToken);
        });
    }

    private static NpgsqlBatch WriteBatch(string account, string characterId, MemoryFactChanges changes)
    {
        var batch = new NpgsqlBatch();
        // Rows are touched in one order, whichever process writes, so two saves of one memory wait for each other
        // instead of deadlocking. A fact is either written or deleted in one save, never both.
        var work = changes.Deletes.Select(f => (Fact: f, Delete: true)).Concat(changes.Writes.Select(f => (Fact: f, Delete: false)))
            .OrderBy(w => w.Fact.Slot, StringComparer.Ordinal).ThenBy(w => w.Fact.Item, StringComparer.Ordinal);
        foreach (var (fact, delete) in work)
        {
            if (delete)
            {
                var command = new NpgsqlBatchCommand("DELETE FROM memory_fact WHERE account = $1 AND character_id = $2 AND slot = $3 AND item = $4 AND stamp = $5");
                Add(command, account, characterId, fact.Slot, fact.Item, fact.Stamp);
                batch.BatchCommands.Add(command);
            }
            else
            {
                var command = new NpgsqlBatchCommand("""
                    INSERT INTO memory_fact (account, character_id, slot, item, value, stamp, updated_at) VALUES ($1, $2, $3, $4, $5, $6, now())
                    ON CONFLICT (account, character_id, slot, item) DO UPDATE SET value = excluded.value, stamp = excluded.stamp, updated_at = excluded.updated_at
                    WHERE memory_fact.stamp < excluded.stamp
                    """);
                Add(command, account, characterId, fact.Slot, fact.Item, fact.Value, fact.Stamp);
                batch.BatchCommands.Add(command);
            }
        }
        return batch;
    }

    private static void Add(NpgsqlBatchCommand command, params object[] values)
    {
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
    }

    public async ValueTask MoveAccountAsync(string from, string to, CancellationToken cancellationToken) =>
        await Again(() => MoveAccount(from, to, cancellationToken));

    private async ValueTask<int> MoveAccount(string from, string to, CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var batch = new NpgsqlBatch(connection);
        // Facts already kept under the new name win over the old copies.
        var copy = new NpgsqlBatchCommand("""
            INSERT INTO memory_fact (account, character_id, slot, item, value, stamp, updated_at)
            SELECT $2, character_id, slot, item, value, stamp, updated_at FROM memory_fact WHERE account = $1
            ON CONFLICT DO NOTHING
            """);
        Add(copy, from, to);
        var drop = new NpgsqlBatchCommand("DELETE FROM memory_fact WHERE account = $1");
        Add(drop, from);
        var sessions = new NpgsqlBatchCommand("UPDATE conversation_session SET account = $2 WHERE account = $1");
        Add(sessions, from, to);
        batch.BatchCommands.Add(copy);
        batch.BatchCommands.Add(drop);
        batch.BatchCommands.Add(sessions);
        return await batch.ExecuteNonQueryAsync(cancellationToken);
    }

    public bool SharesSessions => true;

    public ValueTask<(StoredSession? Session, IReadOnlyList<MemoryFact> Facts)> ReadTurnAsync(string? sessionId, long newerThan, string account,
        string characterId, TimeSpan maxIdle, CancellationToken cancellationToken) => Again(async () =>
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var batch = new NpgsqlBatch(connection);
        var facts = new NpgsqlBatchCommand("SELECT slot, item, value, stamp FROM memory_fact WHERE account = $1 AND character_id = $2");
        Add(facts, account, characterId);
        batch.BatchCommands.Add(facts);
        if (sessionId is not null)
        {
            // The session's text only when it is newer than the copy held here: most turns land where the last one did.
            var session = new NpgsqlBatchCommand("""
                SELECT version, CASE WHEN version > $3 THEN session END FROM conversation_session
                WHERE id = $1 AND account = $2 AND updated_at > now() - $4
                """);
            Add(session, sessionId, account, newerThan, maxIdle);
            batch.BatchCommands.Add(session);
        }
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        var read = new List<MemoryFact>();
        while (await reader.ReadAsync(cancellationToken)) read.Add(new MemoryFact(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        StoredSession? stored = null;
        if (sessionId is not null && await reader.NextResultAsync(cancellationToken) && await reader.ReadAsync(cancellationToken) && !reader.IsDBNull(1)
            && MemoryJson.ReadSession(reader.GetString(1)) is { } snapshot)
            stored = new StoredSession(snapshot, reader.GetInt64(0));
        return ((StoredSession?)stored, (IReadOnlyList<MemoryFact>)read);
    });

    public async ValueTask<bool> WriteTurnAsync(string account, string characterId, MemoryFactChanges? changes, SessionSnapshot? session, long expectedVersion,
        CancellationToken cancellationToken)
    {
        RequireConnected();
        if (session is null)
        {
            if (changes is not null) await WriteFactsAsync(account, characterId, changes, cancellationToken);
            return true;
        }
        // One round trip, all or nothing: repeated only when the database refused it whole (a deadlock), since after a
        // broken connection it may have gone through and a second session write would be refused as stale.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var connection = await _source.OpenConnectionAsync(cancellationToken);
                await using var batch = changes is null ? new NpgsqlBatch() : WriteBatch(account, characterId, changes);
                batch.Connection = connection;
                var save = SessionSave(session, expectedVersion);
                batch.BatchCommands.Add(save);
                await batch.ExecuteNonQueryAsync(cancellationToken);
                return save.RecordsAffected == 1;
            }
            catch (PostgresException e) when (attempt < 2 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
            catch (NpgsqlException e) when (e is not PostgresException)
            {
                _source.Clear();
                throw;
            }
        }
    }

    private static NpgsqlBatchCommand SessionSave(SessionSnapshot session, long expectedVersion)
    {
        // The owner is fixed by the first save: a save under the same id from another account changes nothing, and
        // neither does one made from an older copy than the stored one.
        var command = new NpgsqlBatchCommand("""
            INSERT INTO conversation_session (id, account, character_id, session, updated_at, version) VALUES ($1, $2, $3, $4, now(), $5 + 1)
            ON CONFLICT (id) DO UPDATE SET session = excluded.session, updated_at = excluded.updated_at, version = excluded.version
            WHERE conversation_session.account = excluded.account AND conversation_session.version = $5
            """);
        Add(command, session.Id, session.Account, session.CharacterId, MemoryJson.Write(session), expectedVersion);
        return command;
    }

    public ValueTask<StoredSession?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) =>
        Again(() => LoadSession(sessionId, account, maxIdle, cancellationToken));

    private async ValueTask<StoredSession?> LoadSession(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken)
    {
        // An expired session stays expired, whichever process it lived on.
        await using var command = _source.CreateCommand(
            "SELECT session, version FROM conversation_session WHERE id = $1 AND account = $2 AND updated_at > now() - $3");
        command.Parameters.Add(new NpgsqlParameter { Value = sessionId });
        command.Parameters.Add(new NpgsqlParameter { Value = account });
        command.Parameters.Add(new NpgsqlParameter { Value = maxIdle });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return MemoryJson.ReadSession(reader.GetString(0)) is { } snapshot ? new StoredSession(snapshot, reader.GetInt64(1)) : null;
    }

    public async ValueTask<bool> SaveSessionAsync(SessionSnapshot session, long expectedVersion, CancellationToken cancellationToken) =>
        await WriteTurnAsync(session.Account, session.CharacterId, null, session, expectedVersion, cancellationToken);

    public string Describe() => _where;

    public async ValueTask DisposeAsync()
    {
        _closing.Cancel();
        await _source.DisposeAsync();
        _closing.Dispose();
    }
}
