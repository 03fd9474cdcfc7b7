using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>One native decoder with its dictation search (and a phrase grammar when asked); used by one call at a time.</summary>
internal sealed unsafe class PocketSphinxDecoder : IDisposable
{
    private const string DictationSearch = "dictation";
    private const string GrammarSearch = "phrases";
    private static bool s_logRedirected;
    private readonly PocketSphinxNative _native;
    private readonly IntPtr _ps;
    private readonly IntPtr[] _argv;
    private string? _grammar;
    private string? _search;
    private bool _inUtterance;
    private readonly UtteranceNormalisation? _normalisation;
    private readonly int _normalisationStep;
    private int _sinceUpdate;

    public PocketSphinxDecoder(PocketSphinxNative native, string hmm, string dict, string languageModel, string? domainArpa, PocketSphinxTuning tuning)
    {
        _native = native;
        List<string> args = ["-hmm", hmm, "-dict", dict, "-samprate", PocketSphinxRecognizer.DecoderRate.ToString(CultureInfo.InvariantCulture),
            // Live normalisation, so that words come while the recording still arrives; the recording is
            // padded with a little quiet so it starts from something like the room's level.
            "-cmn", tuning.Cmn, "-remove_silence", "no"];
        if (tuning.LanguageWeight is { } lw) args.AddRange(["-lw", lw.ToString(CultureInfo.InvariantCulture)]);
        if (tuning.Beam is { } beam) args.AddRange(["-beam", beam.ToString("E0", CultureInfo.InvariantCulture)]);
        if (tuning.WordBeam is { } wbeam) args.AddRange(["-wbeam", wbeam.ToString("E0", CultureInfo.InvariantCulture)]);
        // A fixed seed: the same recording is heard the same way each time.
        if (tuning.Dither) args.AddRange(["-dither", "yes", "-seed", "1"]);
        if (tuning.ExtraArguments is { } extra) args.AddRange(extra);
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
        if (_ps == IntPtr.Zero)
        {
            native.CmdLnFree(config);
            FreeArgv();
            throw new InvalidOperationException("PocketSphinx failed to initialise its decoder");
        }
        s_logRedirected = true;
        if (tuning.NormalisationPriorFrames is { } prior)
        {
            _normalisation = UtteranceNormalisation.TryCreate(native, _ps, prior);
            _normalisationStep = Math.Max(160, tuning.NormalisationStep);
        }
        try
        {
            SetDictation(config, languageModel, domainArpa, tuning.DomainWeight);
        }
        catch
        {
            native.Free(_ps);
            native.CmdLnFree(config);
            FreeArgv();
            throw;
        }
        // The decoder holds its own reference to the configuration.
        native.CmdLnFree(config);
    }

