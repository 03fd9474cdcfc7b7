/*
 * Exercises ContentDelivery end to end: a local test host serves a catalogue and bodies, and the
 * tests load, size, release and re-fetch items through it. Test methods set up the host's files or
 * faults first, then call Configure, start an operation and hand it to Await. Await steps the
 * headless host frame by frame until the operation is done, because its results arrive through
 * those frames. The assertions then look at the operation's status and error, the files in the
 * cache folder and the requests the host counted. ContentDelivery's configuration is static and
 * outlasts a host, so the teardown clears it between tests.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Tests.Content;

/// <summary>
/// xUnit makes a new instance for each test case, so the item list, the log, the server and the
/// host start fresh; the loader registration and ContentDelivery's configuration are shared by the
/// whole process.
/// </summary>
public sealed class ContentDeliveryTests : IAsyncLifetime
{
    private ContentTestHost _server = null!;
    private HeadlessHost _host = null!;
    private readonly List<ContentCatalogItem> _items = [];
    private readonly List<string> _log = [];

    /// <summary>
    /// A static constructor runs once per process, before the first instance exists, so the ".body"
    /// loader is in place before a test can load anything. The loaded template's name then tells a
    /// test which file was really read.
    /// </summary>
    static ContentDeliveryTests() =>
        // A stand-in file type: the template is named after the file's first line.
        ContentLoaders.Register(".body", path => SceneObject.CreateTemplate(File.ReadLines(path).First()));

    /// <summary>
    /// The log handler is attached last and taken off first in DisposeAsync, since EngineLog's
    /// event is static and would otherwise keep a finished test's instance alive and recording.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ContentTestHost.StartAsync();
        _host = new HeadlessHost();
        EngineLog.MessageLogged += Record;
    }

    private void Record(LogEntry e)
    {
        // Messages may be logged from a download's thread while the test thread reads the list, so
        // readers of _log take the same lock.
        lock (_log) _log.Add(e.Text);
    }

    public async Task DisposeAsync()
    {
        EngineLog.MessageLogged -= Record;
        _host.Dispose();
        // Disposing the host leaves the configuration standing, as the test of a new host shows,
        // so it has to be cleared here or the next test would begin with this server's address.
        ContentDelivery.Unconfigure();
        await _server.DisposeAsync();
    }

    private string CacheFolder => Path.Combine(_host.DataFolder, "Cache", "Content");

    /// <summary>
    /// Puts a body on the server, lists it with its true size and digest, and returns the bytes for
    /// later comparison. The tests call it before Configure so that the catalogue being read
    /// already holds the item.
    /// </summary>
    private byte[] Add(string key, int size, params string[] labels)
    {
        var bytes = new byte[size];
        var head = Encoding.UTF8.GetBytes(key + "\n");
        // Seeding by the key gives different keys different bytes, and so different digests and
        // cache file names. String hash codes vary from one process to the next, so the bytes must
        // not be compared with values written into a test.
        new Random(key.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        for (int i = 0; i < size; i++) if (bytes[i] == '\n') bytes[i] = (byte)'x';
        // Copied in after the filling, so the first line is the key whatever the random bytes
        // were. The size must be at least the key's UTF-8 length plus one, 4 for "mia", or CopyTo
        // throws.
        head.CopyTo(bytes, 0);
        var file = $"bodies/{key}.body";
        _server.Files[file] = bytes;
        _items.Add(new ContentCatalogItem { Key = key, File = file, Labels = labels, Size = size, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        // The catalogue is written anew from the whole list after each addition. A test that edits
        // _items afterwards has to write it again itself.
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
        return bytes;
    }

    /// <summary>
    /// The change receives the usual options and returns a copy made with "with", so a test states
    /// just what differs. Calling this a second time within a test makes ContentDelivery look at
    /// the catalogue and cache afresh.
    /// </summary>
    private void Configure(Func<ContentDeliveryOptions, ContentDeliveryOptions>? change = null)
    {
        var options = new ContentDeliveryOptions { CatalogUrl = _server.CatalogUrl, IdleTimeout = TimeSpan.FromSeconds(3) };
        ContentDelivery.Configure(change is null ? options : change(options));
    }

    /// <summary>
    /// Leaves out the kept catalogue, which may be there even when a body was refused. A partial
    /// download under another name would still be listed, which is what the oversize and disk space
    /// tests rely on.
    /// </summary>
    private string[] CachedFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Where(f => !f.EndsWith("catalog.json", StringComparison.Ordinal)).ToArray() : [];

    /// <summary>
    /// "&amp;&amp;" binds tighter than "||": https passes to any machine, while http passes for a
    /// loopback address alone.
    /// </summary>
    private static bool HttpsOrLoopback(Uri u) => u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;

    /// <summary>Frames until the condition holds or the real seconds pass: downloads take real time, however fast frames run.</summary>
    private bool RunUntilReal(Func<bool> condition, double realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is called exactly once per round, before the time limit is looked at.
        // Tests use that to count frames or sample progress inside it, and work that finishes on
        // the last frame still counts.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            _host.Step(1f / 60f);
            // Gives the download's threads and the server time to run; without it the loop would
            // spin through frames and compete with them for the processor.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Waits for the end of an operation, not for its success. A failed one returns here without
    /// throwing and its result may be null, so tests of failures ignore the return value and read
    /// Status and Error.
    /// </summary>
    private T Await<T>(ContentOperation<T> op, float timeout = 20)
    {
        Assert.True(RunUntilReal(() => op.IsDone, timeout), "the operation did not finish");
        return op.Result!;
    }

    // A body heavy enough that reading it takes many frames' time: a grid of 60,000 vertices with blend shapes.
    private static byte[] HeavyGlb()
    {
        // 240 columns by 250 rows gives the 60,000 vertices.
        const int side = 240, rows = 250, n = side * rows;
        var body = SceneObject.CreateTemplate("Heavy");
        var vertices = new Vector3[n];
        // Column is the remainder and row the quotient, with a small ripple in z. Vertex 241, for
        // example, lies at x = 1, y = 1 and z = 0.10, since 241 * 7 % 13 is 10.
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(i % side, i / side, (i * 7 % 13) * 0.01f);
        var triangles = new List<int>();
        // Stops one short in both directions because a cell reaches to the next row and column:
        // 249 * 239 = 59,511 cells, or 119,022 triangles.
        for (int y = 0; y < rows - 1; y++)
        for (int x = 0; x < side - 1; x++)
        {
            int a = y * side + x;
            // Two triangles per cell sharing the diagonal from a + 1 to a + side. For a = 0 they
            // are (0, 240, 1) and (1, 240, 241).
            triangles.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
        }
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        var all = Enumerable.Range(0, n).ToArray();
        // Each shape moves the full set of 60,000 vertices, by 1 to 4 hundredths of their
        // position, so the shapes add far more data than the base mesh and make the file slow to
        // read.
        for (int k = 0; k < 4; k++)
            mesh.AddBlendShape(new BlendShape($"Shape {k}", all, vertices.Select(v => v * 0.01f * (k + 1)).ToArray(), new Vector3[n]));
        // The name "Skin" and its place directly under the body are looked up again after the
        // load, to show that the hierarchy and the renderer came through the file.
        new SceneObject("Skin", body.Transform).AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        return GltfExporter.ToGlb(body);
    }

    [Fact]
    public void A_body_is_read_off_the_main_thread_so_frames_go_on_while_it_loads()
    {
        // This thread is the main thread here: awaits come back to it in the frames it steps.
        _host.Dispose();
        // Stored in the field so that DisposeAsync ends this host; the one from InitializeAsync is
        // already disposed.
        _host = new HeadlessHost();
        var bytes = HeavyGlb();
        const string file = "bodies/heavy.glb";
        _server.Files[file] = bytes;
        // Listed by hand because Add makes up ".body" files, while this test needs a real model
        // and the loader for ".glb".
        _items.Add(new ContentCatalogItem { Key = "heavy", File = file, Labels = [], Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
        Configure();
        var heavy = new ContentReference("heavy");
        var first = ContentDelivery.LoadAssetAsync(heavy);
        Assert.NotNull(Await(first));
        // Gives up the one hold on the template, so that the second load has to read the cached
        // file again instead of sharing a template already in memory.
        ContentDelivery.Release(first);

        // From the cache the time is the file's reading. Read on the main thread, it happens inside one
        // step and only the load's few hops count frames; read beside it, the frames keep coming.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var load = ContentDelivery.LoadAssetAsync(heavy);
        int frames = 0;
        // The condition doubles as the frame counter. It returns before counting once the load is
        // done, so frames holds just the rounds that ran while it was pending.
        Assert.True(RunUntilReal(() =>
        {
            if (load.IsDone) return true;
            frames++;
            return false;
        }, 30), "the body did not load");
        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.True(load.Result!.IsTemplate);
        Assert.NotNull(load.Result.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>());
        Assert.True(frames >= 20, $"only {frames} frames ran during a load of {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// The download size counts what is still missing from the cache. For "characters" it falls
    /// from 150,000 to 50,000 once mia is cached, and to 0 after the rest is fetched; room lacks
    /// that label and is left out.
    /// </summary>
    [Fact]
    public void Sizes_follow_the_cache_per_item_and_per_label()
    {
        Add("mia", 100_000, "characters", "mia");
        Add("alex", 50_000, "characters", "alex");
        Add("room", 7_000, "room");
        Configure();
        var mia = new ContentReference("mia");
        Assert.Equal(100_000, Await(ContentDelivery.GetDownloadSizeAsync(mia)));
        Assert.Equal(150_000, Await(ContentDelivery.GetDownloadSizeAsync("characters")));

        var load = ContentDelivery.LoadAssetAsync(mia);
        Assert.Equal("mia", Await(load).Name);
        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.Equal(0, Await(ContentDelivery.GetDownloadSizeAsync(mia)));
        Assert.Equal(50_000, Await(ContentDelivery.GetDownloadSizeAsync("characters")));

        var all = ContentDelivery.DownloadDependenciesAsync("characters");
        Assert.True(Await(all));
        Assert.Equal(0, Await(ContentDelivery.GetDownloadSizeAsync("characters")));
        // The label download fetched alex alone; mia was already in the cache and was not asked
        // for again.
        Assert.Equal(1, _server.RequestsFor("bodies/mia.body"));
    }

    /// <summary>
    /// One load and two instances make three holds on a single template. Releasing a and the load
    /// brings the count to 1, so the template survives the next frame; releasing b brings it to 0
    /// and the template goes.
    /// </summary>
    [Fact]
    public void Loads_and_instances_hold_the_template_until_the_last_is_released()
    {
        Add("noah", 10_000);
        Configure();
        var noah = new ContentReference("noah");
        var load = ContentDelivery.LoadAssetAsync(noah);
        var template = Await(load);
        var a = Await(ContentDelivery.InstantiateAsync(noah, new Vector3(1, 2, 3), Quaternion.Identity));
        var b = Await(ContentDelivery.InstantiateAsync(noah, Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.False(a.IsTemplate);
        Assert.Equal(3, ContentDelivery.HoldCount(noah));

        Assert.True(ContentDelivery.ReleaseInstance(a));
        // A repeated release reports false and takes no further hold. The same goes for the second
        // Release of the load below: were it counted, the total would be 0 instead of 1 while b is
        // still in use.
        Assert.False(ContentDelivery.ReleaseInstance(a));
        ContentDelivery.Release(load);
        ContentDelivery.Release(load);
        Assert.False(load.IsValid);
        Assert.Equal(1, ContentDelivery.HoldCount(noah));
        // Liveness is checked after a step, which gives the release a frame in which to take
        // effect.
        _host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(template));

        ContentDelivery.ReleaseInstance(b);
        _host.Step();
        Assert.Equal(0, ContentDelivery.HoldCount(noah));
        Assert.False(EngineObject.IsAlive(template));
        Assert.Equal(1, _server.RequestsFor("bodies/noah.body"));
    }

    [Fact]
    public void A_slow_download_reports_rising_progress_and_two_callers_share_one_download()
    {
        Add("luna", 200_000);
        // At this rate 200,000 bytes take about half a second, long enough for many frames to see
        // the download part way.
        _server.BytesPerSecond = 400_000;
        Configure();
        var first = ContentDelivery.LoadAssetAsync(new ContentReference("luna"));
        var second = ContentDelivery.LoadAssetAsync(new ContentReference("luna"));
        var seen = new List<float>();
        Assert.True(RunUntilReal(() =>
        {
            seen.Add(first.PercentComplete);
            return first.IsDone && second.IsDone;
        }, 20));
        // At least one sample from the middle rules out progress that jumps from 0 straight to 1.
        Assert.True(seen.Any(p => p is > 0.1f and < 0.9f), string.Join(" ", seen.Distinct()));
        // Comparing the samples with their sorted copy shows that progress did not fall from one
        // frame to the next; equal neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, first.PercentComplete);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, _server.RequestsFor("bodies/luna.body"));
        Assert.Equal(200_000, first.TotalBytes);
    }

    [Fact]
    public void An_interrupted_download_fails_clearly_and_the_next_try_resumes_where_it_stopped()
    {
        var bytes = Add("mia", 300_000);
        // The connection breaks at 120,000 of 300,000 bytes, so there is a part to resume from and
        // a part still to fetch.
        _server.CutNextAfter = 120_000;
        Configure();
        var mia = new ContentReference("mia");
        var broken = ContentDelivery.LoadAssetAsync(mia);
        Await(broken);
        Assert.Equal(ContentStatus.Failed, broken.Status);
        Assert.Contains("mia", broken.Error);
        // The name made of the digest stands for a complete, checked body, so an interrupted
        // download must not leave a file under it.
        Assert.False(File.Exists(Path.Combine(CacheFolder, _items[0].Sha256 + ".body")));

        var again = ContentDelivery.LoadAssetAsync(mia);
        Assert.Equal("mia", Await(again).Name);
        var ranges = _server.Requests.Where(r => r.Path == "bodies/mia.body").Select(r => r.Range).ToArray();
        Assert.Equal(2, ranges.Length);
        Assert.Equal("", ranges[0]);
        Assert.StartsWith("bytes=", ranges[1]);
        // The second request carries "bytes=N-" and N is parsed from between the two. It need only
        // be above 0, because how much of the 120,000 bytes had been stored at the cut can vary.
        Assert.True(long.Parse(ranges[1]["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) > 0);
        // Comparing the whole file shows that the two parts join without a gap or an overlap.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(CacheFolder, _items[0].Sha256 + ".body")));
    }

    /// <summary>
    /// Pairs the fault name, which the switch in the test below must know, with words its error
    /// must contain. A name the switch doesn't know would leave the server healthy and the test
    /// failing on its status.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "no file for mia (404)" },
        { "server-error", "answered 500" },
        { "wrong-bytes", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_says_why_and_caches_nothing(string fault, string expected)
    {
        Add("mia", 20_000);
        switch (fault)
        {
            case "missing": _server.Files.TryRemove("bodies/mia.body", out _); break;
            case "server-error": _server.StatusFor["bodies/mia.body"] = 500; break;
            // The replacement has the listed length, so a size check would accept it and just the
            // digest can tell that it is wrong.
            case "wrong-bytes": _server.Files["bodies/mia.body"] = new byte[20_000]; break;
        }
        Configure();
        var op = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        Assert.Null(op.Result);
        Assert.Empty(Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Where(f => !f.EndsWith("catalog.json", StringComparison.Ordinal)) : []);
        // The reason has to reach the engine's log as well as the operation's Error, for callers
        // that do not look at the operation.
        lock (_log) Assert.Contains(_log, l => l.Contains(expected));
    }

    /// <summary>
    /// The cases cover text that doesn't parse, a path climbing out of its folder, an absolute
    /// address in place of a path, and a digest of 3 characters. The two path cases carry a digest
    /// of the full 64 hex digits, so the path is what gets them refused.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("""{"items":[{"key":"x","file":"../../etc/passwd","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "not a plain relative path")]
    [InlineData("""{"items":[{"key":"x","file":"https://elsewhere.example/x.body","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "not a plain relative path")]
    [InlineData("""{"items":[{"key":"x","file":"x.body","size":1,"sha256":"abc"}]}""", "no valid SHA-256")]
    public void A_bad_catalogue_is_refused_with_its_reason(string catalog, string expected)
    {
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(catalog);
        Configure();
        var op = ContentDelivery.GetDownloadSizeAsync(new ContentReference("x"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void A_corrupt_cached_file_is_fetched_again()
    {
        Add("alex", 30_000);
        Configure();
        var alex = new ContentReference("alex");
        Await(ContentDelivery.LoadAssetAsync(alex));
        var cached = Path.Combine(CacheFolder, _items[0].Sha256 + ".body");
        var damaged = File.ReadAllBytes(cached);
        // Flipping the last byte keeps the length, so the damage shows in the digest alone.
        damaged[^1] ^= 0xff;
        File.WriteAllBytes(cached, damaged);

        Configure();
        // The full size is reported again, which means the damaged copy is counted as not cached
        // even before a load is asked for.
        Assert.Equal(30_000, Await(ContentDelivery.GetDownloadSizeAsync(alex)));
        Await(ContentDelivery.LoadAssetAsync(alex));
        Assert.Equal(2, _server.RequestsFor("bodies/alex.body"));
        Assert.Equal(_server.Files["bodies/alex.body"], File.ReadAllBytes(cached));
    }

    [Fact]
    public async Task Cached_items_load_with_no_network_and_an_unreachable_host_is_named()
    {
        Add("mia", 10_000, "characters");
        Add("luna", 10_000, "characters");
        Configure();
        Await(ContentDelivery.LoadAssetAsync(new ContentReference("mia")));
        await _server.DisposeAsync();

        // The address is that of the stopped server, so from here the catalogue can come from the
        // cached copy alone.
        Configure();
        var mia = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Assert.Equal("mia", Await(mia).Name);
        // The sum for the label is luna's 10,000 bytes, as mia is cached; working it out needs the
        // kept catalogue but no network.
        Assert.Equal(10_000, Await(ContentDelivery.GetDownloadSizeAsync("characters")));
        var luna = ContentDelivery.LoadAssetAsync(new ContentReference("luna"));
        Await(luna);
        Assert.Equal(ContentStatus.Failed, luna.Status);
        Assert.Contains("cannot be reached", luna.Error);

        // With neither a host nor a kept catalogue the reason is the host.
        Directory.Delete(CacheFolder, recursive: true);
        Configure();
        var none = ContentDelivery.GetDownloadSizeAsync("characters");
        Await(none);
        Assert.Contains("cannot be reached", none.Error);
        // A running server is put back in the field so that DisposeAsync has one to stop.
        _server = await ContentTestHost.StartAsync();
    }

    /// <summary>
    /// "nobody" is valid but not listed, so it takes the catalogue to refuse it; the blank keys are
    /// invalid in themselves. The request count is that of mia's body, not of the catalogue.
    /// </summary>
    [Fact]
    public void An_unknown_key_and_an_invalid_key_fail_without_a_request()
    {
        Add("mia", 1_000);
        Configure();
        var unknown = ContentDelivery.LoadAssetAsync(new ContentReference("nobody"));
        Await(unknown);
        Assert.Contains("no item 'nobody'", unknown.Error);
        Assert.False(new ContentReference(" ").RuntimeKeyIsValid());
        var blank = ContentDelivery.LoadAssetAsync(new ContentReference(""));
        Await(blank);
        Assert.Equal(ContentStatus.Failed, blank.Status);
        Assert.Equal(0, _server.RequestsFor("bodies/mia.body"));
    }

    [Fact]
    public void The_configuration_outlives_a_new_host_but_the_old_loads_do_not()
    {
        Add("mia", 5_000);
        Configure();
        var mia = new ContentReference("mia");
        Await(ContentDelivery.LoadAssetAsync(mia));
        Assert.Equal(1, ContentDelivery.HoldCount(mia));

        _host.Dispose();
        _host = new HeadlessHost();
        Assert.True(ContentDelivery.IsConfigured);
        // Holds belong to the host that was running when they were taken, so the count starts
        // again at 0, and the load below works without another Configure.
        Assert.Equal(0, ContentDelivery.HoldCount(mia));
        Assert.Equal("mia", Await(ContentDelivery.LoadAssetAsync(mia)).Name);
    }

    [Fact]
    public void A_catalogue_that_never_ends_is_cut_off_at_the_cap_and_refused()
    {
        // 256 MB is 64 times the 4 MB limit. No declared length is set here, so the excess has to
        // be noticed while reading.
        _server.EndlessFor["catalog.json"] = 256L * 1024 * 1024;
        Configure();
        var op = ContentDelivery.GetDownloadSizeAsync(new ContentReference("x"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains("larger than 4 MB", op.Error);
    }

    [Fact]
    public void A_catalogue_declaring_more_than_the_cap_is_refused_before_its_body()
    {
        _server.EndlessFor["catalog.json"] = 256L * 1024 * 1024;
        _server.DeclaredLengthFor["catalog.json"] = 256L * 1024 * 1024;
        Configure();
        var op = ContentDelivery.GetDownloadSizeAsync(new ContentReference("x"));
        Await(op);
        Assert.Contains("larger than 4 MB", op.Error);
    }

    public static TheoryData<string, long, string> Oversized => new()
    {
        // listed far past any sane body: refused with no request for it
        { "listed-huge", 10L * 1024 * 1024 * 1024, "more than the 512 MB" },
        // listed small, the host sends on and on: reading stops at the listed size
        { "endless", 20_000, "more bytes for mia than the catalogue lists" },
        // the host says up front that it will send more than listed
        { "declared-more", 20_000, "offers 900,000,000 bytes for mia" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_item_larger_than_listed_or_allowed_is_stopped_and_leaves_no_partial_file(string fault, long listed, string expected)
    {
        Add("mia", 20_000);
        // The digest and file name stay true and just the size changes. Add has already written
        // the catalogue with the old size, so it is written again.
        _items[0] = _items[0] with { Size = listed };
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
        _server.EndlessFor["bodies/mia.body"] = 256L * 1024 * 1024;
        if (fault == "declared-more") _server.DeclaredLengthFor["bodies/mia.body"] = 900_000_000;
        Configure();
        var op = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        Assert.Empty(CachedFiles());
        // Just the listed size can be judged before a request. The other two faults show in the
        // host's answer, so a request for them is expected.
        if (fault == "listed-huge") Assert.Equal(0, _server.RequestsFor("bodies/mia.body"));
    }

    [Fact]
    public void A_download_with_no_room_on_the_disk_is_refused_before_it_starts()
    {
        Add("mia", 20_000);
        // Half of long.MaxValue is about 4.6 * 10^18 bytes, more than a disk has free, and adding
        // the item's 20,000 to it still fits in a long.
        Configure(o => o with { ReserveFreeBytes = long.MaxValue / 2 });
        var op = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains("not enough free disk space for mia", op.Error);
        Assert.Equal(0, _server.RequestsFor("bodies/mia.body"));
        Assert.Empty(CachedFiles());
    }

    [Fact]
    public async Task Redirects_are_followed_only_to_addresses_the_rule_allows()
    {
        await using var mirror = await ContentTestHost.StartAsync();
        var bytes = Add("mia", 20_000);
        mirror.Files["catalog.json"] = _server.Files["catalog.json"];
        mirror.Files["bodies/mia.body"] = bytes;
        // The first server's catalogue answer now points to the mirror, which holds copies of both
        // files, so the mirror's request counts show whether a redirect was followed.
        _server.RedirectTo["catalog.json"] = mirror.CatalogUrl;
        // Relative to the catalogue's first address, so the body is redirected as well.
        _server.RedirectTo["bodies/mia.body"] = new Uri(mirror.Address, "bodies/mia.body");

        // Without a rule no redirect is followed.
        Configure();
        var refused = ContentDelivery.GetDownloadSizeAsync(new ContentReference("mia"));
        Await(refused);
        Assert.Contains("not an allowed address", refused.Error);
        // The refusal comes before the second address is contacted, not after its answer.
        Assert.Equal(0, mirror.RequestsFor("catalog.json"));

        Configure(o => o with { RedirectAllowed = HttpsOrLoopback });
        Assert.Equal("mia", Await(ContentDelivery.LoadAssetAsync(new ContentReference("mia"))).Name);
        Assert.Equal(1, mirror.RequestsFor("bodies/mia.body"));

        // Plain http to another machine is never followed (the request is never made).
        Directory.Delete(CacheFolder, recursive: true);
        // The cache was emptied first, so neither a kept catalogue nor a cached body can stand in
        // for the redirected answer.
        _server.RedirectTo["catalog.json"] = new Uri("http://content.example.invalid/catalog.json");
        Configure(o => o with { RedirectAllowed = HttpsOrLoopback });
        var away = ContentDelivery.GetDownloadSizeAsync(new ContentReference("mia"));
        Await(away);
        Assert.Contains("redirected", away.Error);
        Assert.Contains("content.example.invalid", away.Error);
    }

    /// <summary>
    /// The address redirects to itself and passes the rule on each round, so the limit on the
    /// number of redirects is what ends the operation.
    /// </summary>
    [Fact]
    public void A_redirect_loop_ends_with_its_reason()
    {
        _server.RedirectTo["catalog.json"] = _server.CatalogUrl;
        Configure(o => o with { RedirectAllowed = HttpsOrLoopback });
        var op = ContentDelivery.GetDownloadSizeAsync(new ContentReference("mia"));
        Await(op);
        Assert.Contains("more than 5 times", op.Error);
    }

    [Fact]
    public void Cached_bodies_and_their_folder_are_readable_by_the_user_alone()
    {
        // Unix file modes do not exist on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Add("mia", 20_000);
        Configure();
        Await(ContentDelivery.LoadAssetAsync(new ContentReference("mia")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(CacheFolder));
        // Takes in the kept catalogue as well as the body; files get 0600, while the folder needs
        // the execute bit to be entered and gets 0700.
        foreach (var f in Directory.GetFiles(CacheFolder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));

        // One cached by an earlier version, readable by all, is narrowed when it is next checked.
        var body = Path.Combine(CacheFolder, _items[0].Sha256 + ".body");
        File.SetUnixFileMode(body, File.GetUnixFileMode(body) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Configuring again makes the next load check the cached file anew, and that check is
        // where the mode goes from 0644 back to 0600.
        Configure();
        Await(ContentDelivery.LoadAssetAsync(new ContentReference("mia")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(body));
    }
}
