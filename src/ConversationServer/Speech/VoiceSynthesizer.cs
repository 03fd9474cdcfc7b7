using Microsoft.Extensions.Logging;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// The server's synthesiser: speaks each request with the engine its voice names. A flite voice on a machine
/// without flite (or without that voice's library) is spoken with its eSpeak NG fallback instead, and that
/// is logged once. Each engine is loaded on first use.
/// </summary>
public sealed class VoiceSynthesizer : ISpeechSynthesizer, IDisposable
{
    /// <summary>What a flite voice without a fallback of its own is spoken with.</summary>
    public static readonly VoiceProfile DefaultFallback = new("en-us");

    private readonly Lazy<EspeakSynthesizer> _espeak;
    private readonly Lazy<FliteSynthesizer> _flite;
    private int _fallbackLogged;

    public VoiceSynthesizer(Func<EspeakSynthesizer>? espeak = null, Func<FliteSynthesizer>? flite = null)
    {
        _espeak = new Lazy<EspeakSynthesizer>(espeak ?? (() => new EspeakSynthesizer()), LazyThreadSafetyMode.ExecutionAndPublication);
        _flite = new Lazy<FliteSynthesizer>(flite ?? (() => new FliteSynthesizer()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Where the one line about falling back to eSpeak NG goes.</summary>
    public ILogger? Logger { get; set; }

    public EspeakSynthesizer Espeak => _espeak.Value;

    public FliteSynthesizer Flite => _flite.Value;

    /// <summary>True while some engine can speak: eSpeak NG stands in for flite.</summary>
    public bool Available => Espeak.Available || Flite.Available;

    /// <summary>eSpeak NG's package when nothing can speak (flite alone cannot speak eSpeak voices).</summary>
    public string? MissingPackage => Espeak.Available ? null : Espeak.MissingPackage;

    /// <summary>The engine and voice that will really speak <paramref name="voice"/> on this machine.</summary>
    public VoiceProfile Resolve(VoiceProfile voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!voice.IsFlite)
            return voice;
        if (Flite.Available && Flite.HasVoice(voice.Name))
            return voice;
        if (Interlocked.Exchange(ref _fallbackLogged, 1) == 0)
        {
            var why = Flite.Available ? $"flite has no voice \"{voice.Name}\"" : "flite is not installed";
            Logger?.LogWarning("{Why} (apt-get install flite {Package}): characters speak with eSpeak NG instead", why, FliteSynthesizer.Package);
        }
        var fallback = voice.Fallback ?? DefaultFallback;
        return fallback.IsFlite ? DefaultFallback : fallback;
    }

    public Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        var chosen = Resolve(voice);
        return chosen.IsFlite
            ? Flite.SynthesizeAsync(text, chosen, cancellationToken)
            : Espeak.SynthesizeAsync(text, chosen, cancellationToken);
    }

    /// <summary>Speaks one short sentence in each voice so that the first reply finds the voices loaded.</summary>
    public void WarmUp(IEnumerable<VoiceProfile> voices)
    {
        foreach (var voice in voices.Select(Resolve).Distinct())
        {
            if (voice.IsFlite || Espeak.Available)
                SynthesizeAsync("Hello.", voice, CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        if (_espeak.IsValueCreated)
            _espeak.Value.Dispose();
        if (_flite.IsValueCreated)
            _flite.Value.Dispose();
    }
}
