using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Service;

/// <summary>What the service's calls share: characters, sessions, the reply engine and the speech engines.</summary>
public sealed class ConversationRuntime : IDisposable
{
    public const string SynthesizerPackage = "libespeak-ng1";
    public const string RecognizerPackage = "pocketsphinx-en-us";

    public ConversationRuntime(ConversationServerOptions options)
    {
        Keys = new ApiKeyVerifier(options.ApiKey);
        Personas = PersonaLibrary.Load(options.ResolvePersonaPath());
        Sessions = new SessionStore(options.MaxSessions, options.MaxTurnsPerSession, options.SessionIdleTimeout, options.Time, options.Seed);
        Engine = options.ReplyEngine ?? new PersonaReplyEngine();
        Synthesizer = options.Synthesizer;
        Recognizer = options.Recognizer;
        _owned = [];
        SynthesisSlots = new SemaphoreSlim(Math.Max(1, options.MaxPendingSyntheses));
    }

    // Speech engines this runtime made itself (and so disposes); those passed in belong to the caller.
    private readonly List<IDisposable> _owned;

    public ApiKeyVerifier Keys { get; }
    public PersonaLibrary Personas { get; }
    public SessionStore Sessions { get; }
    public IReplyEngine Engine { get; }
    public ISpeechSynthesizer? Synthesizer { get; }
    public ISpeechRecognizer? Recognizer { get; }

    /// <summary>Bounds the synthesis work queued at once; calls beyond it wait their turn.</summary>
    public SemaphoreSlim SynthesisSlots { get; }

    public bool CanSpeak => Synthesizer is { Available: true };
    public bool CanHear => Recognizer is { Available: true };
    public string MissingSynthesizerPackage => Synthesizer?.MissingPackage ?? SynthesizerPackage;
    public string MissingRecognizerPackage => Recognizer?.MissingPackage ?? RecognizerPackage;

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        SynthesisSlots.Dispose();
    }
}
