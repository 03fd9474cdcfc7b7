using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// PocketSphinx restricted, per call, to a JSGF grammar of the phrases the caller can understand (its
/// general language model gets almost nothing right here). Decoders are slow to create (about 0.6 s), so a
/// small pool of them is kept; each decoder serves one call at a time.
/// </summary>
public sealed class PocketSphinxRecognizer : ISpeechRecognizer, IDisposable
{
    public const string DefaultModelDirectory = "/usr/share/pocketsphinx/model/en-us";
    public const string ModelPackage = "pocketsphinx-en-us";
    public const int DecoderRate = 16000;
    public const int MinInputRate = 8000;
    public const int MaxInputRate = 96000;
    private const string SearchName = "phrases";
    private static readonly object s_creationLock = new();

    private readonly PocketSphinxNative? _native;
    private readonly string _hmmDirectory;
    private readonly string _dictionaryPath;
    private readonly string? _unavailableReason;
    private readonly Lazy<IReadOnlySet<string>> _words;
    private readonly SemaphoreSlim _decoderSlots;
    private readonly ConcurrentBag<Decoder> _idle = [];
    private readonly ConcurrentBag<Decoder> _all = [];
    private volatile bool _disposed;

    public PocketSphinxRecognizer(
        string modelDirectory = DefaultModelDirectory,
        int maxDecoders = 0,
        string sphinxbaseLibrary = "libsphinxbase.so.3",
        string pocketsphinxLibrary = "libpocketsphinx.so.3")
    {
        _hmmDirectory = Path.Combine(modelDirectory, "en-us");
        _dictionaryPath = Path.Combine(modelDirectory, "cmudict-en-us.dict");
        MaxDecoders = maxDecoders > 0 ? maxDecoders : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        _decoderSlots = new SemaphoreSlim(MaxDecoders, MaxDecoders);
        _words = new Lazy<IReadOnlySet<string>>(LoadDictionary, LazyThreadSafetyMode.ExecutionAndPublication);

        _native = PocketSphinxNative.TryLoad(sphinxbaseLibrary, pocketsphinxLibrary, out var missing, out var error);
        if (_native is null)
        {
            MissingPackage = missing;
            _unavailableReason = error;
            return;
        }
        if (!File.Exists(Path.Combine(_hmmDirectory, "mdef")) || !File.Exists(_dictionaryPath))
        {
            _native = null;
            MissingPackage = ModelPackage;
            _unavailableReason = $"no acoustic model or dictionary under {modelDirectory}";
        }
    }

    public bool Available => _native is not null;

    public string? MissingPackage { get; }

    public int MaxDecoders { get; }

    /// <summary>Decoders created so far (each costs about 0.6 s once).</summary>
    public int DecoderCount => _all.Count;

    public async Task<string> RecognizeAsync(short[] pcm, int sampleRate, IReadOnlyList<string> phrases, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentNullException.ThrowIfNull(phrases);
        if (sampleRate is < MinInputRate or > MaxInputRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"rate must be {MinInputRate}..{MaxInputRate} Hz");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Available)
            throw new InvalidOperationException($"speech recognition is unavailable ({_unavailableReason}); install the Debian package {MissingPackage}");
        cancellationToken.ThrowIfCancellationRequested();

        var grammar = PhraseGrammar.Build(phrases, _words.Value);
        if (grammar.IsEmpty || pcm.Length == 0)
            return "";

        var audio = Padded(Resampler.Resample(pcm, sampleRate, DecoderRate));
        await _decoderSlots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                var decoder = TakeDecoder();
                try
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    return grammar.Match(decoder.Decode(grammar.Jsgf, audio, cancellationToken));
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

    /// <summary>
    /// Surrounds the utterance with 0.2 s of faint, fixed noise, so that batch normalisation sees some
    /// silence even in a recording cut tight around the words (exact zeros would give the feature extractor
    /// log 0). On synthesised phrases this did slightly better than no padding; half a second or more loses
    /// short single words.
    /// </summary>
    private static short[] Padded(short[] audio)
    {
        const int pad = DecoderRate / 5;
        var padded = new short[audio.Length + 2 * pad];
        uint state = 0x9E3779B9;
        for (int i = 0; i < padded.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            padded[i] = (short)((int)(state % 5) - 2);
        }
        for (int i = 0; i < audio.Length; i++)
            padded[pad + i] = (short)Math.Clamp(padded[pad + i] + audio[i], short.MinValue, short.MaxValue);
        return padded;
    }

