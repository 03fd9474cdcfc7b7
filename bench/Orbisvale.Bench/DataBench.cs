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
/// and p90s (with the full collections that fell in each alternative's runs), and the ratio of SaveData to
/// System.Text.Json with the same atomic write, round by round. SaveData writes into the file as it goes; beside
/// it, System.Text.Json streamed the same way.
/// Usage: data [messages] [runs]
/// </summary>
public static class DataBench
{
    public static int Run(string[] args)
    {
        int messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 31;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-data-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            EngineLog.FileEnabled = false;
            string[] names = ["Mia", "Alex", "Noah", "Luna"];
            DataManager? store = null;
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
            var stjOptions = new JsonSerializerOptions { IncludeFields = true };
            var plainPath = Path.Combine(dir, "plain.json");

            var oursPath = Path.Combine(dir, "ours.json");
            // Each alternative counts the full (gen 2) collections that fell inside its runs: a save that makes
            // large garbage pays for them in its slow runs, and the flush to disk is paid by both sides alike.
            var gen2 = new int[8];
            var stjBytesOnce = JsonSerializer.SerializeToUtf8Bytes(list, stjOptions);
            Action Counted(int k, Action a) => () =>
            {
                int before = GC.CollectionCount(2);
                a();
                gen2[k] += GC.CollectionCount(2) - before;
            };
            Action[] alternatives =
            [
                Counted(0, () => ContactsFileFormat.Serialize(list)),
                Counted(1, () => JsonSerializer.SerializeToUtf8Bytes(list, stjOptions)),
                Counted(2, store.SaveData),
                Counted(3, () => AtomicFile.WriteAllBytes(oursPath, stjBytesOnce)),
                Counted(4, () => File.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions))),
                Counted(5, () => AtomicFile.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions))),
                Counted(6, () => AtomicFile.Write(plainPath, stream => JsonSerializer.Serialize(stream, list, stjOptions))),
                // The same as 5 once more: how far two runs of one save differ within a round (two flushes to disk).
                Counted(7, () => AtomicFile.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions))),
            ];
            // Warm-up, then the measured rounds with the counts cleared.
            var t = Stats.Interleaved(1, 3, alternatives);
            Array.Clear(gen2);
            t = Stats.Interleaved(runs, 0, alternatives);
            double ours = Stats.Median(t[0]), stj = Stats.Median(t[1]), save = Stats.Median(t[2]), oursAtomic = Stats.Median(t[3]),
                stjWrite = Stats.Median(t[4]), stjAtomic = Stats.Median(t[5]);
            var saveRatios = t[2].Zip(t[5], (a, b) => a / b).ToArray();
            var selfRatios = t[7].Zip(t[5], (a, b) => a / b).ToArray();

            var fileBytes = File.ReadAllBytes(Path.Combine(dir, DataManager.FileName));
            var p = Stats.Interleaved(runs, 3,
                () => ContactsFileFormat.Parse(fileBytes),
                () => JsonSerializer.Deserialize<JsonDocument>(fileBytes)!.Dispose());
            double parse = Stats.Median(p[0]), stjParse = Stats.Median(p[1]);
            long ourBytes = fileBytes.Length;
            long stjBytes = JsonSerializer.SerializeToUtf8Bytes(list, stjOptions).Length;
            Console.WriteLine($"data bench: {messages} messages over {names.Length} contacts, {runs} runs, median ms");
            string P90(int k) => $"p90 {Stats.Percentile(t[k], 0.9),7:F2} ms, {gen2[k],2} full GCs";
            Console.WriteLine($"  SaveData (our writer + atomic write, flushed to disk) {save,8:F2} ms   {P90(2)}   file {ourBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  atomic write alone (bytes made before)              {oursAtomic,8:F2} ms   {P90(3)}");
            Console.WriteLine($"  our writer, serialise only                          {ours,8:F2} ms   {P90(0)}");
            Console.WriteLine($"  System.Text.Json, serialise only                    {stj,8:F2} ms   {P90(1)}   {stjBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  System.Text.Json + File.WriteAllBytes (not atomic)  {stjWrite,8:F2} ms   {P90(4)}");
            Console.WriteLine($"  System.Text.Json + atomic write                     {stjAtomic,8:F2} ms   {P90(5)}");
            Console.WriteLine($"  System.Text.Json streamed into the atomic write      {Stats.Median(t[6]),8:F2} ms   {P90(6)}");
            Console.WriteLine($"  SaveData / System.Text.Json + atomic write, same round: median {Stats.Median(saveRatios):F2}x, p90 {Stats.Percentile(saveRatios, 0.9):F2}x");
            Console.WriteLine($"    the same against itself (its second run in the round): median {Stats.Median(selfRatios):F2}x, p90 {Stats.Percentile(selfRatios, 0.9):F2}x");
            Console.WriteLine($"    p90 of SaveData / p90 of System.Text.Json + atomic write: {Stats.Percentile(t[2], 0.9) / Stats.Percentile(t[5], 0.9):F2}x");
            Console.WriteLine($"  reading the file back (our lenient reader)          {parse,8:F2} ms");
            Console.WriteLine($"  System.Text.Json, parsing the same file only        {stjParse,8:F2} ms");
            return 0;
        }
        finally
        {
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
