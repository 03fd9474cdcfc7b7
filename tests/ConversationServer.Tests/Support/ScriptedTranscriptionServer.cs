/*
 * Plays the transcription service over real HTTP, so a client can be tested without the network.
 * StartAsync opens the loopback host, and each POST goes to Serve, which records the upload and
 * then replies according to Answer, Status and Stall. Those are read for each request, so a test
 * can change them between calls.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orbisvale.Testing;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A stand-in for an OpenAI-compatible /v1/audio/transcriptions endpoint on loopback: it answers a set text, fails or stalls, and keeps what it got.</summary>
public sealed class ScriptedTranscriptionServer : IAsyncDisposable
{
    private readonly LoopbackHost _host;

    private ScriptedTranscriptionServer(LoopbackHost host)
    {
        _host = host;
        Endpoint = new Uri(host.Address, "v1");
    }

    public Uri Endpoint { get; }

    /// <summary>The body to answer with (JSON).</summary>
    public string Answer { get; set; } = """{"text":"Hello there."}""";

    public int Status { get; set; } = 200;

    public TimeSpan Stall { get; set; } = TimeSpan.Zero;

    public ConcurrentQueue<(string? Authorization, string? Model, byte[] File, string? FileType)> Requests { get; } = new();

    public static async Task<ScriptedTranscriptionServer> StartAsync()
    {
        // The route needs the instance and the instance needs the started host. The lambda
        // captures the variable, not its value, so it sees the assignment made below before
        // callers learn the address.
        ScriptedTranscriptionServer? self = null;
        var host = await LoopbackHost.StartAsync(app => app.MapPost("/v1/audio/transcriptions", (HttpContext context) => self!.Serve(context)));
        self = new ScriptedTranscriptionServer(host);
        return self;
    }

    private async Task Serve(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync();
        var file = form.Files.GetFile("file");
        byte[] bytes = [];
        if (file is not null)
        {
            using var ms = new MemoryStream();
            await file.CopyToAsync(ms);
            bytes = ms.ToArray();
        }
        // Recorded before the stall, so a request whose client gives up is still listed. An upload
        // without a file is kept as empty bytes with a null type.
        Requests.Enqueue((context.Request.Headers.Authorization.ToString(), form["model"].ToString(), bytes, file?.ContentType));
        // A client that disconnects cancels the delay, and no answer is written.
        if (Stall > TimeSpan.Zero) await Task.Delay(Stall, context.RequestAborted);
        context.Response.StatusCode = Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(Answer);
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
