using System.Diagnostics;
using Orbisvale.Engine.Audio;

namespace Orbisvale.Testing;

/// <summary>
/// Words spoken by flite's slt voice (made from a recorded voice, so far closer to a person's than eSpeak NG's
/// formant voice, which the general recogniser mostly cannot follow), as mono float samples at 44,100 Hz:
/// what a user says into the microphone.
/// </summary>
public static class SpokenWords
{
    public static float[] Say(string words, double leadingSilence = 0.3, double trailingSilence = 0.5)
    {
        var wav = Path.Combine(Path.GetTempPath(), "orbisvale-said-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var psi = new ProcessStartInfo("flite") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-voice", "slt", "-t", words, "-o", wav }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.WaitForExit(20_000);
                if (p.ExitCode != 0) throw new InvalidOperationException("flite failed: " + p.StandardError.ReadToEnd());
            }
            var clip = WavDecoder.Decode(File.ReadAllBytes(wav));
            var speech = new float[clip.Samples];
            clip.GetData(speech, 0);
            // flite speaks at 16,000 Hz: up to the recording rate by linear interpolation.
            double ratio = clip.Frequency / 44100.0;
            int n = (int)(speech.Length / ratio);
            var result = new List<float>(new float[(int)(44100 * leadingSilence)]);
            for (int i = 0; i < n; i++)
            {
                double at = i * ratio;
                int k = (int)at;
                float a = speech[Math.Min(k, speech.Length - 1)], b = speech[Math.Min(k + 1, speech.Length - 1)];
                result.Add(a + (b - a) * (float)(at - k));
            }
            result.AddRange(new float[(int)(44100 * trailingSilence)]);
            return result.ToArray();
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
