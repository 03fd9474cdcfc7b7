/*
 * Turns configuration into a running conversation server and keeps the process alive until Ctrl+C
 * or SIGTERM. Main reads and checks the settings, builds the options and the two listener
 * callbacks, hands them to the host to start, prints what is in use, then waits and stops the
 * host. With --migrate it branches off early to Migrate, which only prepares the memory tables.
 * The exit code tells the caller what happened: 0 for a normal stop or finished migration, 1 for a
 * handled start or migration failure, 2 for settings that were refused.
 */
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer;

/// <summary>
/// The conversation server on its own. Settings come from appsettings.json, then ORBISVALE__* environment
/// variables, then the command line (--Server:Port=50600). Plain HTTP/2 is served on 127.0.0.1 only; with a
/// certificate the server listens on every interface over TLS.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The flag has no value, so it is taken out before AddCommandLine, which pairs a bare key
        // with the argument after it: "--migrate --Server:Port=50600" would otherwise store the
        // port text under "migrate" and lose the port.
        var migrate = args.Contains("--migrate");
        // The base path is the program's own folder, so the settings file is found whatever
        // directory the process was started from. A source added later overrides an earlier one,
        // key by key.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ORBISVALE__")
            .AddCommandLine(args.Where(a => a != "--migrate").ToArray())
            .Build();

        ServerSettings settings;
        try
        {
            settings = ServerSettings.From(configuration);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }

        // This comes before the key check, so tables can be migrated without an API key
        // configured.
        if (migrate) return await Migrate(settings);

        // Null from Problem means the key is accepted. The ApiKey! below relies on a missing key
        // being reported here.
        if (ApiKeyPolicy.Problem(settings.ApiKey) is { } keyProblem)
        {
            Console.Error.WriteLine($"error: {keyProblem}. Set Server:ApiKey (environment: ORBISVALE__Server__ApiKey) "
                                    + $"to a key of at least {ApiKeyPolicy.MinimumLength} characters.");
            return 2;
        }

        var options = new ConversationServerOptions
        {
            ApiKey = settings.ApiKey!,
            PersonaPath = settings.PersonaPath,
            Seed = settings.Seed,
            DataFolder = settings.DataFolder,
            MemoryConnectionString = settings.MemoryConnectionString,
            AccountSecret = settings.AccountSecret,
            ContentPath = settings.ContentPath,
        };
        using var loggers = LoggerFactory.Create(logging =>
            logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(o => o.SingleLine = true));
        // Both engines share this client. Its connections are replaced after five minutes so that
        // a long-running process notices DNS changes. Being a using declaration, it is disposed
        // only when Main returns, after the host has stopped.
        using var modelClient = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout.InfiniteTimeSpan, // the engine keeps its own, per reply
        };
        // The offline engine is passed in as the fallback. Without a configured model ReplyEngine
        // is left untouched, and the same goes for Recognizer below.
        if (settings.LanguageModel is { } model)
            options.ReplyEngine = new OpenAiReplyEngine(model, new PersonaReplyEngine(), modelClient, loggers.CreateLogger("Orbisvale.ConversationServer.Replies"));
        if (settings.Transcription is { } transcription)
            options.Recognizer = new OpenAiTranscriber(transcription, SpeechServices.Shared.Recognizer, modelClient, loggers.CreateLogger("Orbisvale.ConversationServer.Hearing"));

        // These callbacks bind nothing yet; they are handed to StartAsync. Http2 alone matters on
        // the plain port: without TLS there is no protocol negotiation, so offering both versions
        // would leave clients on HTTP/1.1.
        Action<KestrelServerOptions> listen = settings.UsesTls
            ? k => k.ListenAnyIP(settings.Port, o =>
            {
                o.Protocols = HttpProtocols.Http2;
                o.UseHttps(settings.CertificatePath!, settings.CertificatePassword);
            })
            : k => k.Listen(IPAddress.Loopback, settings.Port, o => o.Protocols = HttpProtocols.Http2);
        // The content folder on a port of its own, with HTTP/1.1 for plain web clients; TLS like the calls.
        Action<KestrelServerOptions, Action<ListenOptions>> listenContent = settings.UsesTls
            ? (k, use) => k.ListenAnyIP(settings.ContentPort, o =>
            {
                // Over TLS the handshake negotiates the version, so one port can serve both.
                o.Protocols = HttpProtocols.Http1AndHttp2;
                o.UseHttps(settings.CertificatePath!, settings.CertificatePassword);
                // The host supplies this callback to finish the endpoint, so both branches must
                // call it.
                use(o);
            })
            : (k, use) => k.Listen(IPAddress.Loopback, settings.ContentPort, o =>
            {
                // Without TLS HTTP/2 is not offered to browsers or HttpClient: HTTP/1.1 alone, and no warning at start.
                o.Protocols = HttpProtocols.Http1;
                use(o);
            });

        ConversationServerHost host;
        try
        {
            // Only the exception types listed below become a one-line error; any other escapes
            // Main with its stack trace.
            host = await ConversationServerHost.StartAsync(options, listen,
                logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddSimpleConsole(o => o.SingleLine = true),
                CancellationToken.None, listenContent);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException
                                      or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
        {
            Console.Error.WriteLine("error: the server could not start: " + e.Message);
            return 1;
        }

        Console.WriteLine("listening on " + host.Address);
        if (host.ContentAddress is not null) Console.WriteLine("serving content on " + host.ContentAddress);
        // A Postgres store with a Problem does not prevent the start; it only adds this notice.
        Console.WriteLine("memory: " + host.Runtime.Memory.Store.Describe()
                          + (host.Runtime.Memory.Store is PostgresMemoryStore { Problem: not null }
                              ? " (not reachable yet: trying again in the background; serving without shared memory meanwhile)" : ""));
        // This reflects the settings, not a test that the endpoint answers.
        Console.WriteLine("replies: " + (settings.LanguageModel is { } m ? $"language model {m.Model} at {m.Where}, offline when it fails" : "offline persona engine"));
        Console.WriteLine("hearing: " + (settings.Transcription is { } t ? $"transcription {t.Model} at {t.Where}, offline when it fails" : "offline dictation"));
        Console.Out.Flush();

        using var stop = new CancellationTokenSource();
        // Setting Cancel stops the runtime from ending the process at once, which would skip
        // StopAsync. SIGTERM is treated alike, and its registration must stay undisposed while
        // waiting, since disposing it removes the handler.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            // The delay never ends by itself, so cancellation is the expected way out and the
            // catch is empty.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync();
        return 0;
    }

    /// <summary>
    /// --migrate: brings the memory tables up to date and exits, so the server itself can run under a role with
    /// data rights only.
    /// </summary>
    private static async Task<int> Migrate(ServerSettings settings)
    {
        try
        {
            // A blank connection string counts as none and selects the SQLite store in the data
            // folder.
            if (!string.IsNullOrWhiteSpace(settings.MemoryConnectionString))
            {
                Console.WriteLine("migrate: " + await PostgresMemoryStore.MigrateAsync(settings.MemoryConnectionString));
            }
            else
            {
                // Opening the store is the only step here, so "is current" is printed once Open
                // has returned without throwing.
                await using var store = SqliteMemoryStore.Open(settings.DataFolder);
                Console.WriteLine("migrate: " + store.Describe() + " is current");
            }
            return 0;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or InvalidOperationException or ArgumentException or IOException
                                      or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("error: the memory tables could not be brought up to date: " + e.Message);
            return 1;
        }
    }
}
