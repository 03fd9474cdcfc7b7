/*
 * Measures how a text character handles replies, first without a network and then against the
 * embedded server. Run puts one character into a headless host and sets its response list and
 * finished flag by hand to create each state: nothing there, a stream still open, a complete
 * reply. MedianExchange then sends real messages through the client. The list is locked wherever
 * it is touched here, because replies are read on a worker thread.
 */
using System.Globalization;
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// The text conversation spine: the per-frame check of a text character (nothing ready, and a stream
/// still open), ProcessResponse of a 50-chunk reply, and one whole exchange with the embedded server over
/// loopback (send to end of stream). Prints medians. Usage: spine [runs]
/// </summary>
public static class SpineBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 31;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-spine-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            // Keeps log file writes out of the timings.
            EngineLog.FileEnabled = false;
            ConversationEndpoint.Initialize(new ConfigurationBuilder().Build());
            var npc = new SceneObject("Npc").AddComponent<QuorinTextNpc>();
            npc.characterId = "mia-7f3a";
            host.Step();

            const int checks = 1_000_000;
            // A single check is too short to time, so a run does a million: 5 ms for the run is 5
            // * 1e6 / 1,000,000 = 5 ns a check.
            double idle = Stats.MedianMs(runs, 1, () =>
            {
                for (int i = 0; i < checks; i++)
                    npc.TakeFinishedReply();
            }) * 1e6 / checks;

            lock (npc.GetResponseResponses)
            {
                // One chunk present with the flag still false is the state of a reply that is on
                // its way.
                npc.FinishedResponseStream = false;
                npc.GetResponseResponses.Add(Chunk("still arriving"));
            }
            double open = Stats.MedianMs(runs, 1, () =>
            {
                for (int i = 0; i < checks; i++)
                    npc.TakeFinishedReply();
            }) * 1e6 / checks;
            // The chunk must go, or it would be counted into the replies added further down.
            lock (npc.GetResponseResponses)
                npc.GetResponseResponses.Clear();

            var reply = Enumerable.Range(0, 50).Select(i => Chunk($"Chunk number {i} of a long reply.")).ToList();
            const int replies = 200;
            // Milliseconds for 200 replies become microseconds for one: 10 ms * 1000 / 200 = 50
            // us.
            double process = Stats.MedianMs(runs, 1, () =>
            {
                for (int i = 0; i < replies; i++)
                    npc.ProcessResponse(reply);
                // Clears the character's routines so that they do not pile up from run to run;
                // this is part of the timed work.
                npc.StopAllRoutines();
            }) * 1000 / replies;

            var take = Stats.MedianMs(runs, 1, () =>
            {
                for (int i = 0; i < replies; i++)
                {
                    // Plays the part of the network worker: chunks first, then the flag, under one
                    // lock. Filling the list is therefore included in the figure.
                    lock (npc.GetResponseResponses)
                    {
                        npc.GetResponseResponses.AddRange(reply);
                        npc.FinishedResponseStream = true;
                    }
                    npc.TakeFinishedReply();
                }
            }) * 1000 / replies;

            // Capped at 15 because an exchange with speech takes far longer than the checks above.
            var exchange = MedianExchange(host, npc, Math.Min(runs, 15));

            Console.WriteLine($"spine bench: {runs} runs, medians");
            Console.WriteLine($"  per-frame check, nothing arrived          {idle,10:F1} ns");
            Console.WriteLine($"  per-frame check, stream still open        {open,10:F1} ns");
            Console.WriteLine($"  per-frame check taking a 50-chunk reply   {take,10:F2} us");
            Console.WriteLine($"  ProcessResponse, 50-chunk reply           {process,10:F2} us");
            Console.WriteLine($"  one exchange with the embedded server     {exchange,10:F2} ms  (send to end of stream, speech included)");
            return 0;
        }
        finally
        {
            // The host was declared inside the try, so it is already disposed here and the folder
            // can go. A failed delete leaves a temp folder behind and does not spoil the results.
            ConversationEndpoint.Shutdown();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static GetResponseResponse Chunk(string text) =>
        new() { SessionId = "bench", AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = text } };

    // The client's own path: GetResponseForMessage on the main thread, the reply read on a worker.
    private static double MedianExchange(HeadlessHost host, QuorinTextNpc npc, int runs)
    {
        var client = new QuorinAIService(npc, ConversationEndpoint.ApiKey);
        var times = new List<double>();
        // One exchange more than asked for; the first is run but not counted.
        for (int r = 0; r < runs + 1; r++)
        {
            lock (npc.GetResponseResponses)
                npc.GetResponseResponses.Clear();
            // Must be reset before sending, or the wait loop would end at once on the flag of the
            // previous exchange.
            npc.FinishedResponseStream = false;
            var sw = Stopwatch.StartNew();
            // Not awaited: this thread has to keep stepping the host, or the continuations of the
            // call would not run.
            _ = client.GetResponseForMessage("How are you today?", false, npc.characterId, new ActionConfig(), 44100, npc.SessionID);
            // After 20 seconds the wait gives up, and the run is then recorded with about 20,000
            // ms.
            while (!npc.FinishedResponseStream && sw.Elapsed.TotalSeconds < 20)
                host.Step(0); // continuations of the writes run here
            if (r > 0)
                times.Add(sw.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        // Takes the upper middle for an even count, index 2 of 4, and needs at least one run.
        return times[times.Count / 2];
    }
}
