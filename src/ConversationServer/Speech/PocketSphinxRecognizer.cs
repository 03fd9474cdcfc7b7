using System.Collections.Concurrent;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// PocketSphinx. Dictation decodes against the general English language model, interpolated with a small
/// model of this app's world when one is given (names, objects, actions, companion phrases), and can run
/// while the recording still arrives, so that words show as the user speaks. A per-call phrase grammar is
/// kept for comparison: a grammar decoder always returns its closest phrase, so anything said outside it
/// comes back as a wrong phrase. Decoders are slow to create (about 0.6 s) and hold the general model
/// (tens of MB), so they are made on first use, kept, and each serves one call at a time.
/// </summary>
public sealed class PocketSphinxRecognizer : ISpeechRecognizer, IDisposable
{
    public const string DefaultModelDirectory = "/usr/share/pocketsphinx/model/en-us";
    public const string ModelPackage = "pocketsphinx-en-us";
    public const int DecoderRate = 16000;
    public const int MinInputRate = 8000;
    public const int MaxInputRate = 96000;

    /// <summary>The domain model's share of the interpolated probability (measured on the development set).</summary>
    public const float DefaultDomainWeight = 0.3f;

    private static readonly object s_creationLock = new();

    private readonly PocketSphinxNative? _native;
    private readonly string _hmmDirectory;
    private readonly string _dictionaryPath;
    private readonly string _languageModelPath;
    private readonly string? _unavailableReason;
    private readonly Lazy<IReadOnlySet<string>> _words;
    private readonly Lazy<string?> _domainArpa;
    private readonly PocketSphinxTuning _tuning;
    private readonly SemaphoreSlim _decoderSlots;
    private readonly ConcurrentBag<PocketSphinxDecoder> _idle = [];
    private int _created;
    private volatile bool _disposed;

    /// <param name="domainSentences">The app's world for the domain model; null decodes with the general model alone.</param>
    public PocketSphinxRecognizer(
        string modelDirectory = DefaultModelDirectory,
        int maxDecoders = 0,
        string sphinxbaseLibrary = "libsphinxbase.so.3",
        string pocketsphinxLibrary = "libpocketsphinx.so.3",
        Func<IEnumerable<string>>? domainSentences = null,
        PocketSphinxTuning? tuning = null)
    {
        _hmmDirectory = Path.Combine(modelDirectory, "en-us");
        _dictionaryPath = Path.Combine(modelDirectory, "cmudict-en-us.dict");
        _languageModelPath = Path.Combine(modelDirectory, "en-us.lm.bin");
        _tuning = tuning ?? new PocketSphinxTuning();
        MaxDecoders = maxDecoders > 0 ? maxDecoders : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        _decoderSlots = new SemaphoreSlim(MaxDecoders, MaxDecoders);
        _words = new Lazy<IReadOnlySet<string>>(LoadDictionary, LazyThreadSafetyMode.ExecutionAndPublication);
        _domainArpa = new Lazy<string?>(() => domainSentences is null || _tuning.DomainWeight <= 0
            ? null
            : DomainLanguageModel.BuildArpa(domainSentences(), _words.Value), LazyThreadSafetyMode.ExecutionAndPublication);

        _native = PocketSphinxNative.TryLoad(sphinxbaseLibrary, pocketsphinxLibrary, out var missing, out var error);
        if (_native is null)
        {
            MissingPackage = missing;
            _unavailableReason = error;
            return;
        }
        if (!File.Exists(Path.Combine(_hmmDirectory, "mdef")) || !File.Exists(_dictionaryPath) || !File.Exists(_languageModelPath))
        {
            _native = null;
            MissingPackage = ModelPackage;
            _unavailableReason = $"no acoustic model, language model or dictionary under {modelDirectory}";
        }
    }

    public bool Available => _native is not null;

    public string? MissingPackage { get; }

    public bool StreamsPartials => true;

    public int MaxDecoders { get; }

    /// <summary>Decoders created so far (each costs about 0.6 s once).</summary>
    public int DecoderCount => Volatile.Read(ref _created);

