namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// The speech engines of the server, created on first use and shared: one synthesiser (eSpeak NG has one
/// global state per process) and one recogniser with its decoder pool. Availability can be asked without
/// loading anything heavy; a missing Debian package is named so that callers can report it.
/// </summary>
public sealed class SpeechServices : IDisposable
{
    private static readonly Lazy<SpeechServices> s_shared = new(() => new SpeechServices());

    private readonly Lazy<EspeakSynthesizer> _synthesizer;
    private readonly Lazy<PocketSphinxRecognizer> _recognizer;

    public SpeechServices(Func<EspeakSynthesizer>? synthesizer = null, Func<PocketSphinxRecognizer>? recognizer = null)
    {
        _synthesizer = new Lazy<EspeakSynthesizer>(synthesizer ?? (() => new EspeakSynthesizer()), LazyThreadSafetyMode.ExecutionAndPublication);
        _recognizer = new Lazy<PocketSphinxRecognizer>(recognizer ?? (() => new PocketSphinxRecognizer()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The process-wide instance.</summary>
    public static SpeechServices Shared => s_shared.Value;

    public ISpeechSynthesizer Synthesizer => _synthesizer.Value;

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

    /// <summary>Loads both engines and one decoder now so that the first call does not wait (~0.5 s).</summary>
    public void WarmUp()
    {
        _ = Synthesizer.Available;
        _recognizer.Value.WarmUp();
    }

    public void Dispose()
    {
        if (_synthesizer.IsValueCreated)
            _synthesizer.Value.Dispose();
        if (_recognizer.IsValueCreated)
            _recognizer.Value.Dispose();
    }
}