    /// <summary>Creates the first decoder now, so that the first call does not pay for it.</summary>
    public void WarmUp()
    {
        if (!Available || !_all.IsEmpty)
            return;
        _ = _words.Value;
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

    private void Return(Decoder decoder)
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

    private Decoder TakeDecoder()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryTake(out var decoder))
            return decoder;
        // A slot is held, so fewer than MaxDecoders are in use: creating one stays within the bound.
        // Creation touches the library's global logging, so decoders are made one at a time.
        lock (s_creationLock)
            decoder = new Decoder(_native!, _hmmDirectory, _dictionaryPath);
        _all.Add(decoder);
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

    /// <summary>One native decoder; not thread-safe, used by one call at a time.</summary>
    private sealed unsafe class Decoder : IDisposable
    {
        private static bool s_logRedirected;
        private readonly PocketSphinxNative _native;
        private readonly IntPtr _ps;
        private readonly IntPtr[] _argv;
        private string? _grammar;

        public Decoder(PocketSphinxNative native, string hmm, string dict)
        {
            _native = native;
            List<string> args = ["-hmm", hmm, "-dict", dict, "-samprate", DecoderRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Each call is a whole utterance: normalise it on its own rather than on what came before.
                "-cmn", "batch", "-remove_silence", "no"];
            // The log file is process-wide and replacing it closes the old one, which a decoder busy on
            // another thread may be writing to: redirect it once, with the first decoder.
            if (!s_logRedirected)
                args.AddRange(["-logfn", "/dev/null"]);
            // The parsed configuration may keep pointers into argv, so the strings live as long as the decoder.
            _argv = new IntPtr[args.Count];
            for (int i = 0; i < args.Count; i++)
                _argv[i] = Marshal.StringToCoTaskMemUTF8(args[i]);
            IntPtr config;
            fixed (IntPtr* p = _argv)
                config = native.CmdLnParse(IntPtr.Zero, native.Args(), _argv.Length, p, 1);
            if (config == IntPtr.Zero)
            {
                FreeArgv();
                throw new InvalidOperationException("PocketSphinx rejected its configuration");
            }
            _ps = native.Init(config);
            // The decoder holds its own reference to the configuration.
            native.CmdLnFree(config);
            if (_ps == IntPtr.Zero)
            {
                FreeArgv();
                throw new InvalidOperationException("PocketSphinx failed to initialise its decoder");
            }
            s_logRedirected = true;
        }

        private void FreeArgv()
        {
            foreach (var a in _argv)
                Marshal.FreeCoTaskMem(a);
        }

        public string? Decode(string jsgf, short[] audio, CancellationToken token)
        {
            if (!string.Equals(_grammar, jsgf, StringComparison.Ordinal))
            {
                var name = Utf8(SearchName);
                var text = Utf8(jsgf);
                fixed (byte* n = name)
                fixed (byte* t = text)
                {
                    _grammar = null;
                    if (_native.SetJsgfString(_ps, n, t) < 0)
                        throw new InvalidOperationException("PocketSphinx rejected the phrase grammar");
                    if (_native.SetSearch(_ps, n) < 0)
                        throw new InvalidOperationException("PocketSphinx could not select the phrase grammar");
                }
                _grammar = jsgf;
            }

            if (_native.StartUtt(_ps) < 0)
                throw new InvalidOperationException("PocketSphinx could not start an utterance");
            bool ended = false;
            try
            {
                token.ThrowIfCancellationRequested();
                int rc;
                fixed (short* a = audio)
                    rc = _native.ProcessRaw(_ps, a, (nuint)audio.Length, 0, 1);
                if (rc < 0)
                    throw new InvalidOperationException("PocketSphinx failed to process audio");
                _native.EndUtt(_ps);
                ended = true;
                token.ThrowIfCancellationRequested();
                int score;
                var hyp = _native.GetHyp(_ps, &score);
                return hyp == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(hyp);
            }
            finally
            {
                if (!ended)
                    _native.EndUtt(_ps);
            }
        }

        private static byte[] Utf8(string s)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, bytes);
            return bytes;
        }

        public void Dispose()
        {
            _native.Free(_ps);
            FreeArgv();
        }
    }
}
