using System.Diagnostics;
using System.Globalization;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Rpc;
using Orbisvale.ConversationServer.Speech;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// How well the server hears: a spoken set made by tools/hearing/build-set.sh (set.tsv beside its WAVs)
/// decoded by one engine, with the word error rate and the share of sentences heard exactly, per voice and
/// noise and in all, and the decoding cost as a share of real time.
/// Environment: HEARING_JOBS (decoders side by side, default 1), HEARING_CMN_PRIOR (frames of weight of the
/// initial cepstral mean each recording starts from, or "library" to carry it over as PocketSphinx does),
/// HEARING_CMN_STEP, HEARING_CMN_LOOKAHEAD (seconds), HEARING_OVERSUBTRACTION, HEARING_FLOOR.
/// Usage: hearing SETDIR [grammar|general|domain] [domain-weight] [lw] [beam] [wbeam] [cmn] [more decoder arguments] [-denoise] [+dither]
/// (grammar: the per-call phrase grammar of a character and the room's actions; general: the general
/// language model alone; domain: interpolated with the app's world, the default).
/// </summary>
public static class HearingBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !File.Exists(Path.Combine(args[0], "set.tsv")))
        {
            Console.WriteLine("hearing: pass a folder made by tools/hearing/build-set.sh SENTENCES OUT");
            return 2;
        }
        var engine = args.Length > 1 ? args[1] : "domain";
        float F(int i, float d) => args.Length > i && args[i] != "-" ? float.Parse(args[i], CultureInfo.InvariantCulture) : d;
        double? D(int i) => args.Length > i && args[i] != "-" ? double.Parse(args[i], CultureInfo.InvariantCulture) : null;
        var tuning = new PocketSphinxTuning(
            engine == "general" ? 0 : F(2, PocketSphinxRecognizer.DefaultDomainWeight),
            args.Length > 3 && args[3] != "-" ? F(3, 0) : null, D(4), D(5), args.Length > 6 && args[6] != "-" ? args[6] : "current",
            args.Length > 7 ? args[7..].Where(a => a is not ("-denoise" or "+dither")).ToArray() : null,
            SuppressNoise: !args.Contains("-denoise"), Dither: args.Contains("+dither"),
            Oversubtraction: float.TryParse(Environment.GetEnvironmentVariable("HEARING_OVERSUBTRACTION"), CultureInfo.InvariantCulture, out var over) ? over : new PocketSphinxTuning().Oversubtraction,
            SuppressionFloor: float.TryParse(Environment.GetEnvironmentVariable("HEARING_FLOOR"), CultureInfo.InvariantCulture, out var fl) ? fl : 0.15f,
            // "library": PocketSphinx's own normalisation, carried over from one recording to the next.
            NormalisationPriorFrames: Environment.GetEnvironmentVariable("HEARING_CMN_PRIOR") is { } prior
                ? prior == "library" ? null : int.Parse(prior, CultureInfo.InvariantCulture)
                : new PocketSphinxTuning().NormalisationPriorFrames,
            NormalisationStep: int.TryParse(Environment.GetEnvironmentVariable("HEARING_CMN_STEP"), CultureInfo.InvariantCulture, out var step) ? step : 1600,
            NormalisationLookAhead: double.TryParse(Environment.GetEnvironmentVariable("HEARING_CMN_LOOKAHEAD"), CultureInfo.InvariantCulture, out var ahead) ? ahead : new PocketSphinxTuning().NormalisationLookAhead);
        // Recordings decoded side by side on this many decoders (HEARING_JOBS); 1 decodes them in the set's order.
        var jobs = int.TryParse(Environment.GetEnvironmentVariable("HEARING_JOBS"), CultureInfo.InvariantCulture, out var j) ? Math.Max(1, j) : 1;
        using var recognizer = new PocketSphinxRecognizer(maxDecoders: jobs,
            domainSentences: engine == "domain" ? HearingCorpus.Default : null, tuning: tuning);
        if (!recognizer.Available)
        {
            Console.WriteLine($"hearing: recognition unavailable, install {recognizer.MissingPackage}");
            return 1;
        }

        var personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));
        var persona = personas.All.First(p => p.Name == "Mia");
        var actions = new ActionConfig();
        actions.Actions.AddRange(HearingCorpus.Actions);
        foreach (var o in HearingCorpus.RoomObjects) actions.Objects.Add(new ActionConfig.Types.Object { Name = o });
        foreach (var p in personas.All) actions.Characters.Add(new ActionConfig.Types.Character { Name = p.Name });
        var grammar = QuorinServiceImpl.GrammarFor(persona, actions);
        var before = ResidentMiB();
        recognizer.WarmUp();
        Console.WriteLine($"hearing: one decoder with its language model costs {ResidentMiB() - before:0} MiB resident ({before:0} → {ResidentMiB():0} MiB)");

        var rows = File.ReadAllLines(Path.Combine(args[0], "set.tsv")).Select(l => l.Split('\t')).Where(f => f.Length == 4).ToList();
        var groups = new SortedDictionary<string, Score>(StringComparer.Ordinal);
        var all = new Score();
        double audioSeconds = 0, decodeSeconds = 0;
        var misses = new List<string>();
        var results = new (string Heard, double Seconds, double Audio, double FinishMs)[rows.Count];
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var row = rows[i];
            var (pcm, rate) = ReadWav(Path.Combine(args[0], row[0]));
            var sw = Stopwatch.StartNew();
            string heard;
            double finishMs = 0;
            if (engine == "grammar") heard = recognizer.RecognizeAsync(pcm, rate, grammar, default).GetAwaiter().GetResult();
            else
            {
                // As a recording that arrived while it was spoken: what is left once it ends is timed apart.
                var stream = recognizer.OpenStreamAsync(rate, default).GetAwaiter().GetResult();
                try
                {
                    stream.AcceptAsync(pcm, default).GetAwaiter().GetResult();
                    var finish = Stopwatch.StartNew();
                    heard = stream.FinishAsync(default).GetAwaiter().GetResult();
                    finishMs = finish.Elapsed.TotalMilliseconds;
                }
                finally
                {
                    stream.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
            results[i] = (heard, sw.Elapsed.TotalSeconds, pcm.Length / (double)rate, finishMs);
        });
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var heard = results[i].Heard;
            decodeSeconds += results[i].Seconds;
            audioSeconds += results[i].Audio;
            var reference = PhraseGrammar.Normalise(row[3]);
            var errors = WordErrors.Count(reference, heard);
            var words = reference.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            foreach (var s in new[] { all, Group(groups, row[1] + "/" + row[2]), Group(groups, (row[1] == "espeak" ? "~espeak" : "~flite") + "/" + row[2]) })
                s.Add(errors, words);
            if (errors > 0 && misses.Count < 40) misses.Add($"  {row[0]}: \"{reference}\" heard as \"{heard}\"");
        }

        Console.WriteLine($"hearing: {engine} ({tuning}), {rows.Count} recordings, {audioSeconds:0} s of audio, decoding {decodeSeconds / audioSeconds:0.000}x real time on each of {jobs} decoder(s)");
        if (engine != "grammar")
            Console.WriteLine($"  left to decode once a recording ends: median {Stats.Median(results.Select(r => r.FinishMs).ToList()):0} ms, p95 {Stats.Percentile(results.Select(r => r.FinishMs).ToList(), 0.95):0} ms");
        // Names with ~ add up a family of voices (flite's four).
        foreach (var (name, s) in groups.Where(g => g.Key[0] != '~' || g.Key.StartsWith("~flite", StringComparison.Ordinal))) Console.WriteLine($"  {name,-14} WER {s.Wer,6:P1}  exact {s.Exact}/{s.Sentences}");
        Console.WriteLine($"  {"all",-14} WER {all.Wer,6:P1}  exact {all.Exact}/{all.Sentences}");
        Console.WriteLine("some misses:");
        foreach (var m in misses.Take(15)) Console.WriteLine(m);
        return 0;
    }

    private static double ResidentMiB()
    {
        GC.Collect();
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    private static Score Group(SortedDictionary<string, Score> groups, string name)
    {
        if (!groups.TryGetValue(name, out var s)) groups[name] = s = new Score();
        return s;
    }

    private sealed class Score
    {
        public int Errors, Words, Sentences, Exact;
        public double Wer => Words == 0 ? 0 : Errors / (double)Words;

        public void Add(int errors, int words)
        {
            Errors += errors;
            Words += words;
            Sentences++;
            if (errors == 0) Exact++;
        }
    }

    private static (short[] Pcm, int Rate) ReadWav(string path)
    {
        var (rate, pcm) = Wav.Parse(File.ReadAllBytes(path));
        return (pcm, rate);
    }
}
