using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>Everything the server needs to run; the in-process host and the standalone program fill it.</summary>
public sealed class ConversationServerOptions
{
    /// <summary>The key every call must carry. Required: the server refuses to start without one.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>Folder with the persona files; defaults to Data/personas beside the server assembly.</summary>
    public string? PersonaPath { get; set; }

    /// <summary>Fixes every random choice of the reply engine (tests, fixtures). Null: unseeded.</summary>
    public int? Seed { get; set; }

    /// <summary>Null: the process's shared eSpeak NG synthesiser (it reports itself unavailable without the package).</summary>
    public ISpeechSynthesizer? Synthesizer { get; set; }

    /// <summary>Null: the process's shared PocketSphinx recogniser.</summary>
    public ISpeechRecognizer? Recognizer { get; set; }

    /// <summary>Null: the persona reply engine.</summary>
    public IReplyEngine? ReplyEngine { get; set; }

    /// <summary>Where long-term memory is kept. Null: PostgreSQL when <see cref="MemoryConnectionString"/> is set, else
    /// SQLite in <see cref="DataFolder"/>, else memory that lasts as long as the process.</summary>
    public IMemoryStore? MemoryStore { get; set; }

    /// <summary>The server's own folder for what it keeps (the memory database); null keeps nothing on disk.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string for memory shared by several server processes.</summary>
    public string? MemoryConnectionString { get; set; }

    /// <summary>
    /// The secret that memory and sessions are keyed with (an HMAC of the caller's key); every process sharing a
    /// database needs the same one. Null: the bare SHA-256 of the key, as before.
    /// </summary>
    public string? AccountSecret { get; set; }

    /// <summary>Load the shared speech engines in the background at start, so the first voice reply does not wait.</summary>
    public bool WarmUpSpeech { get; set; } = true;

    /// <summary>After the speech warm-up, one reply through the reply path on a runtime of its own (nothing of it is kept), so the first call's reply is not the first one compiled.</summary>
    public bool WarmUpReplies { get; set; } = true;

    public int MaxSessions { get; set; } = 1000;

    public int MaxTurnsPerSession { get; set; } = 50;

    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>How many replies may be synthesised or waiting for synthesis at once; later calls wait their turn.</summary>
    public int MaxPendingSyntheses { get; set; } = 8;

    /// <summary>Deadlines, buffer bounds and per-key quotas of the calls.</summary>
    public CallLimits Limits { get; set; } = new();

    /// <summary>Where the server's log goes besides nowhere (the embedding app forwards warnings to its own log).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>A folder served over HTTP on a listener of its own (the characters' bodies and their catalogue); null serves none.</summary>
    public string? ContentPath { get; set; }

    internal string ResolvePersonaPath() =>
        PersonaPath ?? Path.Combine(AppContext.BaseDirectory, "Data", "personas");
}
