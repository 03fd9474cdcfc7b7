using Microsoft.Data.Sqlite;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Memory in one SQLite file in the server's data folder. Connections are pooled; WAL lets readers run beside a writer.</summary>
public sealed class SqliteMemoryStore : IMemoryStore
{
    public const string FileName = "conversation-memory.db";

    private readonly string _connectionString;
    private readonly string _path;

    private SqliteMemoryStore(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
    }

    /// <summary>Opens (or creates) the database in the folder; throws when the folder cannot be written.</summary>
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
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL;";
        pragma.ExecuteNonQuery();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS user_memory (
                account      TEXT NOT NULL,
                character_id TEXT NOT NULL,
                memory       TEXT NOT NULL,
                updated_at   TEXT NOT NULL,
                PRIMARY KEY (account, character_id)
            );
            """;
        create.ExecuteNonQuery();
        return store;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var busy = connection.CreateCommand();
        // Two calls saving at once wait for each other instead of failing.
        busy.CommandText = "PRAGMA busy_timeout=5000;";
        busy.ExecuteNonQuery();
        return connection;
    }

    public async ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        await using var connection = Connect();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT memory FROM user_memory WHERE account = $account AND character_id = $character";
        command.Parameters.AddWithValue("$account", account);
        command.Parameters.AddWithValue("$character", characterId);
        return await command.ExecuteScalarAsync(cancellationToken) is string json ? MemoryJson.Read(json) : null;
    }

    public async ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken)
    {
        await using var connection = Connect();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO user_memory (account, character_id, memory, updated_at) VALUES ($account, $character, $memory, $updated)
            ON CONFLICT (account, character_id) DO UPDATE SET memory = excluded.memory, updated_at = excluded.updated_at
            """;
        command.Parameters.AddWithValue("$account", account);
        command.Parameters.AddWithValue("$character", characterId);
        command.Parameters.AddWithValue("$memory", MemoryJson.Write(memory));
        command.Parameters.AddWithValue("$updated", DateTimeOffset.UtcNow.ToString("O"));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    // One process owns a SQLite file; sessions are not shared through it.
    public bool SharesSessions => false;

    public ValueTask<SessionSnapshot?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) => new((SessionSnapshot?)null);

    public ValueTask SaveSessionAsync(SessionSnapshot session, CancellationToken cancellationToken) => ValueTask.CompletedTask;

    public string Describe() => "SQLite " + _path;

    public ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
