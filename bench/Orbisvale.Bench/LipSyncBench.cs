using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Quorin.Scripts.Utils;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// Lip-sync alignment over a reply of 10 s: one clip, 4 chunks of 2.5 s and 8 of 1.5 s (their frame counts
/// off by up to ±20 ms, as a synthesiser's are). Each frame carries its chunk and index, so the frame shown
/// is read from the face, and compared with the frame due at the position the sound device has played of
/// the chunk being heard (ms; positive = the mouth is late), not with the clock the lip sync steers by.
/// Frames of 12–22 ms (jittery), on the headless host's scripted sound device in 10 ms device steps.
/// </summary>
public static class LipSyncBench
{
    public const string Name = "lipsync";

    public static int Run(string[] args)
    {
        // Each reply twice: frames tied to their chunk's clip, and (the old way) all in one shared queue.
        foreach (var (label, chunks) in new[] { ("one 10 s clip", 1), ("4 chunks of 2.5 s", 4), ("8 chunks of 1.5 s", 8) })
            foreach (var shared in new[] { false, true })
                Measure(label + (shared ? ", one shared queue" : ""), chunks, chunks == 8 ? 150 : 1000 / chunks, shared);
        return 0;
    }

    private static void Measure(string label, int chunks, int framesPerChunk, bool shared)
    {
        var data = Directory.CreateTempSubdirectory("orbisvale-lipsync-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(data);
            host.AudioOutput.Record = false;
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
            var rng = new Random(11);
            var clips = new List<AudioClip>();
            var frameCounts = new List<int>();
            for (int c = 0; c < chunks; c++)
            {
                var key = new object();
                if (!shared) lip!.BeginChunk(key);
                int frames = chunks == 1 ? framesPerChunk : framesPerChunk + rng.Next(-2, 3);
                for (int k = 0; k < frames; k++) lip!.AddFrame(new VisemesData { Visemes = new Viseme { Aa = c + 1, E = k } });
                var clip = AudioClip.Create($"Chunk {c}", framesPerChunk * 441, 1, 44100);
                clip.SetData(Enumerable.Range(0, clip.Samples).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray(), 0);
                if (!shared) lip!.BindClip(key, clip);
                clips.Add(clip);
                frameCounts.Add(frames);
            }
            lip!.isCharacterTalking = true;
            var offsets = new List<double>();
            int playing = -1;
            while (true)
            {
                if (playing < 0 || !source!.IsPlaying)
                {
                    if (++playing == clips.Count) break;
                    source!.Clip = clips[playing];
                    source.Play();
                }
                host.Step(0.012f + (float)rng.NextDouble() * 0.010f);
                if (!source.IsPlaying || lip.CurrentFrame is not { } shown) continue;
                int due = Math.Min((int)Math.Floor(source.Time / QuorinLipSync.Framerate), frameCounts[playing] - 1);
                // A frame of another chunk counts by the chunks' whole lengths between them.
                int shownChunk = (int)shown.Aa - 1;
                double late = (due - shown.E) * 10.0;
                for (int c = shownChunk; c < playing; c++) late += frameCounts[c] * 10.0;
                for (int c = playing; c < shownChunk; c++) late -= frameCounts[c] * 10.0;
                offsets.Add(late);
            }
            var abs = offsets.Select(Math.Abs).ToList();
            Console.WriteLine($"lip sync, {label}, {offsets.Count} frames: |offset| median {Stats.Median(abs):0.0} ms, p95 {Stats.Percentile(abs, 0.95):0.0} ms, " +
                              $"most early {Math.Max(0, -offsets.Min()):0.0} ms, most late {offsets.Max():0.0} ms (goal: 10 late, never early)");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
