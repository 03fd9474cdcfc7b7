namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// One utterance on a decoder held for it: audio is resampled to 16 kHz and decoded as it arrives, so the
/// words at the end cost only the last piece. The decoder goes back to the pool when the stream is disposed.
/// </summary>
internal sealed class PocketSphinxStream : ISpeechStream
{
    private const int Pad = PocketSphinxRecognizer.DecoderRate / 5;
    private readonly PocketSphinxDecoder _decoder;
    private readonly StreamingResampler _resampler;
    private readonly NoiseSuppressor? _suppressor;
    private readonly QuietTrimmer _quiet = new(PocketSphinxRecognizer.DecoderRate);
    private readonly Action<PocketSphinxDecoder, bool> _release;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly int _lookAhead;
    private List<short>? _held = [];
    private string _heard = "";
    private bool _finished;
    private bool _released;

    public PocketSphinxStream(PocketSphinxDecoder decoder, int sampleRate, PocketSphinxTuning tuning, Action<PocketSphinxDecoder, bool> release)
    {
        _suppressor = tuning.SuppressNoise ? new NoiseSuppressor(tuning.Oversubtraction, tuning.SuppressionFloor) : null;
        _decoder = decoder;
        _release = release;
        _resampler = new StreamingResampler(sampleRate, PocketSphinxRecognizer.DecoderRate);
        // Counted after the quiet kept before the first word, so the mean is mostly the voice's, not the room's.
        _lookAhead = tuning.NormalisationPriorFrames is null ? 0
            : (int)((QuietTrimmer.KeptSeconds + tuning.NormalisationLookAhead) * PocketSphinxRecognizer.DecoderRate);
        _decoder.StartDictation();
    }

    /// <summary>
    /// The utterance's first stretch is held until there is enough of it to start the normalisation from
    /// (or the utterance ends); then the padding and what was held go in, and the rest as it comes. Returns
    /// what may be decoded now.
    /// </summary>
    private short[] Hold(short[] audio, bool end)
    {
        if (_held is null) return audio;
        _held.AddRange(audio);
        if (_held.Count < _lookAhead && !end) return [];
        var first = _held.ToArray();
        _held = null;
        _decoder.PrimeNormalisation(first);
        return [.. Quiet(Pad, 0), .. first];
    }

    public async Task<string> AcceptAsync(ReadOnlyMemory<short> pcm, CancellationToken cancellationToken)
    {
        await _turn.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_released, this);
            if (_finished) throw new InvalidOperationException("the utterance has ended");
            var audio = _resampler.Push(pcm.Span);
            if (_suppressor is not null) audio = _suppressor.Push(audio);
            audio = _quiet.Push(audio);
            if (audio.Length == 0) return _heard;
            AddQuiet(audio);
            var (fed, heard) = await Task.Run(() =>
            {
                var now = Hold(audio, end: false);
                return now.Length == 0 ? (false, null) : (true, _decoder.Feed(now));
            }, cancellationToken).ConfigureAwait(false);
            return fed ? _heard = PhraseGrammar.Normalise(heard ?? "") : _heard;
        }
        finally
        {
            _turn.Release();
        }
    }

    public async Task<string> FinishAsync(CancellationToken cancellationToken)
    {
        await _turn.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_released, this);
            if (_finished) return _heard;
            var rest = _resampler.Flush();
            if (_suppressor is not null) rest = [.. _suppressor.Push(rest), .. _suppressor.Flush()];
            rest = [.. _quiet.Push(rest), .. _quiet.Flush()];
            AddQuiet(rest);
            // The recording's own closing quiet, where it has some, ends the last word as the padding would:
            // padding on top of it only costs decoding after the user has stopped.
            var endPad = Math.Max(0, Pad - _quiet.TrailingQuiet);
            var heard = await Task.Run(() =>
            {
                _decoder.Feed(Hold(rest, end: true));
                _decoder.Feed(Quiet(endPad, 1));
                return _decoder.EndDictation();
            }, cancellationToken).ConfigureAwait(false);
            _finished = true;
            return _heard = PhraseGrammar.Normalise(heard ?? "");
        }
        finally
        {
            _turn.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _turn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_released) return;
            _released = true;
            _decoder.EndUtterance();
            _release(_decoder, _finished);
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>
    /// Faint, fixed noise (never exact zeros, which would give the feature extractor log 0) added under the
    /// audio, so a recording cut tight around the words or holding digital silence still decodes.
    /// </summary>
    private static void AddQuiet(short[] audio)
    {
        var quiet = Quiet(audio.Length, 2);
        for (int i = 0; i < audio.Length; i++)
            audio[i] = (short)Math.Clamp(audio[i] + quiet[i], short.MinValue, short.MaxValue);
    }

    private static short[] Quiet(int length, uint seed)
    {
        var samples = new short[length];
        uint state = 0x9E3779B9 ^ seed;
        for (int i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            samples[i] = (short)((int)(state % 5) - 2);
        }
        return samples;
    }

    /// <summary>The utterance with 0.2 s of that faint noise before and after (the grammar decoder's whole-recording input).</summary>
    public static short[] Padded(short[] audio)
    {
        var padded = Quiet(audio.Length + 2 * Pad, 0);
        for (int i = 0; i < audio.Length; i++)
            padded[Pad + i] = (short)Math.Clamp(padded[Pad + i] + audio[i], short.MinValue, short.MaxValue);
        return padded;
    }
}
