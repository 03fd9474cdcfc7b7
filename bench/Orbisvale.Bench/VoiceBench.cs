using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.Bench;

/// <summary>
/// A voice message on the embedded server, headless with game time following the wall clock: the user
/// "says" a phrase (flite's words fed to the scripted microphone) while the record button is held for
/// 1.5 s. Measures (1) from the release of the button to the first reply audio in the app (the first audio
/// message in the character's queue), (2) from the reply's end (its closing message in the queue) to the
/// locked bubble on screen (that includes the chat's voice queue, which keeps voice bubbles 0.5 s apart: the
/// reply's follows the user's own), (3) hands-free: from the end of the same words in the open microphone
/// to the first reply audio, in ms, median over the runs.
/// Usage: voice [runs]
/// </summary>
public static class VoiceBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 9;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-voice-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            EngineLog.FileEnabled = false;
            ConversationEndpoint.Initialize(new ConfigurationBuilder().Build());
            DemoScene.Register();
            host.LoadScene(DemoScene.Name);
            host.Step();
            EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf("Mia")!._contactButton!.onClick.Invoke();
            var clock = Stopwatch.StartNew();
            double last = 0;
            void Frame()
            {
                Thread.Sleep(1);
                double now = clock.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
            }
            bool Until(Func<bool> condition, double seconds)
            {
                double end = clock.Elapsed.TotalSeconds + seconds;
                while (!condition())
                {
                    if (clock.Elapsed.TotalSeconds > end) return false;
                    Frame();
                }
                return true;
            }
            var npc = NPCTextManager.instance!.CURRENT_NPC!.GetComponent<QuorinNPC>()!;
            if (!Until(() => QuorinNPCManager.Instance?.ACTIVE_NPC == npc && npc.sessionID != "-1", 30))
            {
                Console.Error.WriteLine("Mia's voice did not start");
                return 1;
            }
            var words = Speech("how are you doing");
            var button = EngineObject.FindFirstObjectByType<RecordButton>()!;
            var chat = ChatManager.Instance!;
            var firstAudio = new List<double>();
            var toBubble = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                UserDataManager.Instance!.ModifyCurrentPoints(100);
                host.MicrophoneInput.Feed(words);
                int bubbles = chat.audioListOther.Count;
                button.OnPointerDown(new PointerEventData(null));
                double holdEnd = clock.Elapsed.TotalSeconds + 1.5;
                Until(() => clock.Elapsed.TotalSeconds >= holdEnd, 5);
                button.OnPointerUp(new PointerEventData(null));
                double released = clock.Elapsed.TotalSeconds;
                // The queue is drained every 10 ms: watch what is collected, not the queue.
                if (!Until(() => !npc.collectedReply.IsEmpty || npc.GetResponseResponses.Any(m => m.AudioResponse is not null), 30)) return Fail("no reply audio");
                firstAudio.Add((clock.Elapsed.TotalSeconds - released) * 1000);
                if (!Until(() => npc.GetResponseResponses.Any(m => m.AudioResponse is null) || npc.ResponseAudios.Any(a => a.isFinal) || chat.audioListOther.Count > bubbles, 30)) return Fail("the reply did not end");
                double ended = clock.Elapsed.TotalSeconds;
                if (!Until(() => chat.audioListOther.Count > bubbles, 10)) return Fail("no locked bubble");
                toBubble.Add((clock.Elapsed.TotalSeconds - ended) * 1000);
                Until(() => false, 0.3);
            }
            // Hands-free: the open microphone hears the same words with silence around them; from the end of
            // the speech (when the microphone has delivered its last spoken sample) to the first reply audio.
            var handsFree = new SceneObject("Hands-free bench").AddComponent<HandsFreeTalk>();
            handsFree.SetEnabled(true);
            var afterSpeech = new List<double>();
            Until(() => false, 0.5);
            for (int r = 0; r < runs; r++)
            {
                npc.collectedReply.Clear();
                while (npc.GetResponseResponses.TryDequeue(out _)) { }
                const double lead = 0.5;
                host.MicrophoneInput.Feed(new float[(int)(44100 * lead)]);
                host.MicrophoneInput.Feed(words);
                host.MicrophoneInput.Feed(new float[44100 * 3]);
                double speechEnd = clock.Elapsed.TotalSeconds + lead + words.Length / 44100.0 - TrailingSilence;
                if (!Until(() => !npc.collectedReply.IsEmpty || npc.GetResponseResponses.Any(m => m.AudioResponse is not null), 30)) return Fail("no hands-free reply audio");
                afterSpeech.Add((clock.Elapsed.TotalSeconds - speechEnd) * 1000);
                Until(() => false, 4);
            }
            handsFree.SetEnabled(false);
            Console.WriteLine($"hands-free, {runs} runs: end of speech to first reply audio median {Stats.Median(afterSpeech):F0} ms (p95 {Stats.Percentile(afterSpeech, 0.95):F0}; the silence that ends a turn is part of it: 0.25 s after a whole utterance, else 0.7 s)");
            Console.WriteLine($"voice message, {runs} runs: release to first reply audio median {Stats.Median(firstAudio):F0} ms (p95 {Stats.Percentile(firstAudio, 0.95):F0}); reply end to locked bubble median {Stats.Median(toBubble):F0} ms (p95 {Stats.Percentile(toBubble, 0.95):F0}; the chat's voice queue shows the user's bubble 0.5 s after it was queued and the reply's 0.5 s after that, so up to 1 s of this is the queue)");
            return 0;
        }
        finally
        {
            ConversationEndpoint.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine(what);
        return 1;
    }

    /// <summary>Silence flite leaves after the words, counted out of the speech's end (measured on its output).</summary>
    private static double TrailingSilence;

    /// <summary>The words by flite's slt voice (16 kHz), at the recording rate, after 0.1 s of silence.</summary>
    private static float[] Speech(string words)
    {
        var wav = Path.Combine(Path.GetTempPath(), "orbisvale-bench-" + Guid.NewGuid().ToString("N") + ".wav");
        var psi = new ProcessStartInfo("flite") { UseShellExecute = false };
        foreach (var a in new[] { "-voice", "slt", "-t", words, "-o", wav }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) p.WaitForExit();
        var clip = WavDecoder.Decode(File.ReadAllBytes(wav));
        File.Delete(wav);
        var speech = new float[clip.Samples];
        clip.GetData(speech, 0);
        int last = speech.Length - 1;
        while (last > 0 && Math.Abs(speech[last]) < 0.01f) last--;
        var result = new float[(int)(speech.Length * 44100L / clip.Frequency) + 4410];
        for (int i = 4410; i < result.Length; i++) result[i] = speech[Math.Min(speech.Length - 1, (int)((i - 4410) * (long)clip.Frequency / 44100))];
        TrailingSilence = (speech.Length - 1 - last) / (double)clip.Frequency;
        return result;
    }
}
