using System.Diagnostics;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>
/// Words spoken by one of flite's voices made from recorded speech (16 kHz), as a user would say them;
/// eSpeak NG's formant voice is far from a person's and mostly lost on a general recogniser.
/// </summary>
public static class FliteVoice
{
    public static string? Missing => File.Exists("/usr/bin/flite") ? null : "flite missing: install flite";

    public static short[] Say(string text, string voice = "slt")
    {
        var wav = Path.Combine(Path.GetTempPath(), "orbisvale-flite-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var psi = new ProcessStartInfo("flite") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-voice", voice, "-t", text, "-o", wav }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.WaitForExit(20_000);
                if (p.ExitCode != 0) throw new InvalidOperationException("flite failed: " + p.StandardError.ReadToEnd());
            }
            var (rate, pcm) = Wav.Parse(File.ReadAllBytes(wav));
            Assert.Equal(16000, rate);
            return pcm;
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>The same at <paramref name="rate"/>, as 16-bit little-endian bytes (what a caller sends).</summary>
    public static byte[] Bytes(string text, int rate = 44100, string voice = "slt")
    {
        var pcm = Resampler.Resample(Say(text, voice), 16000, rate);
        var bytes = new byte[pcm.Length * 2];
        for (var i = 0; i < pcm.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), pcm[i]);
        return bytes;
    }
}
