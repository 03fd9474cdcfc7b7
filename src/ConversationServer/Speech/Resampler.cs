using System.Collections.Concurrent;
using System.Numerics;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Band-limited sample-rate conversion of 16-bit mono PCM: a Kaiser-windowed sinc, evaluated as a
/// polyphase filter bank when the reduced rate ratio is small enough to tabulate (22,050 → 44,100 has two
/// phases, 44,100 → 16,000 has 160). The cut-off sits just below the lower of the two Nyquist frequencies,
/// so up-sampling leaves no images and down-sampling leaves no aliases.
/// </summary>
public static class Resampler
{
    private const int ZeroCrossings = 16;
    private const double Rolloff = 0.94;
    private const double KaiserBeta = 8.6;
    private const int MaxTabulatedPhases = 2048;

    private static readonly ConcurrentDictionary<(int, int), Bank> s_banks = new();

    /// <summary>The output length for <paramref name="inputLength"/> samples: round(n · out / in), halves up.</summary>
    public static int OutputLength(int inputLength, int inputRate, int outputRate)
    {
        CheckRates(inputRate, outputRate);
        ArgumentOutOfRangeException.ThrowIfNegative(inputLength);
        return (int)((2L * inputLength * outputRate + inputRate) / (2L * inputRate));
    }

    public static short[] Resample(ReadOnlySpan<short> input, int inputRate, int outputRate)
    {
        int outLength = OutputLength(input.Length, inputRate, outputRate);
        var output = new short[outLength];
        if (inputRate == outputRate)
        {
            input.CopyTo(output);
            return output;
        }
        if (input.Length == 0)
            return output;

        var bank = s_banks.GetOrAdd((inputRate, outputRate), static key => new Bank(key.Item1, key.Item2));
        bank.Run(input, output);
        return output;
    }

    private static void CheckRates(int inputRate, int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inputRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
    }

    /// <summary>The filter for one rate pair: output sample j sits at input time j · M / L.</summary>
    private sealed class Bank
    {
        private readonly int _up;      // L
        private readonly int _down;    // M
        private readonly double _cutoff; // in cycles per input sample × 2 (1.0 = input Nyquist)
        private readonly int _halfTaps;
        private readonly int _taps;
        // Each phase's taps padded with zeros to whole vectors: the dot product then has no scalar tail.
        private readonly int _stride;
        private readonly float[]? _table; // [phase * _stride + k]

        public Bank(int inputRate, int outputRate)
        {
            int g = Gcd(inputRate, outputRate);
            _up = outputRate / g;
            _down = inputRate / g;
            _cutoff = Math.Min(1.0, outputRate / (double)inputRate) * Rolloff;
            _halfTaps = (int)Math.Ceiling(ZeroCrossings / _cutoff);
            _taps = 2 * _halfTaps + 1;
            int lanes = Vector<float>.Count;
            _stride = (_taps + lanes - 1) / lanes * lanes;
            if (_up <= MaxTabulatedPhases)
            {
                _table = new float[_up * _stride];
                for (int phase = 0; phase < _up; phase++)
                    FillPhase(phase / (double)_up, _table.AsSpan(phase * _stride, _taps));
            }
        }

        public void Run(ReadOnlySpan<short> input, Span<short> output)
        {
            // Float copy with _halfTaps zeros on each side: every output is then one plain dot product.
            // The padding past the last tap reads zeros too. Rented: a reply's seconds of audio would
            // otherwise leave a large-object-heap array behind on every call.
            int length = input.Length + 2 * _halfTaps + 1 + (_stride - _taps);
            var rented = System.Buffers.ArrayPool<float>.Shared.Rent(length);
            try
            {
                Run(input, output, rented.AsSpan(0, length));
            }
            finally
            {
                System.Buffers.ArrayPool<float>.Shared.Return(rented);
            }
        }

        private void Run(ReadOnlySpan<short> input, Span<short> output, Span<float> x)
        {
            x[.._halfTaps].Clear();
            x[(_halfTaps + input.Length)..].Clear();
            for (int i = 0; i < input.Length; i++)
                x[_halfTaps + i] = input[i];
            var scratch = _table is null ? new float[_stride] : null;
            var table = _table;
            // The phase and centre advance by fixed steps: no division per output sample.
            long center = 0;
            int phase = 0, stepCenter = _down / _up, stepPhase = _down % _up;
            for (int j = 0; j < output.Length; j++)
            {
                ReadOnlySpan<float> h;
                if (table is not null)
                {
                    h = table.AsSpan(phase * _stride, _stride);
                }
                else
                {
                    FillPhase(phase / (double)_up, scratch.AsSpan(0, _taps));
                    h = scratch;
                }
                // Tap k weighs input sample center - _halfTaps + k, which sits at x[center + k].
                output[j] = Clamp(Dot(h, x.Slice((int)center, _stride)));
                center += stepCenter;
                phase += stepPhase;
                if (phase >= _up)
                {
                    phase -= _up;
                    center++;
                }
            }
        }

        // Both spans are whole vectors long; read as vectors without a slice per step.
        private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
        {
            var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(b);
            var acc = Vector<float>.Zero;
            for (int i = 0; i < va.Length && i < vb.Length; i++)
                acc += va[i] * vb[i];
            return Vector.Sum(acc);
        }

        // Coefficients for an output that lies `frac` input samples after the centre tap, normalised to a DC
        // gain of exactly one so that every phase has the same loudness.
        private void FillPhase(double frac, Span<float> h)
        {
            double sum = 0;
            for (int k = 0; k < h.Length; k++)
            {
                double u = k - _halfTaps - frac; // input index minus output time
                double v = _cutoff * Sinc(_cutoff * u) * Kaiser(u / (_halfTaps + 1));
                h[k] = (float)v;
                sum += v;
            }
            float scale = (float)(1.0 / sum);
            for (int k = 0; k < h.Length; k++)
                h[k] *= scale;
        }

        private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

        private static double Kaiser(double x)
        {
            if (Math.Abs(x) >= 1)
                return 0;
            return BesselI0(KaiserBeta * Math.Sqrt(1 - x * x)) / BesselI0(KaiserBeta);
        }

        private static double BesselI0(double x)
        {
            double sum = 1, term = 1, q = x * x / 4;
            for (int k = 1; k < 64; k++)
            {
                term *= q / (k * k);
                sum += term;
                if (term < sum * 1e-17)
                    break;
            }
            return sum;
        }

        private static short Clamp(float v)
        {
            float r = MathF.Round(v);
            return r >= short.MaxValue ? short.MaxValue : r <= short.MinValue ? short.MinValue : (short)r;
        }

        private static int Gcd(int a, int b)
        {
            while (b != 0)
                (a, b) = (b, a % b);
            return a;
        }
    }
}