    public async Task<string> TranscribeAsync(short[] pcm, int sampleRate, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        await using var stream = await OpenStreamAsync(sampleRate, cancellationToken).ConfigureAwait(false);
        await stream.AcceptAsync(pcm, cancellationToken).ConfigureAwait(false);
        return await stream.FinishAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<ISpeechStream> OpenStreamAsync(int sampleRate, CancellationToken cancellationToken)
    {
        CheckUsable(sampleRate, cancellationToken);
        await _decoderSlots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var decoder = await Task.Run(TakeDecoder, cancellationToken).ConfigureAwait(false);
            return new PocketSphinxStream(decoder, sampleRate, _tuning, Release);
        }
        catch
        {
            _decoderSlots.Release();
            throw;
        }
    }

    /// <summary>
    /// The phrase of <paramref name="phrases"/> the recording is closest to (normalised), or "" when nothing
    /// was recognised. A grammar decoder: only for comparison and short commands.
    /// </summary>
    public async Task<string> RecognizeAsync(short[] pcm, int sampleRate, IReadOnlyList<string> phrases, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentNullException.ThrowIfNull(phrases);
        CheckUsable(sampleRate, cancellationToken);

        var grammar = PhraseGrammar.Build(phrases, _words.Value);
        if (grammar.IsEmpty || pcm.Length == 0)
            return "";

        var audio = PocketSphinxStream.Padded(Resampler.Resample(pcm, sampleRate, DecoderRate));
        await _decoderSlots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                var decoder = TakeDecoder();
                try
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    return grammar.Match(decoder.DecodeWithGrammar(grammar.Jsgf, audio, cancellationToken));
                }
                finally
                {
                    Return(decoder);
                }
            }, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _decoderSlots.Release();
        }
    }

    private void CheckUsable(int sampleRate, CancellationToken cancellationToken)
    {
        if (sampleRate is < MinInputRate or > MaxInputRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"rate must be {MinInputRate}..{MaxInputRate} Hz");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Available)
            throw new InvalidOperationException($"speech recognition is unavailable ({_unavailableReason}); install the Debian package {MissingPackage}");
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>Creates the first decoder now, so that the first call does not pay for it.</summary>
    public void WarmUp()
    {
        if (!Available || DecoderCount > 0)
            return;
        _decoderSlots.Wait();
        try
        {
            Return(TakeDecoder());
        }
        finally
        {
            _decoderSlots.Release();
        }
    }

    /// <summary>
    /// A stream's decoder back: kept when its utterance was finished or when each utterance starts its own
    /// normalisation; otherwise freed when it was given up, since the library's live normalisation carries
    /// over and a broken-off stretch (often silence) would skew the next caller's first words.
    /// </summary>
    private void Release(PocketSphinxDecoder decoder, bool finished)
    {
        if (finished || decoder.NormalisesEachUtterance) Return(decoder);
        else
        {
            decoder.Dispose();
            Interlocked.Decrement(ref _created);
        }
        _decoderSlots.Release();
    }

    private void Return(PocketSphinxDecoder decoder)
    {
        _idle.Add(decoder);
        if (_disposed)
            FreeIdle();
    }

    private void FreeIdle()
    {
        while (_idle.TryTake(out var d))
            d.Dispose();
    }

    private PocketSphinxDecoder TakeDecoder()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryTake(out var decoder))
            return decoder;
        var domain = _domainArpa.Value;
        // A slot is held, so fewer than MaxDecoders are in use: creating one stays within the bound.
        // Creation touches the library's global logging, so decoders are made one at a time.
        lock (s_creationLock)
            decoder = new PocketSphinxDecoder(_native!, _hmmDirectory, _dictionaryPath, _languageModelPath, domain, _tuning);
        Interlocked.Increment(ref _created);
        return decoder;
    }

    private IReadOnlySet<string> LoadDictionary()
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(_dictionaryPath))
        {
            int space = line.IndexOfAny([' ', '\t']);
            if (space <= 0)
                continue;
            var word = line.AsSpan(0, space);
            int alt = word.IndexOf('(');
            if (alt > 0)
                word = word[..alt];
            words.Add(word.ToString());
        }
        return words;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Decoders still busy are freed when their call hands them back.
        FreeIdle();
    }
}
