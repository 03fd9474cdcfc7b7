/*
 * Builds a temporary store of generated chat messages and times ways of writing and reading it.
 * Run loads a one-object scene on a headless host, Fill adds the messages, and Stats.Interleaved
 * then times six write variants and afterwards two read variants. The reads use the file that the
 * timed SaveData calls left behind, so the write part must run first. All files live in one
 * temporary folder, which is deleted at the end even when a step throws.
 */
using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Bench;

/// <summary>
/// SaveData with 10,000 stored messages: the store's whole save (our writer, atomic write with flush to
/// disk) against plain System.Text.Json of the same records, timed in turn round by round. Prints medians
/// and the ratio of SaveData to System.Text.Json with the same atomic write, round by round.
/// Usage: data [messages] [runs]
/// </summary>
public static class DataBench
{
    public static int Run(string[] args)
    {
        // Both arguments are optional, but text that is not a whole number throws here, before any
        // folder is created.
        int messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 31;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-data-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            EngineLog.FileEnabled = false;
            string[] names = ["Mia", "Alex", "Noah", "Luna"];
            DataManager? store = null;
            // The callback runs when the scene is loaded, so store stays null until LoadScene
            // below. The contacts are set up here because Fill only adds messages to existing
            // contacts and needs one per name.
            SceneManager.Register("Bench", _ =>
            {
                store = new SceneObject("Store").AddComponent<DataManager>();
                store._baseData = new ContactsDataScriptable
                {
                    contacts = names.Select((n, i) => new ContactScriptable { ContactName = n, QuorinID = n.ToLowerInvariant(), auxIndex = i }).ToList(),
                };
            });
            host.LoadScene("Bench");
            host.Step();
            Fill(store!, names, messages);

            var list = store!.ListOfContacts;
            // System.Text.Json skips public fields by default; without IncludeFields it would
            // leave out data held in fields and do less work than our writer.
            var stjOptions = new JsonSerializerOptions { IncludeFields = true };
            var plainPath = Path.Combine(dir, "plain.json");

            var oursPath = Path.Combine(dir, "ours.json");
            // The result arrays come back in the order of these delegates: t[2] is SaveData and
            // t[5] the atomic System.Text.Json write. Adding or moving a delegate means changing
            // the indices below.
            var t = Stats.Interleaved(runs, 3,
                () => ContactsFileFormat.Serialize(list),
                () => JsonSerializer.SerializeToUtf8Bytes(list, stjOptions),
                store.SaveData,
                () => AtomicFile.WriteAllBytes(oursPath, ContactsFileFormat.Serialize(list)),
                () => File.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions)),
                () => AtomicFile.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions)));
            double ours = Stats.Median(t[0]), stj = Stats.Median(t[1]), save = Stats.Median(t[2]), oursAtomic = Stats.Median(t[3]),
                stjWrite = Stats.Median(t[4]), stjAtomic = Stats.Median(t[5]);
            // Dividing within a round lets a slow spell on the machine weigh on both sides: 6 ms
            // against 4 ms gives 1.5, and so does 12 against 8.
            var saveRatios = t[2].Zip(t[5], (a, b) => a / b).ToArray();

            var fileBytes = File.ReadAllBytes(Path.Combine(dir, DataManager.FileName));
            // Deserialising to a JsonDocument only parses the text and builds no contacts, so it
            // does less than our reader. Dispose gives back the document's pooled buffers.
            var p = Stats.Interleaved(runs, 3,
                () => ContactsFileFormat.Parse(fileBytes),
                () => JsonSerializer.Deserialize<JsonDocument>(fileBytes)!.Dispose());
            double parse = Stats.Median(p[0]), stjParse = Stats.Median(p[1]);
            long ourBytes = fileBytes.Length;
            long stjBytes = JsonSerializer.SerializeToUtf8Bytes(list, stjOptions).Length;
            Console.WriteLine($"data bench: {messages} messages over {names.Length} contacts, {runs} runs, median ms");
            Console.WriteLine($"  SaveData (our writer + atomic write, flushed to disk) {save,8:F2} ms   file {ourBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  our writer + atomic write, without the store        {oursAtomic,8:F2} ms");
            Console.WriteLine($"  our writer, serialise only                          {ours,8:F2} ms");
            Console.WriteLine($"  System.Text.Json, serialise only                    {stj,8:F2} ms   {stjBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  System.Text.Json + File.WriteAllBytes (not atomic)  {stjWrite,8:F2} ms");
            Console.WriteLine($"  System.Text.Json + atomic write                     {stjAtomic,8:F2} ms");
            Console.WriteLine($"  SaveData / System.Text.Json + atomic write, same round: median {Stats.Median(saveRatios):F2}x, p90 {Stats.Percentile(saveRatios, 0.9):F2}x");
            Console.WriteLine($"  reading the file back (our lenient reader)          {parse,8:F2} ms");
            Console.WriteLine($"  System.Text.Json, parsing the same file only        {stjParse,8:F2} ms");
            return 0;
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed here. Only an
            // IOException is ignored; a leftover folder does not spoil the result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Deals the messages out to the contacts in turn, so with four names message 5 goes to contact
    /// 1. The fixed seed gives the same texts on each run, which keeps file sizes and timings
    /// comparable.
    /// </summary>
    private static void Fill(DataManager store, string[] names, int messages)
    {
        var rng = new Random(7);
        // The accented letter and the emoji take two and four bytes in UTF-8, so the writers also
        // meet text that is not plain ASCII.
        string[] words = ["hello", "how", "was", "your", "day", "I", "went", "to", "the", "park", "and", "saw", "a", "dog",
            "that's", "lovely", "tell", "me", "more", "about", "it", "café", "weekend", "plans", "music", "😊"];
        var start = new DateTime(2026, 1, 1, 9, 0, 0);
        for (int i = 0; i < messages; i++)
        {
            var contact = store.ListOfContacts.Contacts[i % names.Length];
            // The upper bound is exclusive: a message has 4 to 17 words.
            int n = rng.Next(4, 18);
            var text = string.Join(' ', Enumerable.Range(0, n).Select(_ => words[rng.Next(words.Length)]));
            // One minute apart, so dates rise with i: message 9,999 lies 6 days, 22 hours and 39
            // minutes after the first.
            var date = store.TurnDateToString(start.AddMinutes(i));
            contact.AllMessages.Add(new DataManager.MessageData(text, date, false, false, false, null, null, null, i % 2 == 0, false));
            // Overwritten on each pass; since i rises, each contact ends with its newest message
            // here.
            contact.LastMessage = text;
            contact.LastMessageDate = date;
        }
    }
}
