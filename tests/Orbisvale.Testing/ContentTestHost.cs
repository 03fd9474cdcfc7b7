using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orbisvale.Testing;

/// <summary>
/// A small HTTP/1.1 host on loopback that serves files from memory with range requests, and can be told to
/// go slowly, cut a response off, answer an error status or serve other bytes than it was given.
/// </summary>
public sealed class ContentTestHost : IAsyncDisposable
{
    private LoopbackHost _host = null!;

    /// <summary>
    /// Keys are request paths without the leading slash, and case matters.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Requests seen: the path and the Range header ("" without one).</summary>
    public ConcurrentQueue<(string Path, string Range)> Requests { get; } = new();

    /// <summary>
    /// Zero or less sends at full speed.
    /// </summary>
    public int BytesPerSecond { get; set; }

    /// <summary>The next file response is cut off after this many bytes of body (once).</summary>
    public int CutNextAfter { get; set; } = -1;

    /// <summary>
    /// A path listed here gets its status with no body, even if Files holds it.
    /// </summary>
    public ConcurrentDictionary<string, int> StatusFor { get; } = new(StringComparer.Ordinal);

    /// <summary>File responses stop for this long after this many body bytes (until set back to null).</summary>
    public (int Bytes, TimeSpan Pause)? PauseAfter { get; set; }

    /// <summary>Paths answered with a redirect (302) to the address.</summary>
    public ConcurrentDictionary<string, Uri> RedirectTo { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths answered with a body that goes on (no length) up to this many bytes, unless the client stops reading.</summary>
    public ConcurrentDictionary<string, long> EndlessFor { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths answered with this Content-Length whatever the file is (a host that lies about the size).</summary>
    public ConcurrentDictionary<string, long> DeclaredLengthFor { get; } = new(StringComparer.Ordinal);

    private ContentTestHost()
    {
    }

    public Uri Address => _host.Address;

    public Uri CatalogUrl => new(Address, "catalog.json");

    public static async Task<ContentTestHost> StartAsync()
    {
        var host = new ContentTestHost();
        host._host = await LoopbackHost.StartAsync(app => app.Run(host.Serve));
        return host;
    }

    /// <summary>
    /// Counts refused and failed requests too, since each is recorded before it is answered.
    /// </summary>
    public int RequestsFor(string path) => Requests.Count(r => r.Path == path);

    private async Task Serve(HttpContext c)
    {
        var path = c.Request.Path.Value!.TrimStart('/');
        var range = c.Request.Headers.Range.ToString();
        Requests.Enqueue((path, range));
        if (StatusFor.TryGetValue(path, out var status))
        {
            c.Response.StatusCode = status;
            return;
        }
        if (RedirectTo.TryGetValue(path, out var target))
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = target.ToString();
            return;
        }
        if (EndlessFor.TryGetValue(path, out var most))
        {
            if (DeclaredLengthFor.TryGetValue(path, out var declared)) c.Response.ContentLength = declared;
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            try
            {
                for (long written = 0; written < most && !c.RequestAborted.IsCancellationRequested; written += chunk.Length)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // the client stopped reading
            }
            return;
        }
        if (!Files.TryGetValue(path, out var bytes))
        {
            c.Response.StatusCode = 404;
            return;
        }
        long from = 0;
        if (RangeHeaderValue.TryParse(range, out var r) && r.Ranges.FirstOrDefault()?.From is long start)
        {
            if (start >= bytes.Length)
            {
                c.Response.StatusCode = 416;
                return;
            }
            from = start;
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        c.Response.ContentLength = bytes.Length - from;
        int cut = path.EndsWith(".json", StringComparison.Ordinal) ? -1 : CutNextAfter;
        if (cut >= 0) CutNextAfter = -1;
        long sent = 0;
        const int Slice = 4096;
        for (long i = from; i < bytes.Length; i += Slice)
        {
            var n = (int)Math.Min(Slice, bytes.Length - i);
            if (PauseAfter is { } pause && !path.EndsWith(".json", StringComparison.Ordinal) && sent < pause.Bytes && sent + n >= pause.Bytes)
            {
                var first = pause.Bytes - (int)sent;
                await c.Response.Body.WriteAsync(bytes.AsMemory((int)i, first));
                await c.Response.Body.FlushAsync();
                await Task.Delay(pause.Pause, c.RequestAborted);
                await c.Response.Body.WriteAsync(bytes.AsMemory((int)i + first, n - first));
                sent += n;
                continue;
            }
            if (cut >= 0 && sent + n > cut)
            {
                await c.Response.Body.WriteAsync(bytes.AsMemory((int)i, (int)(cut - sent)));
                await c.Response.Body.FlushAsync();
                c.Abort();
                return;
            }
            await c.Response.Body.WriteAsync(bytes.AsMemory((int)i, n));
            sent += n;
            if (BytesPerSecond > 0)
            {
                await c.Response.Body.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds((double)n / BytesPerSecond), c.RequestAborted);
            }
        }
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