    private void SetDictation(IntPtr config, string languageModel, string? domainArpa, float domainWeight)
    {
        var logmath = _native.GetLogmath(_ps);
        var general = ReadModel(config, languageModel, logmath);
        var model = general;
        if (domainArpa is not null)
        {
            // ngram_model_read needs a file; ours is private to this process and gone once read.
            var path = Path.Combine(Path.GetTempPath(), $"orbisvale-hearing-{Environment.ProcessId}-{Guid.NewGuid():N}.arpa");
            IntPtr domain;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var file = new FileStream(path, options))
                    file.Write(Encoding.UTF8.GetBytes(domainArpa));
                domain = ReadModel(config, path, logmath);
            }
            finally
            {
                File.Delete(path);
            }
            var models = stackalloc IntPtr[2] { general, domain };
            var generalName = Marshal.StringToCoTaskMemUTF8("general");
            var domainName = Marshal.StringToCoTaskMemUTF8("domain");
            try
            {
                var names = stackalloc IntPtr[2] { generalName, domainName };
                var weights = stackalloc float[2] { 1 - domainWeight, domainWeight };
                model = _native.NgramSetInit(config, models, names, weights, 2);
            }
            finally
            {
                Marshal.FreeCoTaskMem(generalName);
                Marshal.FreeCoTaskMem(domainName);
            }
            if (model == IntPtr.Zero)
            {
                _native.NgramFree(general);
                _native.NgramFree(domain);
                throw new InvalidOperationException("PocketSphinx could not interpolate the language models");
            }
        }
        var name = Utf8(DictationSearch);
        fixed (byte* n = name)
        {
            // The search takes over the model.
            if (_native.SetLm(_ps, n, model) < 0)
                throw new InvalidOperationException("PocketSphinx rejected the language model");
        }
    }

    private IntPtr ReadModel(IntPtr config, string path, IntPtr logmath)
    {
        var bytes = Utf8(path);
        IntPtr model;
        fixed (byte* p = bytes)
            model = _native.NgramRead(config, p, 0, logmath);
        return model == IntPtr.Zero ? throw new InvalidOperationException($"PocketSphinx could not read the language model {path}") : model;
    }

    private void FreeArgv()
    {
        foreach (var a in _argv)
            Marshal.FreeCoTaskMem(a);
    }

    private void Select(string search)
    {
        if (_search == search) return;
        var name = Utf8(search);
        fixed (byte* n = name)
            if (_native.SetSearch(_ps, n) < 0)
                throw new InvalidOperationException($"PocketSphinx could not select its {search} search");
        _search = search;
    }

    /// <summary>False when the library's layout did not check out and normalisation carries over between utterances.</summary>
    public bool NormalisesEachUtterance => _normalisation is not null;

    public void StartDictation()
    {
        Select(DictationSearch);
        if (_native.StartUtt(_ps) < 0)
            throw new InvalidOperationException("PocketSphinx could not start an utterance");
        _inUtterance = true;
    }

    /// <summary>Before the utterance's first audio: its normalisation starts from the mean of <paramref name="audio"/> (its first stretch).</summary>
    public void PrimeNormalisation(ReadOnlySpan<short> audio)
    {
        _sinceUpdate = 0;
        _normalisation?.Prime(audio);
    }

    /// <summary>Feeds 16 kHz audio into the utterance; returns the best words so far.</summary>
    public string? Feed(ReadOnlySpan<short> audio)
    {
        // In steps counted over the whole utterance, the mean following it after each, so a recording is
        // normalised the same whether it comes in one piece or as it is spoken.
        var start = 0;
        while (start < audio.Length)
        {
            var length = _normalisation is null ? audio.Length - start : Math.Min(audio.Length - start, _normalisationStep - _sinceUpdate);
            var piece = audio.Slice(start, length);
            int rc;
            fixed (short* a = piece)
                rc = _native.ProcessRaw(_ps, a, (nuint)piece.Length, 0, 0);
            if (rc < 0)
                throw new InvalidOperationException("PocketSphinx failed to process audio");
            start += length;
            if (_normalisation is null) continue;
            _sinceUpdate += length;
            if (_sinceUpdate < _normalisationStep) continue;
            _sinceUpdate = 0;
            _normalisation.Follow();
        }
        return Hypothesis();
    }

    public string? EndDictation()
    {
        EndUtterance();
        return Hypothesis();
    }

    /// <summary>Ends an utterance left open (a call that went away), so the decoder can serve the next one.</summary>
    public void EndUtterance()
    {
        if (!_inUtterance) return;
        _inUtterance = false;
        _native.EndUtt(_ps);
    }

    private string? Hypothesis()
    {
        int score;
        var hyp = _native.GetHyp(_ps, &score);
        return hyp == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(hyp);
    }

    public string? DecodeWithGrammar(string jsgf, short[] audio, CancellationToken token)
    {
        if (!string.Equals(_grammar, jsgf, StringComparison.Ordinal))
        {
            var name = Utf8(GrammarSearch);
            var text = Utf8(jsgf);
            fixed (byte* n = name)
            fixed (byte* t = text)
            {
                _grammar = null;
                if (_native.SetJsgfString(_ps, n, t) < 0)
                    throw new InvalidOperationException("PocketSphinx rejected the phrase grammar");
            }
            _grammar = jsgf;
            _search = null;
        }
        Select(GrammarSearch);

        if (_native.StartUtt(_ps) < 0)
            throw new InvalidOperationException("PocketSphinx could not start an utterance");
        _inUtterance = true;
        try
        {
            token.ThrowIfCancellationRequested();
            int rc;
            fixed (short* a = audio)
                rc = _native.ProcessRaw(_ps, a, (nuint)audio.Length, 0, 1);
            if (rc < 0)
                throw new InvalidOperationException("PocketSphinx failed to process audio");
            EndUtterance();
            token.ThrowIfCancellationRequested();
            return Hypothesis();
        }
        finally
        {
            EndUtterance();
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
        _normalisation?.Dispose();
        _native.Free(_ps);
        FreeArgv();
    }
}
