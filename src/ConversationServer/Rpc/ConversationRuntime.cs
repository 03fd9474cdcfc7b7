using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>What the service's calls share: characters, sessions, the reply engine and the speech engines.</summary>
public sealed class ConversationRuntime : IDisposable
{
    public const string SynthesizerPackage = "libespeak-ng1";
    public const string RecognizerPackage = "pocketsphinx-en-us";

    public ConversationRuntime(ConversationServerOptions options) : this(options, options.MemoryStore ?? new InMemoryMemoryStore())
    {
    }

    public ConversationRuntime(ConversationServerOptions options, IMemoryStore memory)
    {
        Keys = new ApiKeyVerifier(options.ApiKey);
        Personas = PersonaLibrary.Load(options.ResolvePersonaPath());
        Limits = options.Limits;
        Sessions = new SessionStore(options.MaxSessions, options.MaxTurnsPerSession, options.SessionIdleTimeout, options.Time, options.Seed,
            options.Limits.MaxSessionHistoryBytes);
        Quota = new KeyQuota(options.Limits, options.SessionIdleTimeout, Sessions.Holds, options.Time);
        ReplyBuffer = new ReplyBufferBudget(options.Limits.MaxBufferedReplyBytes);
        Memory = new RememberingReplyEngine(options.ReplyEngine ?? new PersonaReplyEngine(), memory, options.Time)
        {
            SessionIdleTimeout = options.SessionIdleTimeout,
        };
        Accounts = new AccountHash(options.AccountSecret);
        Engine = Memory;
        // The native engines are process-wide, so hosts share them rather than each starting their own.
        Synthesizer = options.Synthesizer ?? SpeechServices.Shared.Synthesizer;
        Recognizer = options.Recognizer ?? SpeechServices.Shared.Recognizer;
        SynthesisSlots = new SemaphoreSlim(Math.Max(1, options.MaxPendingSyntheses));
    }

    public ApiKeyVerifier Keys { get; }

    /// <summary>The name a key's memory and sessions are kept under.</summary>
    public AccountHash Accounts { get; }
    public CallLimits Limits { get; }
    public KeyQuota Quota { get; }
    public ReplyBufferBudget ReplyBuffer { get; }

    /// <summary>Cancelled when the host stops, so that calls still waiting end at once.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public void BeginStop()
    {
        try { _stopping.Cancel(); } catch (ObjectDisposedException) { }
    }

    private readonly CancellationTokenSource _stopping = new();
    public PersonaLibrary Personas { get; }
    public SessionStore Sessions { get; }
    public IReplyEngine Engine { get; }

    /// <summary>The engine's long-term memory, which wraps the configured reply engine.</summary>
    public RememberingReplyEngine Memory { get; }
    public ISpeechSynthesizer Synthesizer { get; }
    public ISpeechRecognizer Recognizer { get; }

    /// <summary>Bounds the synthesis work queued at once; calls beyond it wait their turn.</summary>
    public SemaphoreSlim SynthesisSlots { get; }

    public bool CanSpeak => Synthesizer.Available;
    public bool CanHear => Recognizer.Available;
    public string MissingSynthesizerPackage => Synthesizer.MissingPackage ?? SynthesizerPackage;
    public string MissingRecognizerPackage => Recognizer.MissingPackage ?? RecognizerPackage;

    /// <summary>The speech engines are shared or the caller's, so they stay alive; the memory store is ours.</summary>
    public void Dispose()
    {
        SynthesisSlots.Dispose();
        _stopping.Dispose();
        Memory.Store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
