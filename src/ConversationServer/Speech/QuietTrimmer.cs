namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Holds back the quiet stretches of an utterance that arrives in pieces: quiet between words goes on once
/// speech follows it, but the quiet before the first word and after the last is cut to a quarter of a second.
/// A decoder fed seconds of near-silence (a button held after the words, the closing pause of a hands-free
/// turn) tends to hear a short word in it ("on", "huh"). The first quarter second of a pause after speech
/// goes on at once, since it is kept whatever follows: the decoder has it behind it when the utterance ends.
/// </summary>
public sealed class QuietTrimmer
{
    internal const double KeptSeconds = 0.25;
    private readonly int _frame;
    private readonly int _kept;
    private readonly List<short> _pending = [];
    private readonly List<short> _partial = [];
    private double _loudest;
    private bool _spoken;
    private int _passedQuiet;

    public QuietTrimmer(int sampleRate)
    {
        _frame = sampleRate / 100;
        _kept = (int)(sampleRate * KeptSeconds);
    }

    /// <summary>Adds audio; returns what may go to the decoder now.</summary>
    public short[] Push(ReadOnlySpan<short> audio)
    {
        var output = new List<short>(audio.Length);
        foreach (var s in audio)
        {
            _partial.Add(s);
            if (_partial.Count < _frame) continue;
            Frame(output);
        }
        return [.. output];
    }

    /// <summary>The end of the utterance: a little of the held-back quiet, the rest dropped.</summary>
    public short[] Flush()
    {
        _pending.AddRange(_partial);
        _partial.Clear();
        var n = Math.Min(Math.Max(0, _kept - _passedQuiet), _pending.Count);
        var tail = _pending.GetRange(0, n).ToArray();
        _pending.Clear();
        if (_spoken) _passedQuiet += n;
        return tail;
    }

    /// <summary>Samples of quiet passed on after the last speech so far (after <see cref="Flush"/>: all of it).</summary>
    public int TrailingQuiet => _spoken ? _passedQuiet : 0;

    private void Frame(List<short> output)
    {
        double sum = 0;
        foreach (var s in _partial) sum += (double)s * s;
        var rms = Math.Sqrt(sum / _partial.Count);
        _loudest = Math.Max(_loudest, rms);
        // Quiet: under an absolute floor, or 30 dB under the loudest so far.
        var quiet = rms < Math.Max(100, _loudest * 0.0316);
        if (quiet && _spoken && _pending.Count == 0 && _passedQuiet + _partial.Count <= _kept)
        {
            output.AddRange(_partial);
            _passedQuiet += _partial.Count;
        }
        else if (quiet)
        {
            _pending.AddRange(_partial);
            // Before the first word only the last quarter second matters.
            if (!_spoken && _pending.Count > _kept) _pending.RemoveRange(0, _pending.Count - _kept);
        }
        else
        {
            _spoken = true;
            _passedQuiet = 0;
            output.AddRange(_pending);
            _pending.Clear();
            output.AddRange(_partial);
        }
        _partial.Clear();
    }
}
