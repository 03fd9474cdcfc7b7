using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Content;

/// <summary>
/// Downloadable content: a catalogue fetched from one address, items cached in the data folder and checked
/// against their SHA-256, loaded into templates by <see cref="ContentLoaders"/>, instantiated and released
/// with reference counts. Call everything on the main thread; operations complete there. One download runs
/// per item however many ask for it. Items already cached load with no network at all (the last catalogue
/// fetched is kept beside them).
/// </summary>
public static class ContentDelivery
{
    private static ContentDeliveryOptions? _options;
    private static ContentCache? _cache;
    private static HttpClient? _http;
    private static ContentDownloader? _downloader;
    private static Task<ContentCatalog>? _catalog;
    private static CancellationTokenSource _shutdown = new();
    private static readonly Dictionary<string, (Task<string> Task, ContentProgress Progress)> Downloads = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, LoadedItem> Loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<SceneObject, string> Instances = new(ReferenceEqualityComparer.Instance);

    // A new run of the engine drops the loads of the old one's world; the configuration stays, like other
    // process-wide registrations (the app configures it before its host starts).
    static ContentDelivery() => EngineLoop.EngineReset += ForgetLoads;

    public static bool IsConfigured => _options is not null;

    /// <summary>The catalogue in use, or null when none is configured.</summary>
    public static Uri? CatalogUrl => _options?.CatalogUrl;

