using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>
/// A real gRPC server on loopback whose <c>GetResponse</c> replies are written by the test: for reply
/// shapes the conversation server never produces (a stream that fails half way, messages of every kind in
/// a chosen order). It records every request it received.
/// </summary>
public sealed class ScriptedQuorinServer : IAsyncDisposable
{
    public delegate Task Script(IReadOnlyList<GetResponseRequest> requests, IServerStreamWriter<GetResponseResponse> responses,
        ServerCallContext context);

    private readonly WebApplication _app;

    private ScriptedQuorinServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Every call's requests, in call order; a call is listed once it has been read to its end.</summary>
    public ConcurrentQueue<IReadOnlyList<GetResponseRequest>> Calls { get; } = new();

    public int CallsStarted => _started;

    /// <summary>Calls other than the session set-up that every character's voice side makes when it starts.</summary>
    public IEnumerable<IReadOnlyList<GetResponseRequest>> TextCalls => Calls.Where(c => !IsVoiceSessionSetUp(c));

    public static bool IsVoiceSessionSetUp(IReadOnlyList<GetResponseRequest> requests) =>
        requests.Any(r => r.GetResponseData?.TextData == Quorin.Scripts.Utils.QuorinGRPCAPI.SessionPrompt);

    private int _started;

    /// <summary>
    /// Starts the server. <paramref name="readAll"/> true: the script runs after the client half-closed,
    /// with every request; false: it runs at once with the first request only.
    /// </summary>
    public static async Task<ScriptedQuorinServer> StartAsync(Script script, bool readAll = true,
        X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http2;
            if (certificate is not null)
                listen.UseHttps(certificate);
        }));
        builder.Services.AddGrpc();
        var holder = new Holder();
        builder.Services.AddSingleton(holder);
        var app = builder.Build();
        app.MapGrpcService<ScriptedService>();
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new ScriptedQuorinServer(app, new Uri(bound));
        holder.Server = server;
        holder.Script = script;
        holder.ReadAll = readAll;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    internal sealed class Holder
    {
        public ScriptedQuorinServer? Server;
        public Script? Script;
        public bool ReadAll;
    }

    internal sealed class ScriptedService(Holder holder) : QuorinService.QuorinServiceBase
    {
        public override async Task GetResponse(IAsyncStreamReader<GetResponseRequest> requestStream,
            IServerStreamWriter<GetResponseResponse> responseStream, ServerCallContext context)
        {
            var server = holder.Server!;
            Interlocked.Increment(ref server._started);
            var requests = new List<GetResponseRequest>();
            if (holder.ReadAll)
            {
                while (await requestStream.MoveNext(context.CancellationToken))
                    requests.Add(requestStream.Current);
            }
            else if (await requestStream.MoveNext(context.CancellationToken))
            {
                requests.Add(requestStream.Current);
            }

            server.Calls.Enqueue(requests);
            await holder.Script!(requests, responseStream, context);
        }
    }
}
