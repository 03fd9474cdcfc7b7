using System.Diagnostics;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Bench;

/// <summary>
/// Sound: (1) the mixer with 8 sources playing, per frame of 1/60 s (735 stereo frames, the work a device
/// pull does for one frame of game), 44.1 kHz mono clips and 22.05 kHz ones that are resampled; (2) the
/// delay from a chunk of samples arriving from the capture device (SDL's disk driver reading a file as the
/// microphone, in real time) to its samples being in the recording clip, with the main loop at 60 frames a
/// second. Prints medians and p95.
/// </summary>
public static class AudioBench
{
    public static int Run(string[] args)
    {
        Mixing(44100);
        Mixing(22050);
        CaptureDelay(args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10);
        return 0;
    }

    private static void Mixing(int rate)
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Create("speech", rate * 30, 1, rate);
        var data = new float[clip.Samples];
        var random = new Random(1);
        for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
        clip.SetData(data, 0);
        for (int i = 0; i < 8; i++)
        {
            var source = new SceneObject("source " + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = 0.2f;
            source.Loop = true;
            source.Play();
        }
        var buffer = new float[735 * AudioMixer.OutputChannels];
        var times = new List<double>();
        for (int frame = 0; frame < 3000; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            AudioMixer.Mix(buffer);
            if (frame >= 200) times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        Console.WriteLine($"mix 8 sources, {rate} Hz clips: median {Stats.Median(times):F1} µs per frame, p95 {Stats.Percentile(times, 0.95):F1} µs ({AudioMixer.ActiveVoices} voices playing)");
    }

    private static void CaptureDelay(int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-audio-").FullName;
        try
        {
            var input = Path.Combine(dir, "in.raw");
            File.WriteAllBytes(input, new byte[44100 * 4 * (seconds + 1)]);
            using var host = new HeadlessHost();
            SdlAudio.SetHint("SDL_AUDIO_DRIVER", "disk");
            SdlAudio.SetHint("SDL_AUDIO_DISK_INPUT_FILE", input);
            SdlAudio.SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", Path.Combine(dir, "out.raw"));
            SdlAudio.Install();
            var mic = (SdlAudioCapture)AudioDevices.CaptureDevices[0];
            var delays = new List<double>();
            mic.ChunkDelivered = arrived => delays.Add(Stopwatch.GetElapsedTime(arrived).TotalMilliseconds);
            Microphone.Start(null, false, seconds, 44100);
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (Microphone.IsRecording(null) && clock.Elapsed.TotalSeconds < seconds + 2)
            {
                // A 60 fps main loop: the rest of the frame's work is the sleep.
                Thread.Sleep(16);
                double now = clock.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
            }
            AudioDevices.Use(null, null);
            Console.WriteLine($"capture delay (device chunk to clip), {delays.Count} chunks: median {Stats.Median(delays):F1} ms, p95 {Stats.Percentile(delays, 0.95):F1} ms");
        }
        finally
        {
            SdlAudio.SetHint("SDL_AUDIO_DRIVER", null);
            Directory.Delete(dir, true);
        }
    }
}
