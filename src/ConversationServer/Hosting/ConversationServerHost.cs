using System.Net;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Rpc;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// The conversation server running inside another process: <see cref="StartAsync(ConversationServerOptions, CancellationToken)"/>
/// binds a free loopback port (plain HTTP/2) and returns once it accepts calls; <see cref="Address"/> is
/// where to send them.
/// </summary>
public sealed class ConversationServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>Largest request message accepted: a 35 s recording at 96 kHz with room to spare.</summary>
    public const int MaxRequestBytes = 8 * 1024 * 1024;

    private readonly WebApplication _app;
    private readonly ConversationRuntime _runtime;
    private int _stopped;

    private ConversationServerHost(WebApplication app, ConversationRuntime runtime, Uri address, Uri? contentAddress, Task<bool> warmUp)
    {
        _app = app;
        _runtime = runtime;
        Address = address;
        ContentAddress = contentAddress;
        WarmUp = warmUp;
    }

    /// <summary>
    /// The start's warm-up in the background (speech engines, then one reply through the reply path on a
    /// runtime of its own); true once a reply with audio went through. Calls never wait for it.
    /// </summary>
    public Task<bool> WarmUp { get; }

    /// <summary>Where the server listens, such as http://127.0.0.1:41234.</summary>
    public Uri Address { get; }

    /// <summary>Where the content folder is served (HTTP/1.1 in plain text; 1.1 and 2 with TLS), such as http://127.0.0.1:41235/; null without one.</summary>
    public Uri? ContentAddress { get; }

    internal ConversationRuntime Runtime => _runtime;

    public static Task<ConversationServerHost> StartAsync(ConversationServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, k => k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http2), null, cancellationToken,
            // Without TLS Kestrel offers HTTP/1.1 alone anyway, and warns at every start when HTTP/2 is asked for too.
            (k, use) => k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; use(o); }));

    /// <param name="listenContent">binds the content listener (called only with a content path); it must pass its ListenOptions to the callback</param>
    internal static async Task<ConversationServerHost> StartAsync(ConversationServerOptions options, Action<KestrelServerOptions> listen,
        Action<ILoggingBuilder>? logging, CancellationToken cancellationToken,
        Action<KestrelServerOptions, Action<ListenOptions>>? listenContent = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (ApiKeyPolicy.Problem(options.ApiKey) is { } keyProblem)
            throw new InvalidOperationException($"The conversation server cannot start: {keyProblem} (ConversationServerOptions.ApiKey).");

        var (memory, memoryProblem) = await OpenMemory(options, cancellationToken);
        var runtime = new ConversationRuntime(options, memory);
        if (await TakeUpUnkeyedRows(runtime, options, memory) is { } moveProblem) memoryProblem = memoryProblem is null ? moveProblem : memoryProblem + ". " + moveProblem;
        ListenOptions? contentListener = null;
        try
        {
            // An empty builder: the embedding app's own settings and environment must not reconfigure this server.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                listen(k);
                if (options.ContentPath is not null && listenContent is not null) listenContent(k, o => contentListener = o);
            });
            builder.Logging.ClearProviders();
            logging?.Invoke(builder.Logging);
            options.Logging?.Invoke(builder.Logging);
            // The framework reports each unreadable request with its stack trace; the service logs a
            // rate-limited line of its own instead.
            builder.Logging.AddFilter("Grpc.AspNetCore.Server.ServerCallHandler", LogLevel.Warning);
            // Calls end at once on a stop (see ConversationRuntime.Stopping); this only bounds a stuck one.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
            builder.Services.AddRouting();
            builder.Services.AddSingleton(runtime);
            builder.Services.AddSingleton(sp => new RateLimitedLog(
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Orbisvale.ConversationServer.Calls"), TimeSpan.FromMinutes(1), options.Time));
            builder.Services.AddGrpc(o =>
            {
                o.MaxReceiveMessageSize = MaxRequestBytes;
                o.EnableDetailedErrors = false;
            });

            var app = builder.Build();
            if (options.ContentPath is not null && listenContent is not null)
                ContentFiles.Map(app, options.ContentPath, () => contentListener?.IPEndPoint?.Port ?? -1);
            app.UseRouting();
            app.MapGrpcService<QuorinServiceImpl>();
            await app.StartAsync(cancellationToken);
            runtime.Memory.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orbisvale.ConversationServer.Memory");
            if (memory is PostgresMemoryStore shared) shared.Logger = runtime.Memory.Logger;
            if (runtime.Synthesizer is VoiceSynthesizer voices) voices.Logger ??= app.Logger;
            app.Logger.LogDebug("Long-term memory: {Store}", runtime.Memory.Store.Describe());
            if (memoryProblem is not null) app.Logger.LogWarning("{Problem}", memoryProblem);
            _ = Task.Run(() =>
            {
                // Read the word index now rather than during the first reply.
                if (WordNetLexicon.Shared.Problem is { } problem) app.Logger.LogWarning("{Problem}", problem);
            });
            var warmUp = options.WarmUpSpeech && options.Synthesizer is null && options.Recognizer is null
                ? WarmUpInBackground(app, runtime, options)
                : Task.FromResult(false);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.Select(a => new Uri(a)).ToArray() ?? [];
            var contentPort = contentListener?.IPEndPoint?.Port;
            var address = addresses.FirstOrDefault(a => a.Port != contentPort)?.ToString()
                          ?? throw new InvalidOperationException("The server started without an address.");
            var contentAddress = addresses.FirstOrDefault(a => a.Port == contentPort);
            if (contentAddress is not null && contentAddress.Host is "0.0.0.0" or "[::]")
                contentAddress = new UriBuilder(contentAddress) { Host = "127.0.0.1" }.Uri;
            return new ConversationServerHost(app, runtime, new Uri(address), contentAddress, warmUp);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>The memory store, and why it is not the one asked for when the data folder cannot hold it.</summary>
    private static async Task<(IMemoryStore Store, string? Problem)> OpenMemory(ConversationServerOptions options, CancellationToken cancellationToken)
    {
        if (options.MemoryStore is { } given) return (given, null);
        if (!string.IsNullOrWhiteSpace(options.MemoryConnectionString))
        {
            var shared = await PostgresMemoryStore.OpenAsync(options.MemoryConnectionString, cancellationToken);
            var problem = shared.Problem;
            if (string.IsNullOrEmpty(options.AccountSecret))
                problem = (problem is null ? "" : problem + ". ")
                          + "Accounts are kept under a bare SHA-256 of the key: set Server:AccountSecret (ORBISVALE__Server__AccountSecret), the same on every server process";
            return (shared, problem);
        }
        if (string.IsNullOrWhiteSpace(options.DataFolder)) return (new InMemoryMemoryStore(), null);
        try
        {
            return (SqliteMemoryStore.Open(options.DataFolder), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Replies matter more than remembering: the server still starts, and says what it will forget.
            return (new InMemoryMemoryStore(),
                $"Long-term memory cannot be kept in {options.DataFolder} ({e.Message}); characters remember only until the server stops");
        }
    }

    /// <summary>
    /// Rows kept under the bare hash of this server's key, before accounts were keyed, move to the keyed name before
    /// the first call (or, when the database is not reachable yet, as soon as it is), so nothing a character knew is lost.
    /// </summary>
    private static async Task<string?> TakeUpUnkeyedRows(ConversationRuntime runtime, ConversationServerOptions options, IMemoryStore memory)
    {
        if (!runtime.Accounts.Keyed) return null;
        var move = async () =>
        {
            try
            {
                await memory.MoveAccountAsync(AccountHash.Unkeyed(options.ApiKey), runtime.Accounts.Of(options.ApiKey), CancellationToken.None);
                return null;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return $"Memory kept under the unkeyed account name could not be taken up ({e.Message}); it stays where it is";
            }
        };
        if (memory is PostgresMemoryStore { Ready.IsCompleted: false } waiting)
        {
            _ = waiting.Ready.ContinueWith(async _ =>
            {
                if (await move() is { } problem) waiting.Logger.LogWarning("{Problem}", problem);
            }, TaskScheduler.Default).Unwrap();
            return null;
        }
        return await move();
    }

    private static Task<bool> WarmUpInBackground(WebApplication app, ConversationRuntime runtime, ConversationServerOptions options) => Task.Run(async () =>
    {
        try
        {
            SpeechServices.Shared.WarmUp(runtime.Personas.All.Select(p => p.Voice), app.Logger);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or IOException)
        {
            // Not fatal: the first call that needs speech reports what is missing.
            app.Logger.LogWarning("Speech warm-up failed: {Message}", e.Message);
            return false;
        }
        if (!runtime.CanSpeak || !options.WarmUpReplies) return false;
        try
        {
            return await ReplyPathWarmUp.RunAsync(options, runtime, app.Logger);
        }
        catch (Exception e) when (runtime.Stopping.IsCancellationRequested && e is OperationCanceledException or RpcException)
        {
            return false;
        }
        catch (Exception e)
        {
            // Only the first caller's wait is at stake; the call itself reports a fault of its own.
            app.Logger.LogWarning("Reply warm-up failed: {Type}: {Message}", e.GetType().Name, e.Message);
            return false;
        }
    });

    /// <summary>Stops accepting calls, ends those still running and frees the port.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _runtime.BeginStop();
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            _runtime.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