    /// <summary>The catalogue's address and the cache folder. Starts afresh: loads of the old configuration are dropped.</summary>
    public static void Configure(ContentDeliveryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Reset();
        _options = options;
        _cache = new ContentCache(options.CacheFolder ?? Path.Combine(AppPaths.PersistentData, "Cache", "Content"));
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            // Followed by hand, each target checked (ContentRedirects).
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(SafeToken(AppInfo.ProductName), SafeToken(AppInfo.Version)));
        _downloader = new ContentDownloader(_http, _cache, options);
    }

    /// <summary>Bytes still to download for the item: 0 when its file is cached with the right hash.</summary>
    public static ContentOperation<long> GetDownloadSizeAsync(ContentReference reference)
    {
        var op = new ContentOperation<long>();
        _ = Run(op, async () =>
        {
            var item = await ItemAsync(reference);
            return await Task.Run(() => Cache.IsCached(item) ? 0L : item.Size);
        });
        return op;
    }

    /// <summary>Bytes still to download for every item with the label.</summary>
    public static ContentOperation<long> GetDownloadSizeAsync(string label)
    {
        var op = new ContentOperation<long>();
        _ = Run(op, async () =>
        {
            var items = (await CatalogAsync()).WithLabel(label).ToArray();
            return await Task.Run(() => items.Where(i => !Cache.IsCached(i)).Sum(i => i.Size));
        });
        return op;
    }

    /// <summary>Downloads every item with the label into the cache; the result is true when all are there.</summary>
    public static ContentOperation<bool> DownloadDependenciesAsync(string label)
    {
        var progress = new ContentProgress();
        var op = new ContentOperation<bool>(progress);
        _ = Run(op, async () =>
        {
            var items = (await CatalogAsync()).WithLabel(label).ToArray();
            var missing = await Task.Run(() => items.Where(i => !Cache.IsCached(i)).ToArray());
            progress.SetTotal(missing.Sum(i => i.Size));
            var parts = missing.Select(StartDownload).ToArray();
            // The label's figure follows every item's bytes.
            using var sampler = new Timer(_ => progress.SetReceived(parts.Sum(p => p.Progress.Received)), null, 0, 50);
            foreach (var p in parts) await p.Task;
            return true;
        });
        return op;
    }

    /// <summary>Loads the item (downloading it if needed) into a template; each load holds the item until released.</summary>
    public static ContentOperation<SceneObject> LoadAssetAsync(ContentReference reference)
    {
        var progress = new ContentProgress();
        var op = new ContentOperation<SceneObject>(progress) { Tag = reference.RuntimeKey };
        _ = Run(op, () => AcquireAsync(reference, progress));
        return op;
    }

    /// <summary>Loads the item if needed and places a copy of it at the position; release it with <see cref="ReleaseInstance"/>.</summary>
    public static ContentOperation<SceneObject> InstantiateAsync(ContentReference reference, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var progress = new ContentProgress();
        var op = new ContentOperation<SceneObject>(progress);
        _ = Run(op, async () =>
        {
            var template = await AcquireAsync(reference, progress);
            try
            {
                var copy = EngineObject.Instantiate(template, position, rotation, parent);
                Instances[copy] = reference.RuntimeKey;
                return copy;
            }
            catch
            {
                ReleaseKey(reference.RuntimeKey);
                throw;
            }
        });
        return op;
    }

    /// <summary>Destroys an object made by <see cref="InstantiateAsync"/> and gives back its hold on the item.</summary>
    public static bool ReleaseInstance(SceneObject instance)
    {
        if (instance is null || !Instances.Remove(instance, out var key)) return false;
        if (EngineObject.IsAlive(instance)) EngineObject.Destroy(instance);
        ReleaseKey(key);
        return true;
    }

    /// <summary>Gives back a load's hold on its item; the template goes when no load or instance holds it.</summary>
    public static void Release<T>(ContentOperation<T> operation)
    {
        if (operation is null || !operation.IsValid) return;
        operation.Invalidate();
        if (operation.Tag is string key && operation.Status == ContentStatus.Succeeded) ReleaseKey(key);
    }

    /// <summary>How many loads and instances hold the item now (0 when it is not loaded).</summary>
    public static int HoldCount(ContentReference reference) => Loaded.TryGetValue(reference.RuntimeKey, out var l) ? l.Holds : 0;

    private static ContentCache Cache => _cache ?? throw new InvalidOperationException("content delivery is not configured");

    private static async Task Run<T>(ContentOperation<T> op, Func<Task<T>> work)
    {
        try
        {
            if (_options is null) throw new InvalidOperationException("no content catalogue is configured");
            op.Succeed(await work());
        }
        catch (Exception e)
        {
            var message = Describe(e);
            EngineLog.Warning($"Content: {message}");
            op.Fail(message, e);
        }
    }

    private static async Task<SceneObject> AcquireAsync(ContentReference reference, ContentProgress progress)
    {
        var item = await ItemAsync(reference);
        if (Loaded.TryGetValue(item.Key, out var loaded))
        {
            loaded.Holds++;
            progress.Follow(loaded.Progress);
            return await loaded.Template;
        }
        var loading = LoadTemplateAsync(item, progress);
        // Every operation waiting on it gets its failure; one whose host ended before the failure came back
        // never resumes, and the failure must not be left unobserved.
        _ = loading.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var entry = new LoadedItem(loading, progress);
        Loaded[item.Key] = entry;
        try
        {
            return await entry.Template;
        }
        catch
        {
            if (Loaded.TryGetValue(item.Key, out var e) && ReferenceEquals(e, entry)) Loaded.Remove(item.Key);
            throw;
        }
    }

    private static async Task<SceneObject> LoadTemplateAsync(ContentCatalogItem item, ContentProgress progress)
    {
        var loader = ContentLoaders.Find(item.Extension)
                     ?? throw new NotSupportedException($"no loader is registered for {item.Extension} files ({item.Key})");
        progress.SetTotal(item.Size);
        var path = await Task.Run(() => Cache.IsCached(item)) ? Cache.PathOf(item) : await Download(item, progress);
        var read = await Task.Run(() => loader.Read(path));
        var template = loader.Build(read);
        if (!template.IsTemplate) throw new InvalidOperationException($"the loader for {item.Extension} did not make a template");
        return template;
    }

    private static Task<string> Download(ContentCatalogItem item, ContentProgress follower)
    {
        var download = StartDownload(item);
        follower.Follow(download.Progress);
        return download.Task;
    }

    private static (Task<string> Task, ContentProgress Progress) StartDownload(ContentCatalogItem item)
    {
        if (!Downloads.TryGetValue(item.Sha256, out var running))
        {
            var progress = new ContentProgress();
            progress.SetTotal(item.Size);
            var url = new Uri(_options!.CatalogUrl, item.File);
            var downloader = _downloader!;
            var token = _shutdown.Token;
            var task = Task.Run(() => downloader.DownloadAsync(url, item, progress, token), token);
            running = (task, progress);
            Downloads[item.Sha256] = running;
            _ = ForgetWhenDone(item.Sha256, task);
        }
        return running;
    }

    private static async Task ForgetWhenDone(string sha, Task task)
    {
        try { await task; } catch { /* reported by the operations that wait on it */ }
        if (Downloads.TryGetValue(sha, out var d) && ReferenceEquals(d.Task, task)) Downloads.Remove(sha);
    }

    private static async Task<ContentCatalogItem> ItemAsync(ContentReference reference)
    {
        if (reference is null || !reference.RuntimeKeyIsValid()) throw new ArgumentException($"the content key '{reference?.RuntimeKey}' is not valid");
        var catalog = await CatalogAsync();
        return catalog.Find(reference.RuntimeKey) ?? throw new KeyNotFoundException($"the content catalogue has no item '{reference.RuntimeKey}'");
    }

    private static Task<ContentCatalog> CatalogAsync()
    {
        if (_catalog is null || _catalog.IsFaulted || _catalog.IsCanceled)
        {
            _catalog = FetchCatalogAsync();
            // Its failure reaches every operation that waits for it; one given up (a reset, a host that ended
            // before the failure came back) must not leave it unobserved.
            _ = _catalog.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        return _catalog;
    }

    private static async Task<ContentCatalog> FetchCatalogAsync()
    {
        var url = _options!.CatalogUrl;
        var http = _http!;
        var cache = Cache;
        var options = _options;
        var idle = _options.IdleTimeout;
        var token = _shutdown.Token;
        return await Task.Run(async () =>
        {
            string json;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
                cts.CancelAfter(idle);
                using var response = await ContentRedirects.SendAsync(http, url, null, options.RedirectAllowed, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new ContentDownloadException($"the content catalogue could not be fetched ({(int)response.StatusCode} {response.ReasonPhrase})");
                json = await ReadCappedAsync(response, options.MaxCatalogBytes, idle, cts).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or ContentDownloadException or OperationCanceledException && !token.IsCancellationRequested)
            {
                var saved = cache.LoadSavedCatalog();
                if (saved is null) throw;
                EngineLog.Warning($"Content: the catalogue could not be fetched ({Describe(e)}); using the copy kept from the last start");
                return ContentCatalog.Parse(saved);
            }
            var catalog = ContentCatalog.Parse(json);
            cache.SaveCatalog(json);
            cache.RemoveStale(catalog);
            return catalog;
        }, token).ConfigureAwait(true);
    }

    /// <summary>The body as UTF-8 text, read only up to the cap: a host that never stops sending is cut off there.</summary>
    private static async Task<string> ReadCappedAsync(HttpResponseMessage response, long cap, TimeSpan idleTimeout, CancellationTokenSource idle)
    {
        string TooLarge() => $"the content catalogue is larger than {cap / (1024.0 * 1024.0):0.#} MB and is refused";
        if (response.Content.Headers.ContentLength > cap) throw new ContentDownloadException(TooLarge());
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[1 << 16];
        while (true)
        {
            idle.CancelAfter(idleTimeout);
            int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (kept.Length + n > cap) throw new ContentDownloadException(TooLarge());
            kept.Write(buffer, 0, n);
        }
        var bytes = kept.GetBuffer().AsSpan(0, (int)kept.Length);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static void ReleaseKey(string key)
    {
        if (!Loaded.TryGetValue(key, out var loaded)) return;
        if (--loaded.Holds > 0) return;
        Loaded.Remove(key);
        if (loaded.Template.IsCompletedSuccessfully) EngineObject.Destroy(loaded.Template.Result);
    }

    private static string Describe(Exception e) => e switch
    {
        ContentDownloadException => e.Message,
        HttpRequestException h => $"the content host cannot be reached ({h.Message})",
        OperationCanceledException => "the content host did not answer in time",
        FormatException => $"the content catalogue is damaged: {e.Message}",
        KeyNotFoundException or NotSupportedException or ArgumentException => e.Message,
        IOException or UnauthorizedAccessException => $"the content cache could not be written ({e.Message})",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    private static string SafeToken(string s)
    {
        var t = new string(s.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').ToArray());
        return t.Length == 0 ? "app" : t;
    }

    private static void ForgetLoads()
    {
        _shutdown.Cancel();
        _shutdown.Dispose();
        _shutdown = new CancellationTokenSource();
        Downloads.Clear();
        Loaded.Clear();
        Instances.Clear();
        _catalog = null;
    }

    /// <summary>Drops the configuration too (tests; the app configures once).</summary>
    public static void Unconfigure() => Reset();

    private static void Reset()
    {
        ForgetLoads();
        _http?.Dispose();
        _http = null;
        _options = null;
        _cache = null;
        _downloader = null;
    }

    private sealed class LoadedItem(Task<SceneObject> template, ContentProgress progress)
    {
        public Task<SceneObject> Template { get; } = template;
        public ContentProgress Progress { get; } = progress;
        public int Holds { get; set; } = 1;
    }
}
