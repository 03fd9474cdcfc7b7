/*
 * Compares downloading one generated file through the content client with a plain HTTP copy of it,
 * both from a server started in this process. Run writes the file and its catalog, starts the
 * server on that folder, and then makes both downloads in each pass so that a slow spell of the
 * machine touches both. The same pass then reuses the filled cache to time a request up to its
 * instance. Client operations finish only while the headless host is being run, so each one is
 * waited for with RunUntil.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Bench;

/// <summary>
/// Content delivery from the embedded host on loopback: download throughput of one file through the
/// content client (cache, hash, rename) against a plain HttpClient copy of the same file to disk,
/// interleaved run by run; and the time from a load request of a cached item to its instance.
/// Usage: content [megabytes] [runs]
/// </summary>
public static class ContentBench
{
    public static int Run(string[] args)
    {
        int megabytes = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 24;
        int runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 9;
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-content-").FullName;
        var folder = Path.Combine(dir, "content");
        Directory.CreateDirectory(folder);
        // The shift turns MiB into bytes, 24 giving 25,165,824; it is int arithmetic, so the
        // argument has to stay below 2048.
        var bytes = new byte[megabytes << 20];
        // The fixed seed gives the same content for each pass and each start of the bench.
        new Random(7).NextBytes(bytes);
        Encoding.UTF8.GetBytes("bench body\n").CopyTo(bytes, 0);
        // The header takes bytes 0 to 10 and ends in a newline; clearing any newline among random
        // bytes 11 to 15 leaves that one alone in the first 16.
        for (int i = 0; i < 16; i++) if (bytes[i] == '\n' && i != 10) bytes[i] = 0;
        File.WriteAllBytes(Path.Combine(folder, "bench.glb"), bytes);
        // The catalog is built from the folder, so bench.glb has to be written first. The key
        // "bench" and the label "characters" are what the requests below ask for.
        File.WriteAllText(Path.Combine(folder, "catalog.json"),
            ContentCatalogBuilder.Build(folder, [("bench", "bench.glb", ["characters"], "1")]).ToJson());
        // Only the delivery is measured: the stand-in loader makes an empty template.
        ContentLoaders.Register(".glb", path => SceneObject.CreateTemplate("bench body"));

        // The key is random for each start, and speech warm-up is off so that it does not compete
        // with the timed downloads.
        var server = ConversationServerHost.StartAsync(new ConversationServerOptions
        {
            ApiKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), ContentPath = folder, WarmUpSpeech = false,
        }).GetAwaiter().GetResult();
        try
        {
            var url = new Uri(server.ContentAddress!, "bench.glb");
            using var plain = new HttpClient();
            var ours = new List<double>();
            var baseline = new List<double>();
            var tap = new List<double>();
            using var host = new HeadlessHost(Path.Combine(dir, "data"));
            EngineLog.FileEnabled = false;
            // Starts at -1 for one uncounted pass: with 9 runs the loop goes round ten times, and
            // passes 0 to 8 are kept.
            for (int run = -1; run < runs; run++)
            {
                // Plain copy: the same bytes to a file, flushed, nothing checked.
                var sw = Stopwatch.StartNew();
                // Returning at the headers lets the body stream to the file in 64 KiB pieces
                // instead of being buffered whole in memory first.
                using (var response = plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult().EnsureSuccessStatusCode())
                using (var body = response.Content.ReadAsStream())
                using (var file = new FileStream(Path.Combine(dir, "plain.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    body.CopyTo(file, 1 << 16);
                    // Forces the data to disk inside the timed part; the watch is read after the
                    // using block, so closing the file counts as well.
                    file.Flush(flushToDisk: true);
                }
                var plainMs = sw.Elapsed.TotalMilliseconds;

                // Ours: a fresh cache each run, so every run downloads, hashes and renames.
                var cache = Path.Combine(dir, "cache-" + run);
                ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = new Uri(server.ContentAddress!, "catalog.json"), CacheFolder = cache });
                // The size query completes before the watch restarts, which keeps its work out of
                // the download time.
                var size = ContentDelivery.GetDownloadSizeAsync("characters");
                host.RunUntil(() => size.IsDone, 60, 0.001f);
                sw.Restart();
                var load = ContentDelivery.LoadAssetAsync(new ContentReference("bench"));
                host.RunUntil(() => load.IsDone, 600, 0.001f);
                var oursMs = sw.Elapsed.TotalMilliseconds;
                // A load that failed, or was still unfinished when RunUntil gave up, stops the
                // bench here instead of adding a false time.
                if (load.Status != ContentStatus.Succeeded) throw new InvalidOperationException(load.Error);
                ContentDelivery.Release(load);

                // A cached item: from the request to its instance.
                ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = new Uri(server.ContentAddress!, "catalog.json"), CacheFolder = cache });
                var warm = ContentDelivery.GetDownloadSizeAsync("characters");
                host.RunUntil(() => warm.IsDone, 60, 0.001f);
                sw.Restart();
                var spawn = ContentDelivery.InstantiateAsync(new ContentReference("bench"), default, System.Numerics.Quaternion.Identity);
                host.RunUntil(() => spawn.IsDone, 60, 0.001f);
                var tapMs = sw.Elapsed.TotalMilliseconds;
                ContentDelivery.ReleaseInstance(spawn.Result!);
                host.Step(0.001f);
                // Each cache holds its own copy of the file; left in place, ten passes of 24 MiB
                // would pile up to 240 MiB.
                Directory.Delete(cache, recursive: true);
                // Skipped only after the clean-up, so the warm-up pass leaves no cache behind
                // either.
                if (run < 0) continue; // warm-up
                baseline.Add(plainMs);
                ours.Add(oursMs);
                tap.Add(tapMs);
            }
            double mb = bytes.Length / 1048576.0;
            // Medians are in milliseconds, hence the division: 24 MiB in 48 ms is 500 MiB/s.
            double oursRate = mb / (Stats.Median(ours) / 1000), plainRate = mb / (Stats.Median(baseline) / 1000);
            Console.WriteLine($"content bench: {mb:F0} MiB from the embedded host on loopback, {runs} interleaved runs, medians");
            Console.WriteLine($"  content client (cache, SHA-256, rename) {Stats.Median(ours),8:F1} ms  {oursRate,7:F0} MiB/s");
            Console.WriteLine($"  plain HttpClient copy to a file         {Stats.Median(baseline),8:F1} ms  {plainRate,7:F0} MiB/s");
            // Above 1 the client was the faster one. The goal is only printed; the return value
            // does not depend on it.
            Console.WriteLine($"  throughput ratio (ours / plain)         {oursRate / plainRate,8:F2}x   (goal >= 0.9x)");
            Console.WriteLine($"  cached item: request to instance        {Stats.Median(tap),8:F2} ms (hash check of the cached file included)");
            return 0;
        }
        finally
        {
            // The server is stopped before its content folder is deleted, and the host using it
            // was disposed on leaving the try.
            server.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
