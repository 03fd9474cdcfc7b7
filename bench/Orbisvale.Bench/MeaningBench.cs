/*
 * Scores several ways of understanding a user's sentence against labelled data and prints accuracy
 * beside cost. The default run fills one memory per character from the set, then passes the same
 * memories and cases to Evaluate for word overlap, for embeddings and for a blend of both, so
 * their figures can be compared. Word overlap runs before the encoder is loaded, which keeps its
 * memory use out of the encoder's figure. Two other modes branch off early in Run: Intents, which
 * scores classifiers through Score, and Moods, which prints a line per turn.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;

namespace Orbisvale.Bench;

/// <summary>
/// Compares the ways of finding what the user told by meaning, on a conversation set's memory cases: every
/// statement of the set is remembered per character, then each case's question is asked of each way. Prints,
/// per way, the cases whose best match holds the expected words, the questions that should find nothing but
/// did, the time per question and, for the embeddings, the load time and the resident memory they add.
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- meaning SET.json [-v]. With --moods it reads the
/// mood of every turn instead, by word lists (<see cref="MoodReader"/>) and by meaning (<see cref="MoodByMeaning"/>),
/// beside the turn's category. <c>meaning --intents FILE.tsv… [-v]</c> compares the ways of telling what a message is
/// doing on labelled messages (message, tab, intent): the patterns alone, the nearest example sentence and the
/// nearest intent centroid (<see cref="IntentByMeaning"/>): right, wrong, missed, time a message.
/// </summary>
public static class MeaningBench
{
    public const string Name = "meaning";

    // Questions about the world, and about the user's life that the set never told: nothing remembered answers them.
    private static readonly string[] Unrelated =
    [
        "what's the capital of france?", "what time is it?", "tell me a joke", "what's the weather like?", "is it going to rain?",
        "what's my favourite colour?", "what's my brother's name?", "where did I go to school?", "how old am I?",
        "what car do I drive?", "what's my mum's name?", "do I have a girlfriend?",
    ];

    /// <summary>
    /// Returns 2 without arguments, 1 when the embeddings cannot be loaded, and otherwise 0. The
    /// --intents switch counts only as the first argument, while --moods may stand anywhere after
    /// the set's path.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: meaning SET.json [-v]");
            return 2;
        }
        var verbose = args.Contains("-v");
        // Has to come before the set is parsed, since in this mode the first argument is a switch
        // and not a path.
        if (args[0] == "--intents") return Intents(args.Skip(1).Where(a => a != "-v").ToList(), verbose);
        var set = JsonNode.Parse(File.ReadAllText(args[0]))!.AsObject();
        if (args.Contains("--moods")) return Moods(set);
        // Keyed by character and not by session, so what was told in one session can be recalled
        // in another with the same character. All sessions are learned before the first question
        // is asked.
        var memories = new Dictionary<string, UserMemory>(StringComparer.Ordinal);
        foreach (var s in set["sessions"]!.AsArray())
        {
            var character = s!["character"]!.GetValue<string>();
            if (!memories.TryGetValue(character, out var memory)) memories[character] = memory = new UserMemory();
            foreach (var t in s["turns"]!.AsArray())
            {
                var user = t!["user"]!.GetValue<string>();
                MemoryExtractor.Learn(user, memory, WordNetLexicon.Shared);
                SaidMemory.Remember(user, memory);
            }
        }
        // A case holds no question text of its own: it points at a session's id and a turn's
        // index, and Question looks the text up.
        var cases = set["memoryCases"]!.AsArray().Select(c => (Character: c!["character"]!.GetValue<string>(),
            Question: Question(set, c["askedIn"]!.GetValue<string>(), c["askedTurn"]!.GetValue<int>()), Expect: c["expect"]!.GetValue<string>())).ToList();

        var overlap = new WordOverlapMeaning(WordNetLexicon.Shared);
        Evaluate(overlap, memories, cases, verbose);

        // Read after the word overlap run, so the difference printed below does not count what
        // that run had already allocated.
        var before = ResidentMiB();
        Console.WriteLine("before the embeddings: " + Status());
        var load = Stopwatch.StartNew();
        var encoder = SentenceEncoder.TryLoad(SentenceEncoder.DefaultAssemblyPath(), out var problem);
        if (encoder is null)
        {
            Console.WriteLine("embeddings: not available, " + problem);
            return 1;
        }
        // One sentence is encoded while the load timer still runs, so work left to the first call,
        // such as JIT compilation, counts as loading and not towards the time a sentence takes.
        encoder.Encode("warm up");
        load.Stop();
        // Clears the garbage left by loading, so that the second reading is closer to what the
        // encoder keeps.
        GC.Collect();
        var after = ResidentMiB();
        Console.WriteLine($"embeddings: loaded in {load.Elapsed.TotalMilliseconds:0} ms; resident memory {before:0} → {after:0} MiB (+{after - before:0} MiB; {Status()})");
        var one = Stopwatch.StartNew();
        const int sentences = 50;
        // The number makes each text different, so an encoding kept from an earlier sentence
        // cannot stand in for a new one.
        for (var i = 0; i < sentences; i++) encoder.Encode("a fresh sentence number " + i + " about something the user said");
        Console.WriteLine($"embeddings: {one.Elapsed.TotalMilliseconds / sentences:0.0} ms a sentence (uncached)");
        Evaluate(new EmbeddingMeaning(encoder), memories, cases, verbose);
        // Built on the encoder and the overlap instance already in use, so no second model is
        // loaded for the blend.
        Evaluate(new BlendedMeaning(new EmbeddingMeaning(encoder), overlap), memories, cases, verbose);
        Console.WriteLine($"resident memory at the end: {ResidentMiB():0} MiB");
        return 0;
    }

    /// <summary>
    /// Scores each file with the patterns alone, then with every IntentByMeaning method twice: on
    /// its own, and as a fallback for messages the patterns do not place.
    /// </summary>
    private static int Intents(List<string> files, bool verbose)
    {
        if (SentenceEncoder.Shared is null)
        {
            Console.WriteLine("embeddings: not available, " + SentenceEncoder.Problem);
            return 1;
        }
        foreach (var file in files)
        {
            // Empty lines and lines starting with # are skipped. The second column must be the
            // exact name of an Intent, as Enum.Parse is case-sensitive here and throws on a name
            // it does not know.
            var cases = File.ReadLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t'))
                // As the engine reads them: shorthand written out and slips put right first.
                .Select(p => (Text: SpellingCorrector.Shared.Correct(ChatShorthand.Expand(p[0])), Expect: Enum.Parse<Intent>(p[1]))).ToList();
            Console.WriteLine($"{Path.GetFileName(file)}: {cases.Count} messages");
            // A plain Question from the patterns is turned into Unknown, as it says too little
            // about what the message is doing. Score then counts it as missed and not as a wrong
            // intent, unless Unknown is the label.
            Score("patterns alone", cases, t => UtteranceAnalyzer.Analyze(t).Intent is var i && i is Intent.Question ? Intent.Unknown : i, verbose);
            foreach (var way in Enum.GetValues<IntentByMeaning.Method>())
            {
                var classifier = new IntentByMeaning(() => SentenceEncoder.Shared, way);
                // A first call outside Score's timer, so that one-off work is not charged to the
                // messages.
                classifier.Classify("warm up");
                foreach (var (text, _) in cases) SentenceEncoder.Shared.Encode(text); // the same encoding cost for both ways
                Score($"{way} (threshold {classifier.Threshold:0.00}, margin {classifier.Margin:0.00})", cases, t => classifier.Classify(t) ?? Intent.Unknown, verbose);
                // The patterns win whenever they give a specific intent. Question and Unknown both
                // go on to the classifier, and if that returns null the message stays Unknown.
                Score($"patterns, then {way} where they place nothing", cases, t => UtteranceAnalyzer.Analyze(t).Intent is var i && i is not (Intent.Question or Intent.Unknown)
                    ? i : classifier.Classify(t) ?? Intent.Unknown, verbose);
                // Lists what the classifier alone got wrong or missed, with the nearest intent's
                // score and margin, to be held against the threshold and margin printed in the
                // heading.
                if (verbose)
                    foreach (var (text, expect) in cases)
                        if (classifier.Classify(text) != expect && classifier.Nearest(text) is var (got, score, margin))
                            Console.WriteLine($"      nearest {got} {score:0.00} (+{margin:0.00}): {text}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Sorts each answer into right, missed or wrong and times the whole loop, which in verbose
    /// mode includes the printing.
    /// </summary>
    private static void Score(string label, List<(string Text, Intent Expect)> cases, Func<string, Intent> classify, bool verbose)
    {
        int right = 0, wrong = 0, missed = 0;
        var timer = Stopwatch.StartNew();
        foreach (var (text, expect) in cases)
        {
            var got = classify(text);
            // Equality is tested first, so Unknown is right where the label is Unknown and missed
            // elsewhere. A definite intent given to a message labelled Unknown counts as wrong.
            if (got == expect) right++;
            else if (got == Intent.Unknown) missed++;
            else wrong++;
            if (verbose && got != expect) Console.WriteLine($"    {text} → {got} (expected {expect})");
        }
        Console.WriteLine($"  {label}: right {right} of {cases.Count} ({100.0 * right / cases.Count:0}%), wrong intent {wrong}, missed {missed}; "
                          + $"{timer.Elapsed.TotalMilliseconds / cases.Count:0.00} ms a message (encodings cached)");
    }

    /// <summary>
    /// The turn is a zero-based index into the session's turns. First throws if no session has the
    /// id, so a broken reference stops the run instead of skewing the score.
    /// </summary>
    private static string Question(JsonObject set, string session, int turn) =>
        set["sessions"]!.AsArray().First(s => s!["id"]!.GetValue<string>() == session)!["turns"]![turn]!["user"]!.GetValue<string>();

    /// <summary>
    /// Asks the questions that have an answer, then the unrelated ones, and reports recall beside
    /// false matches: a lower threshold may raise the first, but can raise the second too.
    /// </summary>
    private static void Evaluate(ISentenceMeaning meaning, Dictionary<string, UserMemory> memories,
        List<(string Character, string Question, string Expect)> cases, bool verbose)
    {
        var found = 0;
        var timer = Stopwatch.StartNew();
        var positives = new List<float>();
        foreach (var (character, question, expect) in cases)
        {
            // A character without a memory gets an empty one, so the case still counts in the
            // total.
            var memory = memories.GetValueOrDefault(character) ?? new UserMemory();
            // The threshold of -1 lets weak matches through, so that their scores reach the
            // medians; the way's own threshold is applied on the next line.
            var best = SaidMemory.Find(question, memory, meaning, threshold: -1f);
            var hit = best is { } b && b.Score >= meaning.Threshold && expect.Split('|').Any(e => b.Fact.Contains(e, StringComparison.OrdinalIgnoreCase));
            if (hit) found++;
            positives.Add(best?.Score ?? 0);
            if (verbose) Console.WriteLine($"  {(hit ? "ok" : "--")} {best?.Score:0.00} {question} → {best?.Fact}");
        }
        var falseHits = 0;
        var negatives = new List<float>();
        foreach (var question in Unrelated)
        foreach (var memory in memories.Values)
        {
            var best = SaidMemory.Find(question, memory, meaning, threshold: -1f);
            // A question that matched nothing enters as 0, as it does for the cases above, so both
            // medians cover every question asked.
            negatives.Add(best?.Score ?? 0);
            if (best is { } b && b.Score >= meaning.Threshold)
            {
                falseHits++;
                if (verbose) Console.WriteLine($"  false {b.Score:0.00} {question} → {b.Fact}");
            }
        }
        // Both loops are timed together, so both are counted: 20 cases, and 12 unrelated questions
        // put to each of 3 memories, make 56.
        var asked = cases.Count + Unrelated.Length * memories.Count;
        Console.WriteLine($"{meaning.Name}: recalled {found} of {cases.Count}; unrelated questions matched {falseHits} of {Unrelated.Length * memories.Count}; "
                          + $"{timer.Elapsed.TotalMilliseconds / asked:0.0} ms a question (threshold {meaning.Threshold:0.00}; "
                          + $"scores of the cases' best matches: median {Median(positives):0.00}, unrelated: median {Median(negatives):0.00}, max {negatives.DefaultIfEmpty().Max():0.00})");
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: for 0.1, 0.2, 0.3 and 0.4,
    /// index 2 gives 0.3. An empty list gives 0.
    /// </summary>
    private static float Median(List<float> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Splits resident memory into anonymous pages, such as the managed heap, and pages backed by
    /// files, which shows whether growth comes from allocations or from mapped files.
    /// </summary>
    private static string Status() => string.Join(", ", File.ReadLines("/proc/self/status")
        .Where(l => l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal))
        .Select(l => l.Replace("\t", " ").Replace("  ", " ")));

    /// <summary>
    /// Linux reports VmRSS in kB as the second field of its line, so 204800 becomes 200 MiB. Gives
    /// 0 if the line is absent.
    /// </summary>
    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    /// <summary>
    /// Only the reading by meaning is scored; the word lists' mood and the plain flag are printed
    /// for comparison.
    /// </summary>
    private static int Moods(JsonObject set)
    {
        var started = Stopwatch.StartNew();
        var agreed = 0;
        var total = 0;
        foreach (var s in set["sessions"]!.AsArray())
            foreach (var t in s!["turns"]!.AsArray())
            {
                var user = t!["user"]!.GetValue<string>();
                var category = t["category"]?.GetValue<string>() ?? "";
                var words = MoodReader.Read(TextNormalizer.Normalize(user), user);
                var (meaning, score) = MoodByMeaning.Shared.Read(user);
                var plain = MoodByMeaning.Shared.IsPlain(user) ? "plain" : "";
                // Four categories have a mood of their own. Any other, or none, expects Mood.None,
                // so on those turns finding no mood counts as agreement.
                var expected = category switch { "sad" => Mood.Sad, "worry" => Mood.Worried, "happy" => Mood.Happy, "angry" => Mood.Angry, _ => Mood.None };
                total++;
                if (meaning == expected) agreed++;
                Console.WriteLine($"{category,-18} words {words,-9} meaning {meaning,-8} {score:0.00} {plain,-5}  {user}");
            }
        Console.WriteLine($"meaning agrees with the category on {agreed} of {total} turns, {started.ElapsedMilliseconds} ms in all");
        return 0;
    }
}
