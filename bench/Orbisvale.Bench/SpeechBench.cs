/*
 * Times speech synthesis, resampling and phrase recognition inside this process and prints the
 * results to the console. Run is the entry point: it opens an eSpeak synthesiser and a recogniser,
 * warms them, then calls EachVoice and PoolScaling, which open and dispose synthesisers of their
 * own, before it takes its own timings. Throughput is worked out the same way throughout: seconds
 * of audio in one round divided by the median wall time of a round, so 15 s of audio in 0.05 s
 * prints as 300x. Single-caller sections block on each task before starting the next, while the
 * crowded ones start a hundred tasks and wait for all. Later steps use earlier output: the
 * upsampled PCM is the input for downsampling, and synthesised phrases are the recordings to
 * recognise.
 */
using System.Diagnostics;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.Engine.Audio;

namespace Orbisvale.Bench;

/// <summary>
/// Speed of the speech layer: for each engine and voice, warm first audio (the first clause of a reply, as the
/// server speaks it first) and synthesis + resampling + visemes as a multiple of real time, one caller and a
/// hundred at once; then eSpeak NG's figures as before, resampling alone, and recognition speed and accuracy
/// on a phrase grammar with recordings made by the synthesiser.
/// </summary>
public static class SpeechBench
{
    /// <summary>
    /// Position matters: entry 0 is the warm-up text and entry 1 the sample written to disk. The
    /// concurrent runs pick by n % Length, so with five sentences a hundred callers speak each one
    /// twenty times.
    /// </summary>
    private static readonly string[] Sentences =
    [
        "Hello there, it's lovely to meet you.",
        "I went hiking in the hills this morning and took some photographs of the valley.",
        "Games and gadgets are my favourite things in the whole world!",
        "Would you like me to recommend a good book?",
        "The stars are especially bright tonight, don't you think?",
    ];

    /// <summary>
    /// These serve both as the text to speak and as the grammar given to the recogniser, whose
    /// answer must equal the entry exactly to count. A change of case or punctuation here therefore
    /// changes the accuracy figure.
    /// </summary>
    private static readonly string[] Phrases =
    [
        "hello", "how are you", "what is your name", "tell me about yourself", "what do you like",
        "i feel sad", "i am happy", "thank you", "goodbye", "what are your hobbies",
        "pick up the ball", "go to the chair", "dance for me", "move to the table", "wave at me",
    ];

    /// <summary>
    /// Order matters: entry 0 speaks the sample, the short sentence and the resampling input, and
    /// the first three make the recognition recordings.
    /// </summary>
    private static readonly VoiceProfile[] Voices =
    [
        new("en-us+f3", 165, 60), new("en-us+m3", 175, 45), new("en+m3", 150, 35), new("en-us+f3", 160, 75),
    ];

    // A reply as the persona engine writes them: its first clause is what the server speaks first.
    private const string Reply = "I went hiking in the hills this morning, and the whole valley was full of fog. Would you like to come next time?";

    /// <summary>
    /// The label is only printed; the profile selects the engine and voice. Flite entries may name
    /// a voice that is missing on this machine, since EachVoice checks before using them.
    /// </summary>
    private static readonly (string Label, VoiceProfile Voice)[] EngineVoices =
    [
        ("espeak en-us+f3", new("en-us+f3", 165, 62)),
        ("espeak en+m3", new("en+m3", 150, 35)),
        ("flite slt", new("slt") { Engine = VoiceProfile.FliteEngine }),
        ("flite rms", new("rms") { Engine = VoiceProfile.FliteEngine }),
        ("flite awb", new("awb") { Engine = VoiceProfile.FliteEngine }),
        ("flite kal16", new("kal16") { Engine = VoiceProfile.FliteEngine }),
        ("Mia (flite slt 165 Hz, timbre 0.96)", new("slt") { Engine = VoiceProfile.FliteEngine, PitchHz = 165, Speed = 1.05, Timbre = 0.96 }),
        ("Luna (flite slt 225 Hz, 0.88x)", new("slt") { Engine = VoiceProfile.FliteEngine, PitchHz = 225, Speed = 0.88 }),
    ];

