/*
 * Run reads the sentences, picks the voices and scores one voice at a time: speech is synthesised
 * in sequence, then up to four workers write the WAV files, call the two outside tools through
 * RunTool and compare Words of the sentence with Words of the transcript by EditDistance. Errors
 * and word counts are summed over a voice's sentences before dividing, so a long sentence weighs
 * more than a short one. The methods share no mutable fields; state lives in Run's locals.
 */
using System.Diagnostics;
using System.Text;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.Engine.Audio;

namespace Orbisvale.Bench;

/// <summary>
/// How clearly each character speaks, by an outside listener: every sentence of a file is spoken in each
/// character's voice exactly as the server would (persona voice, engine, resampling to 44,100 Hz), converted
/// to 16 kHz mono by sox and written down by PocketSphinx's general English model (pocketsphinx_continuous,
/// a separate process); the word error rate is reported per character, with the loudness of what was spoken.
/// Arguments: SENTENCES_FILE [--voice engine:name[:pitchHz[:speed[:timbre]]] …] [--keep DIR]; with --voice
/// the named candidate voices are measured instead of the characters.
/// </summary>
public static class ClearnessBench
{
    private const string Model = "/usr/share/pocketsphinx/model/en-us";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !File.Exists(args[0]))
        {
            Console.WriteLine("clearness: pass a file of sentences, one a line");
            return 2;
        }
        var sentences = File.ReadAllLines(args[0]).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var candidates = new List<(string Label, VoiceProfile Voice)>();
        string? keep = null;
        for (int i = 1; i < args.Length; i++)
        {
            // A flag that comes last, with no value after it, is ignored. For --voice the whole
            // specification text becomes the label: ++i runs first, so ParseVoice gets the same
            // argument.
            if (args[i] == "--voice" && i + 1 < args.Length)
                candidates.Add((args[++i], ParseVoice(args[i])));
            else if (args[i] == "--keep" && i + 1 < args.Length)
                keep = args[++i];
        }
        if (candidates.Count == 0)
        {
            var personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));
            candidates.AddRange(personas.All.OrderBy(p => p.Name).Select(p => (p.Name, p.Voice)));
        }
        // Checked before the synthesizer and the folder are created, so a missing recogniser
        // leaves nothing behind.
        if (!File.Exists("/usr/bin/pocketsphinx_continuous") || !Directory.Exists(Model))
        {
            Console.WriteLine("clearness: install pocketsphinx and pocketsphinx-en-us");
            return 1;
        }

        using var synth = new VoiceSynthesizer();
        var dir = keep ?? Path.Combine(Path.GetTempPath(), $"orbisvale-clearness-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        Console.WriteLine($"clearness: {sentences.Count} sentences from {args[0]}, PocketSphinx general model, audio in {dir}");
        int worst = 0;
        foreach (var (label, voice) in candidates)
        {
            // Serves only the printed description; synthesis is given the unresolved voice.
            var used = synth.Resolve(voice);
            int errors = 0, words = 0;
            double rmsSum = 0; int peak = 0;
            var lines = new string[sentences.Count];
            var results = new (int Errors, int Words)[sentences.Count];
            var speech = sentences.Select(s => synth.SynthesizeAsync(s, voice, default).GetAwaiter().GetResult()).ToList();
            // Each worker writes only its own index in results and lines, so no lock is needed and
            // the report keeps the order of the sentences.
            Parallel.For(0, sentences.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, n =>
            {
                // Labels from --voice contain colons, so everything except letters and digits
                // becomes an underscore in file names.
                var safe = new string(label.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
                var wav = Path.Combine(dir, $"{safe}-{n:00}.wav");
                var wav16 = Path.Combine(dir, $"{safe}-{n:00}-16k.wav");
                File.WriteAllBytes(wav, PcmWav.Build(speech[n].Pcm, speech[n].SampleRate));
                RunTool("sox", $"\"{wav}\" -r 16000 -c 1 -b 16 \"{wav16}\"");
                var heard = RunTool("pocketsphinx_continuous",
                    $"-infile \"{wav16}\" -hmm {Model}/en-us -lm {Model}/en-us.lm.bin -dict {Model}/cmudict-en-us.dict -logfn /dev/null");
                var said = Words(sentences[n]);
                var got = Words(heard);
                results[n] = (EditDistance(said, got), said.Length);
                lines[n] = $"    {results[n].Errors}/{said.Length}  \"{sentences[n]}\" -> \"{string.Join(' ', got)}\"";
            });
            foreach (var r in results) { errors += r.Errors; words += r.Words; }
            foreach (var s in speech)
            {
                rmsSum += Rms(s.Pcm);
                // Widened to int first, because Math.Abs on the short -32768 would throw; as an
                // int it gives 32768, printed as 1.000.
                peak = Math.Max(peak, s.Pcm.Length == 0 ? 0 : s.Pcm.Max(x => Math.Abs((int)x)));
            }
            // Inserted words count as errors too, so the rate can pass 100%. With 7 errors in 48
            // words the voice's line prints 14.6%, while the worst figure uses the rounded 15.
            int wer = (int)Math.Round(100.0 * errors / Math.Max(1, words));
            worst = Math.Max(worst, wer);
            Console.WriteLine($"{label}: {Describe(used)}: word error rate {100.0 * errors / Math.Max(1, words):F1}% ({errors}/{words}), " +
                              $"RMS {rmsSum / speech.Count / 32768:F3}, peak {peak / 32768.0:F3} of full scale");
            foreach (var l in lines)
                Console.WriteLine(l);
        }
        Console.WriteLine($"worst word error rate: {worst}%");
        return 0;
    }

    private static string Describe(VoiceProfile v) => v.IsFlite
        ? $"flite {v.Name}, pitch {(v.PitchHz > 0 ? $"{v.PitchHz:0} Hz" : "own")}, speed {v.Speed:0.00}, timbre {v.Timbre:0.00}"
        : $"eSpeak NG {v.Name}, {v.WordsPerMinute} wpm, pitch {v.Pitch}";

    private static VoiceProfile ParseVoice(string voiceText)
    {
        var p = voiceText.Split(':');
        // A missing or unreadable field falls back to its default: "flite:NAME:180" gives pitch
        // 180, speed 1 and timbre 1.
        double At(int i, double d) => p.Length > i && double.TryParse(p[i], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : d;
        return p[0] == "espeak"
            ? new VoiceProfile(p[1], (int)At(2, 165), (int)At(3, 50))
            : new VoiceProfile(p[1]) { Engine = VoiceProfile.FliteEngine, PitchHz = At(2, 0), Speed = At(3, 1), Timbre = At(4, 1) };
    }

    private static string RunTool(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // tool that filled the error pipe would block, and this read with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    /// <summary>
    /// Both sides pass through here, so case and punctuation cost nothing: "Well-known, don't"
    /// becomes well, known, don't.
    /// </summary>
    internal static string[] Words(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.ToLowerInvariant())
            sb.Append(char.IsLetterOrDigit(c) || c == '\'' ? c : ' ');
        return sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Word-level Levenshtein distance in a single row: before row i, d[j] is the cost of turning
    /// the first i-1 words of a into the first j of b. "the cat sat" against "the sat" ends at 1,
    /// one dropped word.
    /// </summary>
    internal static int EditDistance(string[] a, string[] b)
    {
        var d = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) d[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = d[0];
            d[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saves the previous row's value before it is overwritten; it is the diagonal for
                // the next column.
                int up = d[j];
                d[j] = Math.Min(Math.Min(d[j] + 1, d[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return d[b.Length];
    }

    private static double Rms(short[] pcm)
    {
        double sum = 0;
        // Squared as double, since a sum of squared samples would soon overflow an int.
        foreach (var s in pcm) sum += (double)s * s;
        return pcm.Length == 0 ? 0 : Math.Sqrt(sum / pcm.Length);
    }
}
