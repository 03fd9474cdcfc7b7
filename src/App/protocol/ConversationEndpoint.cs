using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>
/// The one conversation endpoint of the app, from the settings: <c>Conversation:Endpoint</c>
/// ("embedded" by default, or a URI), <c>Conversation:ApiKey</c> and <c>Conversation:ExtraCaFile</c>.
/// With "embedded" it starts the conversation server in-process on a free loopback port before any scene
/// runs. It makes every client's channel and disposes them, and the server, when the app quits.
/// The key is never logged.
/// </summary>
public static class ConversationEndpoint
{
    public const string EndpointSetting = "Conversation:Endpoint";
    public const string ApiKeySetting = "Conversation:ApiKey";
    public const string ExtraCaFileSetting = "Conversation:ExtraCaFile";
    public const string CallTimeoutSetting = "Conversation:CallTimeout";
    public const string RecordingInPiecesSetting = "Conversation:RecordingInPieces";
    public const string Embedded = "embedded";

    /// <summary>A key this long cannot be sent: every request would exceed the service's message limit.</summary>
    public const int MaxKeyLength = 4096;

    private static readonly object Gate = new();
    private static readonly List<GrpcChannel> Channels = [];
    private static EndpointChoice? _choice;
    private static string _apiKey = "";
    private static X509Certificate2Collection? _extraRoots;
    private static IEmbeddedServer? _server;
    private static bool _warnedUninitialised;
    private static TimeSpan _callTimeout = DefaultCallTimeout;
    private static bool _recordingInPieces = true;

    public static readonly TimeSpan DefaultCallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long a text exchange may take, reply included, before it counts as failed (<c>Conversation:CallTimeout</c>, seconds).</summary>
    public static TimeSpan CallTimeout
    {
        get
        {
            lock (Gate)
                return _callTimeout;
        }
    }

    /// <summary>
    /// Whether a recording goes out in pieces while it is made (the words are heard as they are said) or whole
    /// when it ends, in one message, as a service that reads one recording per call expects. <c>auto</c>, the
    /// default, sends pieces only to our own servers: the embedded one and one on a loopback address.
    /// </summary>
    public static bool RecordingInPieces
    {
        get
        {
            lock (Gate)
                return _recordingInPieces;
        }
    }

    /// <summary>The address the clients call ("" before <see cref="Initialize"/> or when refused).</summary>
    public static string Address
    {
        get
        {
            lock (Gate)
                return _choice?.Address?.ToString().TrimEnd('/') ?? "";
        }
    }

    /// <summary>The key the characters send: the configured one, or the embedded server's own.</summary>
    public static string ApiKey
    {
        get
        {
            lock (Gate)
                return _apiKey;
        }
    }

    public static EndpointKind Kind
    {
        get
        {
            lock (Gate)
                return _choice?.Kind ?? EndpointKind.Refused;
        }
    }

    /// <summary>Where the embedded host serves the content folder; null when no embedded server runs or it serves none.</summary>
    public static Uri? EmbeddedContentAddress
    {
        get
        {
            lock (Gate)
                return _server?.ContentAddress;
        }
    }

    /// <summary>The embedded server's start-up warm-up; complete when there is no embedded server.</summary>
    public static Task EmbeddedWarmUp
    {
        get
        {
            lock (Gate)
                return _server?.WarmUp ?? Task.CompletedTask;
        }
    }

    /// <summary>Default TLS credentials for a remote service; insecure only for loopback.</summary>
    public static ChannelCredentials Credentials
    {
        get
        {
            lock (Gate)
                return _choice?.Kind == EndpointKind.Secure ? ChannelCredentials.SecureSsl : ChannelCredentials.Insecure;
        }
    }

    internal static bool ReadRecordingInPieces(string? setting, EndpointKind kind)
    {
        var text = setting?.Trim() ?? "";
        if (bool.TryParse(text, out var chosen)) return chosen;
        if (text.Length > 0 && !string.Equals(text, "auto", StringComparison.OrdinalIgnoreCase))
            EngineLog.Warning($"Conversation: {RecordingInPiecesSetting} '{text}' is not true, false or auto; auto is used.");
        return kind is EndpointKind.Embedded or EndpointKind.Loopback;
    }