    private static void EachVoice(int rounds)
    {
        using var voices = new VoiceSynthesizer();
        // The reply goes through the server's own splitter, so the text timed here follows any
        // change to how the server cuts its first clause.
        var first = Orbisvale.ConversationServer.Rpc.SentenceChunker.SplitFirstClause(Orbisvale.ConversationServer.Rpc.SentenceChunker.Split(Reply))[0];
        Console.WriteLine($"per voice: first audio = \"{first}\" ({first.Length} chars) spoken alone; real time over the {Sentences.Length} sentences; flite pool of {voices.Flite.PoolSize}");
        foreach (var (label, voice) in EngineVoices)
        {
            // Only flite voices are checked here, because Run has already returned if eSpeak is
            // unavailable. A missing voice skips its own row and the rest still run.
            if (voice.IsFlite && !(voices.Flite.Available && voices.Flite.HasVoice(voice.Name)))
            {
                Console.WriteLine($"  {label}: not installed");
                continue;
            }
            // Three unmeasured calls per voice keep first-use costs out of the times below.
            for (int w = 0; w < 3; w++)
                voices.SynthesizeAsync(first, voice, default).GetAwaiter().GetResult();
            var firstTimes = new List<double>();
            // Three times the rounds, because one clause is short and a p90 needs more samples: 7
            // rounds give 21 times, and the p90 is the 19th smallest.
            for (int round = 0; round < rounds * 3; round++)
            {
                var sw = Stopwatch.StartNew();
                voices.SynthesizeAsync(first, voice, default).GetAwaiter().GetResult();
                firstTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            var times = new List<double>();
            double audio = 0;
            for (int round = 0; round < rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                // Reset each round, so that it ends as the audio length of one round and can be
                // divided by the median time of one round.
                audio = 0;
                foreach (var s in Sentences)
                    audio += voices.SynthesizeAsync(s, voice, default).GetAwaiter().GetResult().DurationSeconds;
                times.Add(sw.Elapsed.TotalSeconds);
            }
            var manyTimes = new List<double>();
            double manyAudio = 0;
            // Half the rounds, as each is a hundred calls, but at least three so that the median
            // can discard an outlier: 7 rounds give 3, 10 give 5.
            for (int round = 0; round < Math.Max(3, rounds / 2); round++)
            {
                var sw = Stopwatch.StartNew();
                // ToArray starts all hundred tasks before the wait begins. The clock covers them
                // from the first start to the last finish, including time spent queueing for a
                // synthesiser.
                var tasks = Enumerable.Range(0, 100).Select(n => Task.Run(() => voices.SynthesizeAsync(Sentences[n % Sentences.Length], voice, default))).ToArray();
                manyAudio = Task.WhenAll(tasks).GetAwaiter().GetResult().Sum(x => x.DurationSeconds);
                manyTimes.Add(sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"  {label}: first audio {Stats.Median(firstTimes):F1} ms (p90 {Stats.Percentile(firstTimes, 0.9):F1}), " +
                              $"one caller {audio / Stats.Median(times):F0}x real time, 100 callers {manyAudio / Stats.Median(manyTimes):F0}x " +
                              $"({100 / Stats.Median(manyTimes):F0} sentences/s)");
        }
    }

    // Whether more synthesisers at once really scale: flite slt, 100 callers, pools of growing size.
    private static void PoolScaling(int rounds)
    {
        var slt = new VoiceProfile("slt") { Engine = VoiceProfile.FliteEngine };
        foreach (var size in new[] { 1, 2, 4, 8 })
        {
            // A new synthesiser for each size, disposed before the next is made, so pools of
            // different sizes never compete for the processor.
            using var flite = new FliteSynthesizer(poolSize: size);
            // Leaves the whole method, not just this size: without the engine or the voice, no
            // pool size could be measured.
            if (!flite.Available || !flite.HasVoice("slt"))
                return;
            flite.SynthesizeAsync(Sentences[0], slt, default).GetAwaiter().GetResult();
            var times = new List<double>();
            double audio = 0;
            for (int round = 0; round < Math.Max(3, rounds / 2); round++)
            {
                var sw = Stopwatch.StartNew();
                var tasks = Enumerable.Range(0, 100).Select(n => Task.Run(() => flite.SynthesizeAsync(Sentences[n % Sentences.Length], slt, default))).ToArray();
                audio = Task.WhenAll(tasks).GetAwaiter().GetResult().Sum(x => x.DurationSeconds);
                times.Add(sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"  flite slt, pool of {size}, 100 callers: {audio / Stats.Median(times):F0}x real time ({100 / Stats.Median(times):F0} sentences/s)");
        }
    }

    public static int Run(string[] args)
    {
        // A missing or non-numeric argument gives 7 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        using var synth = new EspeakSynthesizer();
        using var recognizer = new PocketSphinxRecognizer();
        // Everything below needs eSpeak, even the recognition test, whose recordings it speaks, so
        // its absence ends the bench with exit code 1.
        if (!synth.Available)
        {
            Console.WriteLine($"speech: synthesis unavailable, install {synth.MissingPackage}");
            return 1;
        }

        // Warm up: JIT, filter tables, first decoder.
        foreach (var v in Voices)
            synth.SynthesizeAsync(Sentences[0], v, default).GetAwaiter().GetResult();
        recognizer.WarmUp();

        Console.WriteLine($"speech bench, {rounds} rounds, median of each");
        EachVoice(rounds);
        PoolScaling(rounds);

        // One reply chunk as the server sends it, for listening and for `sox <file> -n stat`.
        var sample = synth.SynthesizeAsync(Sentences[1], Voices[0], default).GetAwaiter().GetResult();
        // The name is fixed, so each run overwrites the previous sample.
        var wavPath = Path.Combine(Path.GetTempPath(), "orbisvale-speech.wav");
        File.WriteAllBytes(wavPath, PcmWav.Build(sample.Pcm, sample.SampleRate));
        Console.WriteLine($"wrote {wavPath}: {sample.DurationSeconds:F3} s, {sample.VisemeFrames.Count} viseme frames");

        // One caller: text → 44,100 Hz PCM and visemes.
        var times = new List<double>();
        double audioSeconds = 0;
        // The voice changes by round, not by sentence: 7 rounds use voices 0, 1, 2, 3, 0, 1, 2.
        // audioSeconds keeps the last round's total.
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            double audio = 0;
            foreach (var s in Sentences)
                audio += synth.SynthesizeAsync(s, Voices[round % Voices.Length], default).GetAwaiter().GetResult().DurationSeconds;
            times.Add(sw.Elapsed.TotalSeconds);
            audioSeconds = audio;
        }
        double single = Stats.Median(times);
        Console.WriteLine($"synthesis+resampling+visemes, one caller: {audioSeconds:F2} s of audio in {single * 1000:F1} ms = {audioSeconds / single:F0}x real time");

        // Time to the first chunk: one short sentence.
        times.Clear();
        // The shared list holds milliseconds in this section only; the others store seconds and
        // multiply by 1000 when printing.
        for (int round = 0; round < rounds * 3; round++)
        {
            var sw = Stopwatch.StartNew();
            synth.SynthesizeAsync("Hi, I'm Mia!", Voices[0], default).GetAwaiter().GetResult();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"one short sentence (\"Hi, I'm Mia!\"): {Stats.Median(times):F1} ms");

        // Many callers at once: the engine is serial, resampling runs in parallel.
        times.Clear();
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            // Five sentences against four voices: the pairing repeats after 20 callers, so a
            // hundred cover each of the 20 combinations five times.
            var tasks = Enumerable.Range(0, 100).Select(n => Task.Run(() => synth.SynthesizeAsync(Sentences[n % Sentences.Length], Voices[n % Voices.Length], default))).ToArray();
            var results = Task.WhenAll(tasks).GetAwaiter().GetResult();
            times.Add(sw.Elapsed.TotalSeconds);
            audioSeconds = results.Sum(x => x.DurationSeconds);
        }
        double many = Stats.Median(times);
        Console.WriteLine($"100 concurrent callers: {audioSeconds:F1} s of audio in {many * 1000:F0} ms = {audioSeconds / many:F0}x real time");

        // Resampling alone.
        var raw = synth.SynthesizeRawAsync(string.Join(" ", Sentences), Voices[0], default).GetAwaiter().GetResult();
        // Length in seconds is samples over rate, 220,500 at 22,050 Hz being 10 s. The cast
        // prevents integer division. Resampling keeps the duration, so this value serves both
        // directions below.
        double rawSeconds = raw.Pcm.Length / (double)raw.SampleRate;
        times.Clear();
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            Resampler.Resample(raw.Pcm, raw.SampleRate, 44100);
            times.Add(sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"resampling 22,050 -> 44,100 Hz alone: {rawSeconds / Stats.Median(times):F0}x real time");
        // Made outside the clock, as the input for the downsampling runs.
        var at44 = Resampler.Resample(raw.Pcm, raw.SampleRate, 44100);
        times.Clear();
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            Resampler.Resample(at44, 44100, 16000);
            times.Add(sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"resampling 44,100 -> 16,000 Hz alone: {rawSeconds / Stats.Median(times):F0}x real time");

        // Recognition is optional: the figures above are already printed, so its absence still
        // counts as success.
        if (!recognizer.Available)
        {
            Console.WriteLine($"recognition unavailable, install {recognizer.MissingPackage}");
            return 0;
        }

        // Recognition: every phrase in every voice, recorded by the synthesiser and passed at 44,100 Hz.
        var recordings = new List<(string Phrase, short[] Pcm)>();
        // Three voices by 15 phrases make 45 recordings, all synthesised before the clock starts
        // so that only recognition is timed.
        foreach (var v in Voices.Take(3))
            foreach (var p in Phrases)
                recordings.Add((p, synth.SynthesizeAsync(p, v, default).GetAwaiter().GetResult().Pcm));
        double recordedSeconds = recordings.Sum(x => x.Pcm.Length / 44100.0);
        times.Clear();
        int correct = 0;
        var misses = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            int ok = 0;
            foreach (var (phrase, pcm) in recordings)
            {
                var heard = recognizer.RecognizeAsync(pcm, 44100, Phrases, default).GetAwaiter().GetResult();
                // Misses are collected in the first round only, so a recording is listed at most
                // once however many rounds run; the count printed as correct comes from the last
                // round.
                if (heard == phrase)
                    ok++;
                else if (round == 0)
                    misses.Add($"\"{phrase}\" heard as \"{heard}\"");
            }
            times.Add(sw.Elapsed.TotalSeconds);
            correct = ok;
        }
        // The median covers one pass over all recordings, so dividing by their number gives the
        // time per phrase: 0.9 s over 45 is 20 ms.
        double rec = Stats.Median(times);
        Console.WriteLine($"recognition (16 kHz decode of 44,100 Hz input, {Phrases.Length}-phrase grammar): {recordedSeconds:F1} s in {rec * 1000:F0} ms = {recordedSeconds / rec:F0}x real time, {rec * 1000 / recordings.Count:F1} ms per phrase");
        Console.WriteLine($"recognition accuracy: {correct}/{recordings.Count}" + (misses.Count > 0 ? " (" + string.Join("; ", misses) + ")" : ""));
        return 0;
    }
}
