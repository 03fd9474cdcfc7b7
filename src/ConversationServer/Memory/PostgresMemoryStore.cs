/*
 * Stores memories and sessions as JSON text in two PostgreSQL tables, one row per account and
 * character or per session id. OpenAsync prepares the tables and is the only way to get an
 * instance; after that each load or save is a single command on the shared data source, with
 * MemoryJson converting to and from text. Nothing is cached, so a load sees what other processes
 * have saved. Ages are measured by the database's clock, so the servers' own clocks need not
 * agree.
 */
using Npgsql;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Memory in PostgreSQL, so that several server processes behind one address share what their characters know.</summary>
public sealed class PostgresMemoryStore : IMemoryStore
{
    /// <summary>
    /// Owned by this store and released in DisposeAsync; no call may follow that.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    private readonly string _where;

    /// <summary>
    /// Private, so that callers go through OpenAsync and its table set-up.
    /// </summary>
    private PostgresMemoryStore(NpgsqlDataSource source, string where)
    {
        _source = source;
        _where = where;
    }

    public static async Task<PostgresMemoryStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Built from host, port and database alone, because it ends up in the log line and in
        // error messages, where the user name and password must not appear.
        var where = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            // Runs at each start, so each statement must be harmless when repeated. Sessions not
            // saved for two days are deleted here, with the index on updated_at to find them;
            // user_memory rows are kept whatever their age.
            await using var command = source.CreateCommand("""
                CREATE TABLE IF NOT EXISTS user_memory (
                    account      TEXT NOT NULL,
                    character_id TEXT NOT NULL,
                    memory       TEXT NOT NULL,
                    updated_at   TIMESTAMPTZ NOT NULL,
                    PRIMARY KEY (account, character_id)
                );
                CREATE TABLE IF NOT EXISTS conversation_session (
                    id           TEXT PRIMARY KEY,
                    account      TEXT NOT NULL,
                    character_id TEXT NOT NULL,
                    session      TEXT NOT NULL,
                    updated_at   TIMESTAMPTZ NOT NULL
                );
                CREATE INDEX IF NOT EXISTS conversation_session_updated ON conversation_session (updated_at);
                DELETE FROM conversation_session WHERE updated_at < now() - interval '2 days';
                """);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        catch (Exception e) when (e is NpgsqlException or PostgresException)
        {
            // Two servers starting together may both try to create the table; the loser sees it exist next time.
            if (e is not PostgresException { SqlState: "23505" or "42P07" })
            {
                // No store will be returned to own the source, so it is released before the error
                // goes to the caller.
                await source.DisposeAsync();
                throw new InvalidOperationException($"The memory database ({where}) could not be opened: {e.Message}", e);
            }
        }
        return new PostgresMemoryStore(source, where);
    }

    /// <summary>
    /// Null both when there is no row and when its JSON cannot be read, so the caller cannot tell
    /// the two apart.
    /// </summary>
    public async ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        await using var command = _source.CreateCommand("SELECT memory FROM user_memory WHERE account = $1 AND character_id = $2");
        // Parameters have no names and are matched to $1, $2 by the order in which they are added.
        command.Parameters.Add(new NpgsqlParameter { Value = account });
        command.Parameters.Add(new NpgsqlParameter { Value = characterId });
        return await command.ExecuteScalarAsync(cancellationToken) is string json ? MemoryJson.Read(json) : null;
    }

    /// <summary>
    /// Inserts or overwrites the whole row without merging, so the caller must pass the complete
    /// memory, not just what changed.
    /// </summary>
    public async ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken)
    {
        await using var command = _source.CreateCommand("""
            INSERT INTO user_memory (account, character_id, memory, updated_at) VALUES ($1, $2, $3, now())
            ON CONFLICT (account, character_id) DO UPDATE SET memory = excluded.memory, updated_at = excluded.updated_at
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = account });
        command.Parameters.Add(new NpgsqlParameter { Value = characterId });
        command.Parameters.Add(new NpgsqlParameter { Value = MemoryJson.Write(memory) });
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public bool SharesSessions => true;

    /// <summary>
    /// An unknown id, another account's session, an expired one and unreadable JSON all give null.
    /// Loading does not renew a session, only saving does: with a maxIdle of 30 minutes, one saved
    /// at 10:00 still loads at 10:29 but not at 10:30.
    /// </summary>
    public async ValueTask<SessionSnapshot?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken)
    {
        // An expired session stays expired, whichever process it lived on.
        await using var command = _source.CreateCommand(
            "SELECT session FROM conversation_session WHERE id = $1 AND account = $2 AND updated_at > now() - $3");
        command.Parameters.Add(new NpgsqlParameter { Value = sessionId });
        command.Parameters.Add(new NpgsqlParameter { Value = account });
        // Npgsql sends a TimeSpan as an interval, which is what lets the query subtract it from
        // now().
        command.Parameters.Add(new NpgsqlParameter { Value = maxIdle });
        return await command.ExecuteScalarAsync(cancellationToken) is string json ? MemoryJson.ReadSession(json) : null;
    }

    /// <summary>
    /// A save refused because of the account raises no error, and the caller is not told. On a
    /// repeated save only the session text and the time change; character_id stays as first
    /// written.
    /// </summary>
    public async ValueTask SaveSessionAsync(SessionSnapshot session, CancellationToken cancellationToken)
    {
        // The owner is fixed by the first save: a later save under the same id from another account changes nothing.
        await using var command = _source.CreateCommand("""
            INSERT INTO conversation_session (id, account, character_id, session, updated_at) VALUES ($1, $2, $3, $4, now())
            ON CONFLICT (id) DO UPDATE SET session = excluded.session, updated_at = excluded.updated_at
            WHERE conversation_session.account = excluded.account
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = session.Id });
        command.Parameters.Add(new NpgsqlParameter { Value = session.Account });
        command.Parameters.Add(new NpgsqlParameter { Value = session.CharacterId });
        command.Parameters.Add(new NpgsqlParameter { Value = MemoryJson.Write(session) });
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public string Describe() => _where;

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
