using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Bench;

/// <summary>
/// SaveData with 10,000 stored messages: the store's whole save (our writer, atomic write with flush to
/// disk) against plain System.Text.Json of the same records, in the same run. Prints medians.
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

            var ours = Stats.MedianMs(runs, 3, () => ContactsFileFormat.Serialize(list));
            var stj = Stats.MedianMs(runs, 3, () => JsonSerializer.SerializeToUtf8Bytes(list, stjOptions));
            var save = Stats.MedianMs(runs, 3, store.SaveData);
            var oursPath = Path.Combine(dir, "ours.json");
            var oursAtomic = Stats.MedianMs(runs, 3, () => AtomicFile.WriteAllBytes(oursPath, ContactsFileFormat.Serialize(list)));
            var stjWrite = Stats.MedianMs(runs, 3, () => File.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions)));
            var stjAtomic = Stats.MedianMs(runs, 3, () => AtomicFile.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(list, stjOptions)));

            var fileBytes = File.ReadAllBytes(Path.Combine(dir, DataManager.FileName));
            var parse = Stats.MedianMs(runs, 3, () => ContactsFileFormat.Parse(fileBytes));
            var stjParse = Stats.MedianMs(runs, 3, () => JsonSerializer.Deserialize<JsonDocument>(fileBytes)!.Dispose());
            long ourBytes = fileBytes.Length;
            long stjBytes = JsonSerializer.SerializeToUtf8Bytes(list, stjOptions).Length;
            Console.WriteLine($"data bench: {messages} messages over {names.Length} contacts, {runs} runs, median ms");
            Console.WriteLine($"  SaveData (our writer + atomic write, flushed to disk) {save,8:F2} ms   file {ourBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  our writer + atomic write, without the store        {oursAtomic,8:F2} ms");
            Console.WriteLine($"  our writer, serialise only                          {ours,8:F2} ms");
            Console.WriteLine($"  System.Text.Json, serialise only                    {stj,8:F2} ms   {stjBytes / 1024.0:F0} KiB");
            Console.WriteLine($"  System.Text.Json + File.WriteAllBytes (not atomic)  {stjWrite,8:F2} ms");
            Console.WriteLine($"  System.Text.Json + atomic write                     {stjAtomic,8:F2} ms");
            Console.WriteLine($"  reading the file back (our lenient reader)          {parse,8:F2} ms");
            Console.WriteLine($"  System.Text.Json, parsing the same file only        {stjParse,8:F2} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Fill(DataManager store, string[] names, int messages)
    {
        var rng = new Random(7);
        string[] words = ["hello", "how", "was", "your", "day", "I", "went", "to", "the", "park", "and", "saw", "a", "dog",
            "that's", "lovely", "tell", "me", "more", "about", "it", "café", "weekend", "plans", "music", "😊"];
        var start = new DateTime(2026, 1, 1, 9, 0, 0);
        for (int i = 0; i < messages; i++)
        {
            var contact = store.ListOfContacts.Contacts[i % names.Length];
            int n = rng.Next(4, 18);
            var text = string.Join(' ', Enumerable.Range(0, n).Select(_ => words[rng.Next(words.Length)]));
            var date = store.TurnDateToString(start.AddMinutes(i));
            contact.AllMessages.Add(new DataManager.MessageData(text, date, false, false, false, null, null, null, i % 2 == 0, false));
            contact.LastMessage = text;
            contact.LastMessageDate = date;
        }
    }
}
