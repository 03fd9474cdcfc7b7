using System.Numerics;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Takes steady background noise (a fan, a hum, a room's hiss) out of 16 kHz speech before it is decoded:
/// short-time spectra with half-overlapping square-root Hann windows, a noise level per frequency that
/// follows the quietest stretches (it falls at once and rises slowly, so speech does not lift it), and a
/// gain that removes what lies near that level, kept above a floor so the voice is never cut out. Works on
/// audio as it arrives, 16 ms behind it.
/// </summary>
public sealed class NoiseSuppressor
{
    private const int Size = 512;
    private const int Hop = Size / 2;
    private const int Bins = Size / 2 + 1;

    private static readonly float[] s_window = MakeWindow();

    private readonly float _oversubtraction;
    private readonly float _floor;
    private readonly float[] _input = new float[Size];
    private readonly float[] _overlap = new float[Hop];
    private readonly double[] _noise = new double[Bins];
    private readonly double[] _smoothed = new double[Bins];
    private readonly Complex[] _spectrum = new Complex[Size];
    private int _filled;
    private int _frames;

    public NoiseSuppressor(float oversubtraction = 1.5f, float floor = 0.15f)
    {
        _oversubtraction = oversubtraction;
        _floor = floor;
    }

    /// <summary>Adds audio; returns what is ready (Hop samples for each Hop taken in, after the first).</summary>
    public short[] Push(ReadOnlySpan<short> audio)
    {
        var output = new List<short>(audio.Length + Hop);
        foreach (var s in audio)
        {
            _input[Hop + _filled++] = s;
            if (_filled < Hop) continue;
            ProcessFrame(output);
            _filled = 0;
        }
        return [.. output];
    }

    /// <summary>The rest, once no more audio comes.</summary>
    public short[] Flush()
    {
        var output = new List<short>(2 * Hop);
        var pending = _filled;
        for (var i = _filled; i < Hop; i++) _input[Hop + i] = 0;
        _filled = 0;
        ProcessFrame(output);
        // What is left of the real input sits in the overlap: one more frame of zeros brings it out.
        Array.Clear(_input, Hop, Hop);
        ProcessFrame(output);
        // The first frame's output is the half before any input: drop what was never input.
        var keep = Math.Max(0, output.Count - (2 * Hop - pending) + Hop);
        return [.. output.Take(Math.Min(output.Count, keep))];
    }

    private void ProcessFrame(List<short> output)
    {
        for (var i = 0; i < Size; i++) _spectrum[i] = new Complex(_input[i] * s_window[i], 0);
        Fft(_spectrum);
        for (var k = 0; k < Bins; k++)
        {
            var power = _spectrum[k].Real * _spectrum[k].Real + _spectrum[k].Imaginary * _spectrum[k].Imaginary;
            if (_frames <= 1) // the first frame is half zeros from before the start
            {
                _smoothed[k] = power;
                _noise[k] = power;
            }
            else
            {
                _smoothed[k] = 0.7 * _smoothed[k] + 0.3 * power;
                // Falls to the quietest level at once, rises about 3 dB a second, so speech cannot lift it.
                _noise[k] = _smoothed[k] < _noise[k] ? _smoothed[k] : _noise[k] * 1.011;
            }
            var gain = power <= 0 ? _floor : Math.Max(_floor, 1 - _oversubtraction * _noise[k] / power);
            _spectrum[k] *= gain;
            if (k > 0 && k < Size / 2) _spectrum[Size - k] = Complex.Conjugate(_spectrum[k]);
        }
        _frames++;
        InverseFft(_spectrum);
        // The first frame has only half its input (the rest is the zeros before the start): its first half
        // is before the audio began, so a frame's first half joins the previous frame's second half.
        if (_frames > 1)
        {
            for (var i = 0; i < Hop; i++)
                output.Add(Clamp(_overlap[i] + (float)_spectrum[i].Real * s_window[i]));
        }
        for (var i = 0; i < Hop; i++) _overlap[i] = (float)_spectrum[Hop + i].Real * s_window[Hop + i];
        Array.Copy(_input, Hop, _input, 0, Hop);
    }

    private static short Clamp(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

    private static float[] MakeWindow()
    {
        var w = new float[Size];
        for (var i = 0; i < Size; i++) w[i] = (float)Math.Sqrt(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size));
        return w;
    }

    private static void InverseFft(Complex[] data)
    {
        for (var i = 0; i < data.Length; i++) data[i] = Complex.Conjugate(data[i]);
        Fft(data);
        for (var i = 0; i < data.Length; i++) data[i] = Complex.Conjugate(data[i]) / data.Length;
    }

    /// <summary>In-place radix-2 FFT.</summary>
    private static void Fft(Complex[] data)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var start = 0; start < n; start += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = data[start + k];
                    var b = data[start + k + len / 2] * w;
                    data[start + k] = a + b;
                    data[start + k + len / 2] = a - b;
                    w *= step;
                }
            }
        }
    }
}
