/*
 * Runs a small Kestrel app that answers transcription posts as a test sets it to. StartAsync
 * starts the app and derives Endpoint from the address it was bound to. Each post then reaches
 * Serve, which records the upload, waits for Stall and writes Status and Answer as they stand at
 * that moment.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A stand-in for an OpenAI-compatible /v1/audio/transcriptions endpoint on loopback: it answers a set text, fails or stalls, and keeps what it got.</summary>
public sealed class ScriptedTranscriptionServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ScriptedTranscriptionServer(WebApplication app, Uri endpoint)
    {
        _app = app;
        Endpoint = endpoint;
    }

    public Uri Endpoint { get; }

    /// <summary>The body to answer with (JSON).</summary>
    public string Answer { get; set; } = """{"text":"Hello there."}""";

    public int Status { get; set; } = 200;

    public TimeSpan Stall { get; set; } = TimeSpan.Zero;

    public ConcurrentQueue<(string? Authorization, string? Model, byte[] File, string? FileType)> Requests { get; } = new();

    public static async Task<ScriptedTranscriptionServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so the address is known after the start and not
        // before.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        builder.Services.AddRouting();
        var app = builder.Build();
        // The route needs the instance and the instance needs the bound address. The handler
        // therefore captures this variable, which is set before the caller learns the Endpoint.
        ScriptedTranscriptionServer? self = null;
        app.UseRouting();
        app.MapPost("/v1/audio/transcriptions", (HttpContext context) => self!.Serve(context));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new ScriptedTranscriptionServer(app, new Uri(address.TrimEnd('/') + "/v1"));
        return self;
    }

    private async Task Serve(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync();
        var file = form.Files.GetFile("file");
        // An upload without a "file" part is recorded with an empty array and a null FileType.
        byte[] bytes = [];
        if (file is not null)
        {
            using var ms = new MemoryStream();
            await file.CopyToAsync(ms);
            bytes = ms.ToArray();
        }
        // Recorded before the stall, so a request whose caller gives up waiting is still seen. A
        // missing header or model becomes an empty string here, not null.
        Requests.Enqueue((context.Request.Headers.Authorization.ToString(), form["model"].ToString(), bytes, file?.ContentType));
        if (Stall > TimeSpan.Zero) await Task.Delay(Stall, context.RequestAborted);
        context.Response.StatusCode = Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(Answer);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
