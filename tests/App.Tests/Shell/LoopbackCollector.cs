/*
 * Runs one background loop, started by the constructor, that takes requests one at a time until
 * the listener stops. Each request is counted, read to its end and given the next scripted status;
 * only a body answered with 200 is parsed as a JSON array and queued. Queuing comes before the
 * response closes, so a client that has seen its 200 can already find its batch in Accepted.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Orbisvale.App.Tests.Shell;

/// <summary>A real HTTP server on 127.0.0.1 that collects posted batches; it answers with the scripted
/// status codes first and 200 after them.</summary>
internal sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<int> _script;
    private readonly Task _loop;
    public ConcurrentQueue<JsonElement[]> Accepted { get; } = new();
    public int Requests;
    public Uri Endpoint { get; }

    public LoopbackCollector(params int[] statuses)
    {
        _script = new ConcurrentQueue<int>(statuses);
        // Port 0 lets the system pick a free port, which must be known before the listener's
        // prefix can be written.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Endpoint = new Uri($"http://127.0.0.1:{port}/events/");
        _listener.Prefixes.Add(Endpoint.ToString());
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            using var body = new StreamReader(ctx.Request.InputStream);
            var text = await body.ReadToEndAsync();
            int status = _script.TryDequeue(out var s) ? s : 200;
            if (status == 200)
                Accepted.Enqueue(JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.Clone()).ToArray());
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which ends Serve, so it has to precede
        // the wait.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
