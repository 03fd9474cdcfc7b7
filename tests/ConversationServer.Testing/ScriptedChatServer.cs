using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orbisvale.Testing;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// A stand-in for a language model's chat-completions endpoint on loopback: it streams the scripted
/// tokens as server-sent events at a set pace, or fails, or stalls, and records what it was sent.
/// </summary>
public sealed class ScriptedChatServer : IAsyncDisposable
{
    private readonly LoopbackHost _host;

    private ScriptedChatServer(LoopbackHost host)
    {
        _host = host;
        Endpoint = new Uri(host.Address, "v1");
    }

    /// <summary>The base URL to configure, ending in /v1.</summary>
    public Uri Endpoint { get; }

    public List<string> Tokens { get; set; } = [];

    public TimeSpan TokenInterval { get; set; } = TimeSpan.Zero;

    /// <summary>Wait this long before answering at all.</summary>
    public TimeSpan Stall { get; set; } = TimeSpan.Zero;

    public int Status { get; set; } = 200;

    /// <summary>Writes the whole answer instead of the tokens: a malformed or hostile endpoint.</summary>
    public Func<HttpContext, Task>? Script { get; set; }

    public ConcurrentQueue<(string? Authorization, JsonNode Body)> Requests { get; } = new();

    /// <summary>When the last token was written, on the <see cref="Stopwatch"/> clock.</summary>
    public long LastTokenAt { get; private set; }

    public static async Task<ScriptedChatServer> StartAsync()
    {
        ScriptedChatServer? self = null;
        var host = await LoopbackHost.StartAsync(app => app.MapPost("/v1/chat/completions", (HttpContext context) => self!.Serve(context)));
        self = new ScriptedChatServer(host);
        return self;
    }

    private async Task Serve(HttpContext context)
    {
        var body = await JsonNode.ParseAsync(context.Request.Body) ?? new JsonObject();
        Requests.Enqueue((context.Request.Headers.Authorization.ToString() is { Length: > 0 } a ? a : null, body));
        if (Stall > TimeSpan.Zero) await Task.Delay(Stall, context.RequestAborted);
        if (Script is { } script)
        {
            await script(context);
            return;
        }
        if (Status != 200)
        {
            context.Response.StatusCode = Status;
            await context.Response.WriteAsync("{\"error\":{\"message\":\"scripted failure\"}}");
            return;
        }
        context.Response.ContentType = "text/event-stream";
        foreach (var token in Tokens)
        {
            var chunk = new JsonObject { ["choices"] = new JsonArray(new JsonObject { ["delta"] = new JsonObject { ["content"] = token } }) };
            await context.Response.WriteAsync("data: " + chunk.ToJsonString() + "\n\n", context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (TokenInterval > TimeSpan.Zero) await Task.Delay(TokenInterval, context.RequestAborted);
        }
        LastTokenAt = Stopwatch.GetTimestamp();
        await context.Response.WriteAsync("data: {\"choices\":[{\"delta\":{},\"finish_reason\":\"stop\"}]}\n\ndata: [DONE]\n\n", context.RequestAborted);
    }

    /// <summary>One streamed event carrying these words.</summary>
    public static string Event(string content) =>
        "data: " + new JsonObject { ["choices"] = new JsonArray(new JsonObject { ["delta"] = new JsonObject { ["content"] = content } }) }.ToJsonString() + "\n\n";

    /// <summary>Splits a reply into word-sized tokens, spaces kept, as a model streams them.</summary>
    public static List<string> Words(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\S+\s*").Select(m => m.Value).ToList();

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
