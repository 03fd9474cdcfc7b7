using System.Diagnostics;
using System.Globalization;

namespace Orbisvale.Testing;

/// <summary>
/// SDL's disk driver as the app's sound card: espeak-ng's words in a file as the microphone, what is played
/// in another file (32-bit float stereo at 44.1 kHz), and sox's verdict on it.
/// </summary>
public static class DiskSoundCard
{
    /// <summary>Writes <paramref name="words"/> as the microphone's file (the driver reads it from the start at each opening).</summary>
    public static void WriteMicrophone(string file, string words, double pauseSeconds = 0.3, double totalSeconds = 4)
    {
        var spoken = SpokenWords.Say(words, pauseSeconds, totalSeconds);
        var bytes = new byte[spoken.Length * 4];
        Buffer.BlockCopy(spoken, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The app's environment for the disk driver.</summary>
    public static Dictionary<string, string> Environment(string microphoneFile, string playedFile) => new()
    {
        ["SDL_AUDIO_DRIVER"] = "disk",
        ["SDL_AUDIO_DISK_INPUT_FILE"] = microphoneFile,
        ["SDL_AUDIO_DISK_OUTPUT_FILE"] = playedFile,
    };

    /// <summary>sox's own verdict on what was played: its maximum amplitude.</summary>
    public static double SoxMaximum(string playedFile)
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-t", "raw", "-r", "44100", "-e", "floating-point", "-b", "32", "-c", "2", playedFile, "-n", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var report = p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        var line = report.Split('\n').First(l => l.StartsWith("Maximum amplitude", StringComparison.Ordinal));
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }
}
