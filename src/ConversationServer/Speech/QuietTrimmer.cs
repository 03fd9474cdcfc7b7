namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Holds back the quiet stretches of an utterance that arrives in pieces: quiet between words goes on once
/// speech follows it, but the quiet before the first word and after the last is cut to a quarter of a second.
/// A decoder fed seconds of near-silence (a button held after the words, the closing pause of a hands-free
/// turn) tends to hear a short word in it ("on", "huh").
/// </summary>
public sealed class QuietTrimmer
{
    private const double KeptSeconds = 0.25;
    private readonly int _frame;
    private readonly int _kept;
    private readonly List<short> _pending = [];
    private readonly List<short> _partial = [];
    private double _loudest;
    private bool _spoken;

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
        var n = Math.Min(_kept, _pending.Count);
        var tail = _pending.GetRange(0, n).ToArray();
        _pending.Clear();
        return tail;
    }

    private void Frame(List<short> output)
    {
        double sum = 0;
        foreach (var s in _partial) sum += (double)s * s;
        var rms = Math.Sqrt(sum / _partial.Count);
        _loudest = Math.Max(_loudest, rms);
        // Quiet: under an absolute floor, or 30 dB under the loudest so far.
        var quiet = rms < Math.Max(100, _loudest * 0.0316);
        if (quiet)
        {
            _pending.AddRange(_partial);
            // Before the first word only the last quarter second matters.
            if (!_spoken && _pending.Count > _kept) _pending.RemoveRange(0, _pending.Count - _kept);
        }
        else
        {
            _spoken = true;
            output.AddRange(_pending);
            _pending.Clear();
            output.AddRange(_partial);
        }
        _partial.Clear();
    }
}
