using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Quorin.Scripts.Utils;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// Lip-sync alignment over a 10 s reply: after every frame, the viseme frame shown against the frame the
/// audio source's position calls for (ms; positive = the mouth is late). Frames of 12–22 ms (jittery), on the
/// headless host's scripted sound device, which plays in game time in 10 ms device steps.
/// </summary>
public static class LipSyncBench
{
    public const string Name = "lipsync";

    public static int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("orbisvale-lipsync-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(data);
            const int frames = 1000;
            QuorinLipSync? lip = null;
            AudioSource? source = null;
            SceneManager.Register("Lip Sync Bench", _ =>
            {
                var body = new SceneObject("Body");
                source = body.AddComponent<AudioSource>();
                lip = body.AddComponent<QuorinLipSync>();
                lip.BlendshapeType = LipSyncBlendshapeType.None;
            });
            host.LoadScene("Lip Sync Bench");
            host.Step();
            for (int i = 0; i < frames; i++) lip!.faceDataList.Enqueue(new VisemesData { Visemes = new Viseme { Aa = 0.5f } });
            var clip = AudioClip.Create("Reply", 44100 * 10, 1, 44100);
            clip.SetData(Enumerable.Range(0, 44100 * 10).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray(), 0);
            source!.Clip = clip;
            source.Play();
            lip!.isCharacterTalking = true;
            var rng = new Random(11);
            var offsets = new List<double>();
            while (source.IsPlaying && lip.ConsumedFrames < frames)
            {
                host.Step(0.012f + (float)rng.NextDouble() * 0.010f);
                if (!source.IsPlaying) break;
                double shown = lip.ConsumedFrames - 1;
                double wanted = Math.Floor(source.Time / QuorinLipSync.framerate);
                offsets.Add((wanted - shown) * 10.0);
            }
            var abs = offsets.Select(Math.Abs).ToList();
            Console.WriteLine($"lip sync over {offsets.Count} frames of a 10 s reply: |offset| median {Stats.Median(abs):0.0} ms, p95 {Stats.Percentile(abs, 0.95):0.0} ms, " +
                              $"most early {-offsets.Min():0.0} ms, most late {offsets.Max():0.0} ms (limits: 45 early, 125 late)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
