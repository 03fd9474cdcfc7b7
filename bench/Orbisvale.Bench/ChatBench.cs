/*
 * Times the rebuilding of a long stored conversation in a scene hosted without a window. Run loads
 * the demo scene over a temporary data folder, opens Mia's chat through her row's button and puts
 * the history straight into her stored messages. A first rebuild fills the bubble pool, then each
 * pass times the rebuild, the next frame and the clear, in that order. The same host goes on to
 * ChatFrames when DISPLAY is set, and the return value tells whether the bubble count held.
 */
using System.Globalization;
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Bench;

/// <summary>
/// The chat screen: RecreateConversation of a stored history of 2,000 messages into "Demo Scene" with a
/// warm pool (and the ClearMessages that gives the bubbles back), in median ms, and how many scene objects
/// a warm rebuild creates; with a display (xvfb-run) also whole frames in a window (<see cref="ChatFrames"/>).
/// Usage: chat [messages] [runs]
/// </summary>
public static class ChatBench
{
    public static int Run(string[] args)
    {
        int messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 21;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-chat-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            EngineLog.FileEnabled = false;
            // The endpoint is a loopback address, so the bench does not depend on an outside
            // conversation server.
            ConversationEndpoint.Initialize(new Microsoft.Extensions.Configuration.ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { [ConversationEndpoint.EndpointSetting] = "http://127.0.0.1:9" })
                .Build());
            DemoScene.Register();
            host.LoadScene(DemoScene.Name);
            host.Step();
            // Pressing the row's button goes through the app's own way of opening a chat;
            // GetCurrentData below relies on the contact this selects.
            EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf("Mia")!._contactButton!.onClick.Invoke();
            host.Step();

            var store = DataManager.instance!;
            var mia = store.GetCurrentData()!;
            var now = DateTime.Now;
            // Stamps rise by one minute: with 2,000 messages the first is 2,000 minutes old and
            // the last one minute old.
            for (int i = 0; i < messages; i++)
                mia.AllMessages.Add(new DataManager.MessageData($"Message {i}: a line of an ordinary conversation.",
                    store.TurnDateToString(now.AddMinutes(i - messages)), false, false, false, "", "", "", i % 2 == 0, false));
            var chat = ChatManager.Instance!;
            // Clears whatever opening the chat showed, so that the first rebuild starts from an
            // empty column.
            chat.ClearMessages();

            // Warm the pool: the first rebuild grows it to the history's size.
            var cold = Stopwatch.StartNew();
            chat.RecreateConversation();
            double coldMs = cold.Elapsed.TotalMilliseconds;
            chat.ClearMessages();
            host.Step();
            // Bubbles handed back to the pool must count too, hence includeInactive; this is the
            // baseline for the check after the timed runs.
            int objectsWarm = EngineObject.FindObjectsByType<ChatBox>(includeInactive: true).Length;

            var rebuild = new double[runs];
            var clear = new double[runs];
            var layout = new double[runs];
            for (int r = 0; r < runs; r++)
            {
                var sw = Stopwatch.StartNew();
                chat.RecreateConversation();
                rebuild[r] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                host.Step(); // the frame that lays the column out and starts the scroll
                layout[r] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                chat.ClearMessages();
                clear[r] = sw.Elapsed.TotalMilliseconds;
                // This frame is not timed, so work that ClearMessages leaves for the next frame
                // does not land in the following rebuild's figure.
                host.Step();
            }

            // Counted before ChatFrames reopens the chat, so only the timed rebuilds can change
            // it.
            int objectsAfter = EngineObject.FindObjectsByType<ChatBox>(includeInactive: true).Length;
            Console.WriteLine($"chat bench: RecreateConversation of {messages} stored messages, {runs} runs, median ms");
            Console.WriteLine($"  first rebuild (pool grows to the history)   {coldMs,8:F2} ms");
            Console.WriteLine($"  RecreateConversation, warm pool             {Stats.Median(rebuild),8:F2} ms");
            Console.WriteLine($"  the next frame (layout of the column)       {Stats.Median(layout),8:F2} ms");
            Console.WriteLine($"  ClearMessages                               {Stats.Median(clear),8:F2} ms");
            Console.WriteLine($"  bubbles in the scene: warm {objectsWarm}, after {runs} rebuilds {objectsAfter} (created: {objectsAfter - objectsWarm})");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                ChatFrames.Run(host, messages, Math.Min(runs, 11));
            else
                Console.WriteLine("  (no display: run under xvfb-run for the frames in a window)");
            // A warm rebuild must reuse its bubbles: 2,000 before and 2,001 after would return 1,
            // whatever the timings were.
            return objectsAfter == objectsWarm ? 0 : 1;
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when this runs, and
            // the data folder goes last.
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
}
