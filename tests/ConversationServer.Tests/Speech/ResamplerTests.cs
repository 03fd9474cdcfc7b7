/*
 * Tests Resampler with synthetic signals: output lengths, sine tones that must pass unchanged,
 * tones and mirror images that must vanish, and clipping at full scale. SignalMath generates the
 * input and measures the output. Frequency and level are measured in the middle of the signal,
 * because the filter distorts its ends.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class ResamplerTests
{
    /// <summary>
    /// The expected length is inLength * outRate / inRate, rounded to the nearest integer. For
    /// example, 1,000 * 16,000 / 44,100 = 362.81 gives 363.
    /// </summary>
    [Theory]
    [InlineData(22050, 44100, 0, 0)]
    [InlineData(22050, 44100, 1, 2)]
    [InlineData(22050, 44100, 22051, 44102)]
    [InlineData(44100, 16000, 44100, 16000)]
    [InlineData(44100, 16000, 3, 1)]        // 1.088 → 1
    [InlineData(44100, 16000, 441, 160)]
    [InlineData(44100, 16000, 1000, 363)]   // 362.81 → 363
    [InlineData(48000, 16000, 5, 2)]        // 1.667 → 2
    [InlineData(48000, 16000, 3, 1)]
    [InlineData(16000, 44100, 1, 3)]        // 2.756 → 3
    [InlineData(8000, 16000, 7, 14)]
    [InlineData(11025, 16000, 100, 145)]    // 145.12 → 145
    [InlineData(44101, 16000, 44101, 16000)]
    public void Output_length_is_the_rounded_rate_ratio(int inRate, int outRate, int inLength, int expected)
    {
        Assert.Equal(expected, Resampler.OutputLength(inLength, inRate, outRate));
        // The predicted length and the length really produced must agree, also for an empty input.
        Assert.Equal(expected, Resampler.Resample(new short[inLength], inRate, outRate).Length);
    }

    [Theory]
    [InlineData(22050, 44100, 440.0)]
    [InlineData(22050, 44100, 3000.0)]
    [InlineData(22050, 44100, 9000.0)]
    [InlineData(44100, 16000, 440.0)]
    [InlineData(44100, 16000, 6000.0)]
    [InlineData(48000, 16000, 1000.0)]
    [InlineData(16000, 44100, 2500.0)]
    [InlineData(8000, 16000, 3000.0)]
    [InlineData(44101, 16000, 1234.0)] // too many phases to tabulate: coefficients computed per sample
    public void A_sine_keeps_its_frequency_and_amplitude(int inRate, int outRate, double frequency)
    {
        const double amplitude = 12000;
        // As many samples as the rate.
        var input = SignalMath.Sine(frequency, amplitude, inRate, inRate); // one second
        var output = Resampler.Resample(input, inRate, outRate);

        // Measure away from the edges, where the filter sees zeros beyond the signal.
        var middle = output.AsSpan(outRate / 10, outRate * 8 / 10);
        // Zero crossings reveal a wrong speed: 440 Hz must come out between 439.56 and 440.44.
        Assert.InRange(SignalMath.ZeroCrossingFrequency(middle, outRate), frequency * 0.999, frequency * 1.001);
        // The level may be off by 2%, from 11,760 to 12,240, which would reveal a filter with the
        // wrong gain.
        Assert.InRange(SignalMath.ToneAmplitude(middle, frequency, outRate), amplitude * 0.98, amplitude * 1.02);
    }

    [Fact]
    public void Doubling_the_rate_leaves_no_mirror_image()
    {
        // Naive up-sampling (sample repetition or linear interpolation) leaves a strong image at
        // 22,050 - f; a proper low-pass removes it.
        var input = SignalMath.Sine(5000, 12000, 22050, 22050);
        // Drops 4,410 samples, a tenth of a second, at each end of the 44,100.
        var output = Resampler.Resample(input, 22050, 44100).AsSpan(4410, 35280);
        double image = SignalMath.ToneAmplitude(output, 22050 - 5000, 44100);
        // The limit is 12, a thousandth of the input amplitude or -60 dB.
        Assert.True(image < 12000 * 1e-3, $"image at 17,050 Hz has amplitude {image:F1}");
    }

    [Fact]
    public void Down_sampling_removes_tones_above_the_new_nyquist_frequency()
    {
        // 11 kHz cannot exist at 16 kHz; without filtering it would alias to 5 kHz.
        var input = SignalMath.Sine(11000, 12000, 44100, 44100);
        // Keeps the middle 12,800 of 16,000 samples, away from the filter's start and end.
        var output = Resampler.Resample(input, 44100, 16000).AsSpan(1600, 12800);
        // RMS catches residue at any frequency, not only at the 5 kHz alias.
        Assert.True(SignalMath.Rms(output) < 12000 * 1e-3, $"residue RMS {SignalMath.Rms(output):F1}");
    }

    [Fact]
    public void Samples_stay_in_range_when_a_full_scale_square_wave_rings()
    {
        // Twenty samples high and twenty low make a period of 40, about 551 Hz, with jumps across
        // the whole range of a short.
        var square = new short[4000];
        for (int i = 0; i < square.Length; i++)
            square[i] = (i / 20) % 2 == 0 ? short.MaxValue : short.MinValue;
        // At twice the rate an edge is spread over more than one step, so it stays below the limit
        // of 50,000, while a wrapped sample would jump by about 65,000.
        var output = Resampler.Resample(square, 22050, 44100);
        // Ringing overshoots full scale; it must clip, not wrap around to the opposite sign.
        for (int i = 1; i < output.Length; i++)
            Assert.True(Math.Abs(output[i] - output[i - 1]) < 50000, $"wrap-around at {i}");
    }

    [Fact]
    public void Same_rate_copies_and_bad_rates_are_refused()
    {
        short[] x = [1, 2, 3];
        var y = Resampler.Resample(x, 16000, 16000);
        Assert.Equal(x, y);
        // Even with nothing to convert the caller gets a new array, so changing the result leaves
        // the input alone.
        Assert.NotSame(x, y);
        // Zero and negative rates are refused, on the input side as well as the output side.
        Assert.Throws<ArgumentOutOfRangeException>(() => Resampler.Resample(x, 0, 16000));
        Assert.Throws<ArgumentOutOfRangeException>(() => Resampler.Resample(x, 16000, -1));
    }
}
