using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Tests.Content;

public sealed class ContentDeliveryTests : IAsyncLifetime
{
    private ContentTestHost _server = null!;
    private HeadlessHost _host = null!;
    private readonly List<ContentCatalogItem> _items = [];
    private readonly List<string> _log = [];

    static ContentDeliveryTests() =>
        // A stand-in file type: the template is named after the file's first line.
        ContentLoaders.Register(".body", path => SceneObject.CreateTemplate(File.ReadLines(path).First()));

    public async Task InitializeAsync()
    {
        _server = await ContentTestHost.StartAsync();
        _host = new HeadlessHost();
        EngineLog.MessageLogged += Record;
    }

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e.Text);
    }

    public async Task DisposeAsync()
    {
        EngineLog.MessageLogged -= Record;
        _host.Dispose();
        ContentDelivery.Unconfigure();
        await _server.DisposeAsync();
    }

    private string CacheFolder => Path.Combine(_host.DataFolder, "Cache", "Content");

    private byte[] Add(string key, int size, params string[] labels)
    {
        var bytes = new byte[size];
        var head = Encoding.UTF8.GetBytes(key + "\n");
        new Random(key.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        for (int i = 0; i < size; i++) if (bytes[i] == '\n') bytes[i] = (byte)'x';
        head.CopyTo(bytes, 0);
        var file = $"bodies/{key}.body";
        _server.Files[file] = bytes;
        _items.Add(new ContentCatalogItem { Key = key, File = file, Labels = labels, Size = size, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
        return bytes;
    }

    private void Configure() => ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = _server.CatalogUrl, IdleTimeout = TimeSpan.FromSeconds(3) });

    /// <summary>Frames until the condition holds or the real seconds pass: downloads take real time, however fast frames run.</summary>
    private bool RunUntilReal(Func<bool> condition, double realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    private T Await<T>(ContentOperation<T> op, float timeout = 20)
    {
        Assert.True(RunUntilReal(() => op.IsDone, timeout), "the operation did not finish");
        return op.Result!;
    }

    // A body heavy enough that reading it takes many frames' time: a grid of 60,000 vertices with blend shapes.
    private static byte[] HeavyGlb()
    {
        const int side = 240, rows = 250, n = side * rows;
        var body = SceneObject.CreateTemplate("Heavy");
        var vertices = new Vector3[n];
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(i % side, i / side, (i * 7 % 13) * 0.01f);
        var triangles = new List<int>();
        for (int y = 0; y < rows - 1; y++)
        for (int x = 0; x < side - 1; x++)
        {
            int a = y * side + x;
            triangles.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
        }
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        var all = Enumerable.Range(0, n).ToArray();
        for (int k = 0; k < 4; k++)
            mesh.AddBlendShape(new BlendShape($"Shape {k}", all, vertices.Select(v => v * 0.01f * (k + 1)).ToArray(), new Vector3[n]));
        new SceneObject("Skin", body.Transform).AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        return GltfExporter.ToGlb(body);
    }

    [Fact]
    public void A_body_is_read_off_the_main_thread_so_frames_go_on_while_it_loads()
    {
        // This thread is the main thread here: awaits come back to it in the frames it steps.
        _host.Dispose();
        _host = new HeadlessHost();
        var bytes = HeavyGlb();
        const string file = "bodies/heavy.glb";
        _server.Files[file] = bytes;
        _items.Add(new ContentCatalogItem { Key = "heavy", File = file, Labels = [], Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        _server.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(_items).ToJson());
        Configure();
        var heavy = new ContentReference("heavy");
        var first = ContentDelivery.LoadAssetAsync(heavy);
        Assert.NotNull(Await(first));
        ContentDelivery.Release(first);

        // From the cache the time is the file's reading. Read on the main thread, it happens inside one
        // step and only the load's few hops count frames; read beside it, the frames keep coming.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var load = ContentDelivery.LoadAssetAsync(heavy);
        int frames = 0;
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
        Assert.Equal(1, _server.RequestsFor("bodies/mia.body"));
    }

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
        Assert.False(ContentDelivery.ReleaseInstance(a));
        ContentDelivery.Release(load);
        ContentDelivery.Release(load);
        Assert.False(load.IsValid);
        Assert.Equal(1, ContentDelivery.HoldCount(noah));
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
        Assert.True(seen.Any(p => p is > 0.1f and < 0.9f), string.Join(" ", seen.Distinct()));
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
        _server.CutNextAfter = 120_000;
        Configure();
        var mia = new ContentReference("mia");
        var broken = ContentDelivery.LoadAssetAsync(mia);
        Await(broken);
        Assert.Equal(ContentStatus.Failed, broken.Status);
        Assert.Contains("mia", broken.Error);
        Assert.False(File.Exists(Path.Combine(CacheFolder, _items[0].Sha256 + ".body")));

        var again = ContentDelivery.LoadAssetAsync(mia);
        Assert.Equal("mia", Await(again).Name);
        var ranges = _server.Requests.Where(r => r.Path == "bodies/mia.body").Select(r => r.Range).ToArray();
        Assert.Equal(2, ranges.Length);
        Assert.Equal("", ranges[0]);
        Assert.StartsWith("bytes=", ranges[1]);
        Assert.True(long.Parse(ranges[1]["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(CacheFolder, _items[0].Sha256 + ".body")));
    }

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
            case "wrong-bytes": _server.Files["bodies/mia.body"] = new byte[20_000]; break;
        }
        Configure();
        var op = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Await(op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        Assert.Null(op.Result);
        Assert.Empty(Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Where(f => !f.EndsWith("catalog.json", StringComparison.Ordinal)) : []);
        lock (_log) Assert.Contains(_log, l => l.Contains(expected));
    }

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
        damaged[^1] ^= 0xff;
        File.WriteAllBytes(cached, damaged);

        Configure();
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

        Configure();
        var mia = ContentDelivery.LoadAssetAsync(new ContentReference("mia"));
        Assert.Equal("mia", Await(mia).Name);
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
        _server = await ContentTestHost.StartAsync();
    }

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
        Assert.Equal(0, ContentDelivery.HoldCount(mia));
        Assert.Equal("mia", Await(ContentDelivery.LoadAssetAsync(mia)).Name);
    }
}
