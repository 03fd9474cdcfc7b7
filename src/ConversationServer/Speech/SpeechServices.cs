using Microsoft.Extensions.Logging;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// The speech engines of the server, created on first use and shared: one synthesiser for both engines
/// (eSpeak NG has one global state per process; flite's voices are process-wide too) and one recogniser with
/// its decoder pool. Availability can be asked without
/// loading anything heavy; a missing Debian package is named so that callers can report it.
/// </summary>
public sealed class SpeechServices : IDisposable
{
    private static readonly Lazy<SpeechServices> s_shared = new(() => new SpeechServices());

    private readonly Lazy<VoiceSynthesizer> _synthesizer;
    private readonly Lazy<PocketSphinxRecognizer> _recognizer;

    public SpeechServices(Func<EspeakSynthesizer>? synthesizer = null, Func<PocketSphinxRecognizer>? recognizer = null,
        Func<FliteSynthesizer>? flite = null)
    {
        _synthesizer = new Lazy<VoiceSynthesizer>(() => new VoiceSynthesizer(synthesizer, flite), LazyThreadSafetyMode.ExecutionAndPublication);
        _recognizer = new Lazy<PocketSphinxRecognizer>(recognizer ?? (() => new PocketSphinxRecognizer(domainSentences: HearingCorpus.Default)), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The process-wide instance.</summary>
    public static SpeechServices Shared => s_shared.Value;

    public VoiceSynthesizer Synthesizer => _synthesizer.Value;

    public ISpeechRecognizer Recognizer => _recognizer.Value;

    public bool CanSpeak => Synthesizer.Available;

    public bool CanHear => Recognizer.Available;

    /// <summary>The Debian packages to install for what is unavailable (empty when everything works).</summary>
    public IReadOnlyList<string> MissingPackages
    {
        get
        {
            var missing = new List<string>(2);
            if (Synthesizer.MissingPackage is { } s)
                missing.Add(s);
            if (Recognizer.MissingPackage is { } r)
                missing.Add(r);
            return missing;
        }
    }

    /// <summary>
    /// Loads the synthesiser and speaks one word in each of <paramref name="voices"/> (eSpeak NG's default voice
    /// when none are named) now, so that the first reply does not wait; says once in <paramref name="logger"/>
    /// when flite's voices fall back to eSpeak NG. The recogniser (tens of MB for its models and decoder) is left
    /// for <see cref="WarmUpRecognizer"/> or its first use: most sessions never record a voice message.
    /// </summary>
    public void WarmUp(IEnumerable<VoiceProfile>? voices = null, ILogger? logger = null)
    {
        if (logger is not null)
            Synthesizer.Logger = logger;
        // One short sentence, thrown away: the first reply then finds the engines, the resampler and the
        // viseme code loaded and compiled.
        if (Synthesizer.Available)
            Synthesizer.WarmUp(voices ?? [new VoiceProfile("en-us")]);
    }

    /// <summary>Loads the recogniser and one decoder (~0.5 s): when the user starts recording, before the first recognition.</summary>
    public void WarmUpRecognizer() => _recognizer.Value.WarmUp();

    public void Dispose()
    {
        if (_synthesizer.IsValueCreated)
            _synthesizer.Value.Dispose();
        if (_recognizer.IsValueCreated)
            _recognizer.Value.Dispose();
    }
}
