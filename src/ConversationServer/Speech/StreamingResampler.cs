namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// <see cref="Resampler"/> over audio that arrives in pieces, giving exactly what resampling the whole
/// recording at once gives: blocks start on a whole period of the rate ratio and carry enough input on
/// either side for the filter, so the pieces join without a seam.
/// </summary>
public sealed class StreamingResampler
{
    private readonly int _inRate;
    private readonly int _outRate;
    private readonly int _step;
    private readonly int _block;
    private readonly int _margin;
    private readonly List<short> _input = [];
    private long _dropped;  // input samples before _input[0]
    private long _done;     // input samples already turned into output
    private long _emitted;  // output samples handed out

    public StreamingResampler(int inputRate, int outputRate)
    {
        _inRate = inputRate;
        _outRate = outputRate;
        _step = inputRate / Gcd(inputRate, outputRate);
        _block = RoundUp(inputRate / 10, _step);
        _margin = RoundUp(Math.Max(128, 24 * inputRate / outputRate), _step);
    }

    /// <summary>Adds input; returns the output that is now final.</summary>
    public short[] Push(ReadOnlySpan<short> input)
    {
        if (_inRate == _outRate)
        {
            _emitted += input.Length;
            return input.ToArray();
        }
        foreach (var s in input) _input.Add(s);
        var output = new List<short>();
        while (_dropped + _input.Count - _done >= _block + _margin)
            output.AddRange(Run(_done + _block));
        return [.. output];
    }

    /// <summary>The rest of the output, once no more input comes.</summary>
    public short[] Flush()
    {
        if (_inRate == _outRate) return [];
        return Run(_dropped + _input.Count);
    }

    private short[] Run(long end)
    {
        long from = Math.Max(0, _done - _margin);
        long to = Math.Min(_dropped + _input.Count, end + _margin);
        var segment = _input.GetRange((int)(from - _dropped), (int)(to - from)).ToArray();
        var resampled = Resampler.Resample(segment, _inRate, _outRate);
        long segmentStart = from * _outRate / _inRate; // exact: from is a whole number of steps
        long wanted = end == _dropped + _input.Count && to == end
            ? Resampler.OutputLength((int)(end), _inRate, _outRate) - _emitted
            : (end - _done) * _outRate / _inRate;
        var offset = (int)(_emitted - segmentStart);
        var take = (int)Math.Clamp(wanted, 0, resampled.Length - offset);
        var result = resampled.AsSpan(offset, take).ToArray();
        _emitted += take;
        _done = end;
        // Keep only the margin the next block needs.
        var keepFrom = Math.Max(_dropped, _done - _margin);
        _input.RemoveRange(0, (int)(keepFrom - _dropped));
        _dropped = keepFrom;
        return result;
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