    /// <summary>Reads the settings and, for the embedded default, starts the server. Call once at start-up.</summary>
    public static void Initialize(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Shutdown();

        var choice = EndpointChoice.Parse(configuration[EndpointSetting]);
        var configuredKey = configuration[ApiKeySetting]?.Trim() ?? "";
        var callTimeout = ReadTimeout(configuration[CallTimeoutSetting]);
        X509Certificate2Collection? extraRoots = null;
        var caFile = configuration[ExtraCaFileSetting]?.Trim();
        if (choice.Kind == EndpointKind.Secure && !string.IsNullOrEmpty(caFile))
        {
            try
            {
                extraRoots = LoadRoots(caFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
            {
                // Fewer trusted roots, never more: a private service's certificate then fails and says so.
                EngineLog.Error($"Conversation: {ExtraCaFileSetting} '{caFile}' cannot be used ({e.Message}); "
                                + "the service's certificate is checked against the system's roots only.");
                StartupNotices.Add($"The extra root certificate {caFile} could not be read ({e.Message}). "
                                   + "The conversation service is checked against the system's certificates only.");
            }
        }

        string key = configuredKey;
        if (key.Length > MaxKeyLength)
            EngineLog.Error($"Conversation: {ApiKeySetting} is {key.Length:N0} characters long; a request carrying it is "
                            + "larger than the service accepts, so every call will be refused (ResourceExhausted). Check the setting.");
        IEmbeddedServer? server = null;
        if (choice.Kind == EndpointKind.Embedded)
        {
            if (key.Length == 0)
                key = EmbeddedKey();
            try
            {
                if (Orbisvale.ConversationServer.Hosting.ApiKeyPolicy.Problem(key) is { } problem)
                    throw new InvalidOperationException($"{ApiKeySetting}: {problem}.");
                server = EmbeddedConversationServer.Start(key, AppPaths.PersistentData);
                choice = choice with { Address = server.Address };
                EngineLog.Info($"Conversation: embedded server listening on {server.Address.ToString().TrimEnd('/')}");
            }
            catch (Exception e)
            {
                // The app goes on without it: the chats are still there, only replies cannot come.
                var reason = "The conversation service could not start: " + OneLine(e.Message);
                EngineLog.Error($"{reason} ({e.GetType().Name})");
                StartupNotices.Add(reason + " Your chats are kept; characters cannot answer until it runs.");
                choice = new EndpointChoice(EndpointKind.Refused, null, reason);
            }
        }
        else if (choice.Kind == EndpointKind.Refused)
        {
            EngineLog.Error($"Conversation endpoint refused: {choice.RefusalReason}. No message will be sent.");
            StartupNotices.Add($"The conversation service setting is refused: {choice.RefusalReason}. Characters cannot answer.");
        }
        else
        {
            EngineLog.Info($"Conversation: service at {choice.Address!.ToString().TrimEnd('/')}");
            if (key.Length == 0)
                EngineLog.Warning($"Conversation: {ApiKeySetting} is not set; the service will refuse the calls.");
        }

        var pieces = ReadRecordingInPieces(configuration[RecordingInPiecesSetting], choice.Kind);
        lock (Gate)
        {
            _recordingInPieces = pieces;
            _choice = choice;
            _apiKey = key;
            _extraRoots = extraRoots;
            _server = server;
            _callTimeout = callTimeout;
            _warnedUninitialised = false;
        }
        // The voice client reads the key as the "QuorinAPIKey" asset; it never lives in a file of the repository.
        if (key.Length > 0)
            Resources.Register(Quorin.Scripts.Utils.QuorinAPIKeySetup.AssetName, new Quorin.Scripts.Utils.QuorinAPIKeySetup { APIKey = key });
    }

    /// <summary>Disposes every client channel and stops the embedded server. Safe to call more than once.</summary>
    public static void Shutdown()
    {
        GrpcChannel[] channels;
        IEmbeddedServer? server;
        X509Certificate2Collection? roots;
        lock (Gate)
        {
            channels = [.. Channels];
            Channels.Clear();
            server = _server;
            roots = _extraRoots;
            _server = null;
            _extraRoots = null;
            _choice = null;
            _apiKey = "";
        }
        Resources.Unregister(Quorin.Scripts.Utils.QuorinAPIKeySetup.AssetName);

        foreach (var channel in channels)
            channel.Dispose();
        server?.Dispose();
        if (roots is not null)
            foreach (var root in roots)
                root.Dispose();
    }

    /// <summary>
    /// With the embedded server: one empty call (no request; the server answers InvalidArgument and keeps
    /// nothing) on a channel of its own, so that the first reply the user asks for does not also pay for the
    /// process's first HTTP/2 connection and call path on both ends. Never throws; true when the server answered.
    /// </summary>
    public static async Task<bool> WarmUpConnectionAsync()
    {
        if (Kind != EndpointKind.Embedded) return false;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        GrpcChannel? channel = null;
        try
        {
            channel = CreateChannel();
            var client = new Service.QuorinService.QuorinServiceClient(channel);
            using var call = client.GetResponse(deadline: DateTime.UtcNow.AddSeconds(10));
            await call.RequestStream.CompleteAsync();
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
            }
            return true;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.InvalidArgument)
        {
            EngineLog.Detail($"Conversation: connection warmed in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
            return true;
        }
        catch (Exception e) when (e is RpcException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or HttpRequestException)
        {
            // Quitting meanwhile, or the server gone: the first real call says what is wrong.
            return false;
        }
        finally
        {
            if (channel is not null)
            {
                lock (Gate)
                    Channels.Remove(channel);
                channel.Dispose();
            }
        }
    }

    /// <summary>A new channel to the endpoint, disposed by <see cref="Shutdown"/>.</summary>
    public static GrpcChannel CreateChannel()
    {
        EndpointChoice? choice;
        X509Certificate2Collection? roots;
        lock (Gate)
        {
            choice = _choice;
            roots = _extraRoots;
        }

        GrpcChannel channel;
        if (choice?.Address is null)
        {
            var reason = choice?.RefusalReason ?? "the conversation endpoint is not initialised";
            if (choice is null)
                WarnUninitialisedOnce();
            channel = GrpcChannel.ForAddress("http://refused.invalid", new GrpcChannelOptions
            {
                Credentials = ChannelCredentials.Insecure,
                HttpHandler = new RefusedEndpointHandler(reason),
                DisposeHttpClient = true,
            });
        }
        else
        {
            var handler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true };
            if (roots is not null)
                handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                    AcceptWithExtraRoots(certificate, chain, errors, roots);
            channel = GrpcChannel.ForAddress(choice.Address, new GrpcChannelOptions
            {
                Credentials = choice.Kind == EndpointKind.Secure ? ChannelCredentials.SecureSsl : ChannelCredentials.Insecure,
                HttpHandler = handler,
                DisposeHttpClient = true,
            });
        }

        lock (Gate)
            Channels.Add(channel);
        return channel;
    }

    /// <summary>
    /// The embedded server's key from the data folder. A key file that cannot be used (refused, unreadable,
    /// a folder that cannot be written) costs nothing but its persistence: server and clients share a key
    /// made for this run.
    /// </summary>
    private static string EmbeddedKey()
    {
        try
        {
            return ConversationKeyFile.LoadOrCreate(AppPaths.PersistentData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"Conversation: {ConversationKeyFile.FileName} cannot be used ({OneLine(e.Message)}); "
                              + "the embedded server uses a key made for this run only.");
            return ConversationKeyFile.NewKey();
        }
    }

    private static TimeSpan ReadTimeout(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return DefaultCallTimeout;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && double.IsFinite(seconds) && seconds > 0 && seconds <= 3600)
            return TimeSpan.FromSeconds(seconds);
        EngineLog.Warning($"Conversation: {CallTimeoutSetting} '{text}' is not a number of seconds (0 to 3600); {DefaultCallTimeout.TotalSeconds:0} s is used.");
        return DefaultCallTimeout;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static void WarnUninitialisedOnce()
    {
        lock (Gate)
        {
            if (_warnedUninitialised)
                return;
            _warnedUninitialised = true;
        }

        EngineLog.Warning("Conversation endpoint is not initialised; conversation calls will fail.");
    }

    private static X509Certificate2Collection LoadRoots(string path)
    {
        var roots = new X509Certificate2Collection();
        var text = File.ReadAllText(path);
        if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            roots.ImportFromPem(text);
        else
            roots.Add(X509CertificateLoader.LoadCertificateFromFile(path));
        if (roots.Count == 0)
            throw new InvalidDataException($"{ExtraCaFileSetting} '{path}' holds no certificate.");
        EngineLog.Info($"Conversation: {roots.Count} extra root certificate(s) from {path}");
        return roots;
    }

    /// <summary>
    /// The system's verdict stands unless the only fault is an untrusted chain that the extra roots
    /// complete. A wrong host name is never forgiven.
    /// </summary>
    private static bool AcceptWithExtraRoots(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors,
        X509Certificate2Collection roots)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
            return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }
}
