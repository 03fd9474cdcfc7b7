/*
 * Turns the "Server" configuration section into one object whose values were checked at start-up.
 * From reads the raw strings, replaces blanks with defaults, and throws FormatException naming the
 * offending key, so a mistyped setting stops the start instead of surfacing during a call.
 * Endpoint, model and timeouts are examined only for an engine set to "openai"; otherwise the
 * matching settings object stays null. The checks live in From alone: an instance built with an
 * object initializer gets the property defaults but no validation.
 */
using Microsoft.Extensions.Configuration;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>The standalone server's "Server" settings section.</summary>
public sealed class ServerSettings
{
    public const int DefaultPort = 50551;
    public const int DefaultContentPort = 50552;

    public int Port { get; init; } = DefaultPort;
    public string? ApiKey { get; init; }
    public string? CertificatePath { get; init; }
    public string? CertificatePassword { get; init; }
    public string? PersonaPath { get; init; }
    public int? Seed { get; init; }
    public string? ContentPath { get; init; }
    public int ContentPort { get; init; } = DefaultContentPort;

    /// <summary>Where the server keeps what lasts (the memory database).</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>PostgreSQL for memory shared by several servers; empty keeps it in SQLite in the data folder.</summary>
    public string? MemoryConnectionString { get; init; }

    /// <summary>The secret accounts are keyed with (Server:AccountSecret, best from the environment); empty keys them by a bare hash.</summary>
    public string? AccountSecret { get; init; }

    /// <summary>"persona" (the offline engine, default) or "openai" (a language model, the offline engine as fallback).</summary>
    public string RepliesEngine { get; init; } = "persona";

    /// <summary>The language model's endpoint, model and key, when <see cref="RepliesEngine"/> is "openai".</summary>
    public LanguageModelSettings? LanguageModel { get; init; }

    /// <summary>"offline" (PocketSphinx here, default) or "openai" (a transcription endpoint, offline as fallback).</summary>
    public string HearingEngine { get; init; } = "offline";

    /// <summary>The transcription endpoint, model and key, when <see cref="HearingEngine"/> is "openai".</summary>
    public TranscriptionSettings? Transcription { get; init; }

    /// <summary>
    /// Blank text gives the fallback, which is not range-checked itself. The range excludes 0 and
    /// includes 600, so "0" throws and "600" passes. The section argument only shapes the error
    /// message; the caller has already read the text from that section.
    /// </summary>
    private static double Seconds(string? text, double fallback, string name, string section = "Replies")
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // The invariant culture makes "2.5" two and a half seconds on any machine, whatever its
        // locale; "2,5" is refused, because this number style allows no group separators.
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v <= 0 || v > 600)
            throw new FormatException($"Server:{section}:{name} must be a number of seconds (0..600], not '{text}'.");
        return v;
    }

    /// <summary>$XDG_DATA_HOME/Orbisvale/ConversationServer, or ~/.local/share/Orbisvale/ConversationServer.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, since it would make the folder depend on the
        // directory the server was started from. With "/srv/data" the result is
        // /srv/data/Orbisvale/ConversationServer. The path is only composed here, not created.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Orbisvale", "ConversationServer");
    }

    /// <summary>
    /// Depends on the certificate path alone: a password without a path leaves this false, and the
    /// file's existence is not checked here.
    /// </summary>
    public bool UsesTls => !string.IsNullOrWhiteSpace(CertificatePath);

    public static ServerSettings From(IConfiguration configuration)
    {
        var s = configuration.GetSection("Server");
        var portText = s["Port"];
        var port = DefaultPort;
        // The blank test must come first: TryParse sets port to 0 when it fails, so parsing blank
        // text would lose the default. Port 0 is accepted, -1 and 65536 are not.
        if (!string.IsNullOrWhiteSpace(portText) && (!int.TryParse(portText, out port) || port is < 0 or > 65535))
            throw new FormatException($"Server:Port must be a port number (0..65535), not '{portText}'.");
        var contentPortText = s["ContentPort"];
        var contentPort = DefaultContentPort;
        if (!string.IsNullOrWhiteSpace(contentPortText) && (!int.TryParse(contentPortText, out contentPort) || contentPort is < 0 or > 65535))
            throw new FormatException($"Server:ContentPort must be a port number (0..65535), not '{contentPortText}'.");
        var seedText = s["Seed"];
        int? seed = null;
        // Null means no seed was configured, which stays distinct from a configured 0. Negative
        // integers are accepted.
        if (!string.IsNullOrWhiteSpace(seedText))
        {
            if (!int.TryParse(seedText, out var parsed)) throw new FormatException($"Server:Seed must be an integer, not '{seedText}'.");
            seed = parsed;
        }
        var replies = s.GetSection("Replies");
        // Trimmed and lower-cased before the check, so " OpenAI " counts as "openai" and later
        // comparisons can be exact.
        var engine = string.IsNullOrWhiteSpace(replies["Engine"]) ? "persona" : replies["Engine"]!.Trim().ToLowerInvariant();
        if (engine is not ("persona" or "openai"))
            throw new FormatException($"Server:Replies:Engine must be persona or openai, not '{engine}'.");
        LanguageModelSettings? model = null;
        // With "persona" the endpoint, model and timeouts are not looked at, so leftover or
        // half-filled values there cannot stop the start.
        if (engine == "openai")
        {
            var endpoint = replies["Endpoint"];
            // The scheme test is needed besides the parse: "localhost:8080/v1" is a valid absolute
            // URI whose scheme is "localhost", and it is refused here. A missing endpoint fails
            // the parse and gets the same message.
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new FormatException($"Server:Replies:Endpoint must be an http(s) URL such as http://127.0.0.1:8080/v1, not '{endpoint}'.");
            if (string.IsNullOrWhiteSpace(replies["Model"])) throw new FormatException("Server:Replies:Model must name the model to ask.");
            // The key is passed on as configured, null included, so an endpoint that needs none
            // can be used. The two limits, 30 and 8 seconds by default, are checked separately and
            // not against each other.
            model = new LanguageModelSettings(uri, replies["Model"]!.Trim(), replies["ApiKey"],
                TimeSpan.FromSeconds(Seconds(replies["TimeoutSeconds"], 30, "TimeoutSeconds")),
                TimeSpan.FromSeconds(Seconds(replies["FirstWordSeconds"], 8, "FirstWordSeconds")));
        }
        var hearing = s.GetSection("Hearing");
        var hearingEngine = string.IsNullOrWhiteSpace(hearing["Engine"]) ? "offline" : hearing["Engine"]!.Trim().ToLowerInvariant();
        if (hearingEngine is not ("offline" or "openai"))
            throw new FormatException($"Server:Hearing:Engine must be offline or openai, not '{hearingEngine}'.");
        TranscriptionSettings? transcription = null;
        // Follows the same rules as the replies engine but reads its own endpoint, model and key,
        // so nothing is inherited from Server:Replies. The only time limit here defaults to 10
        // seconds, and "Hearing" is passed so that an error names the right section.
        if (hearingEngine == "openai")
        {
            var endpoint = hearing["Endpoint"];
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new FormatException($"Server:Hearing:Endpoint must be an http(s) URL such as http://127.0.0.1:8080/v1, not '{endpoint}'.");
            if (string.IsNullOrWhiteSpace(hearing["Model"])) throw new FormatException("Server:Hearing:Model must name the model to ask.");
            transcription = new TranscriptionSettings(uri, hearing["Model"]!.Trim(), hearing["ApiKey"],
                TimeSpan.FromSeconds(Seconds(hearing["TimeoutSeconds"], 10, "TimeoutSeconds", "Hearing")));
        }
        // Blank AccountSecret becomes null because AccountHash treats only null or empty as "no
        // secret"; spaces would otherwise become the key. A secret with content keeps its
        // surrounding spaces, as trimming would change every account name. ApiKey, the certificate
        // values, PersonaPath and the connection string go through unchanged, blanks included.
        return new ServerSettings
        {
            RepliesEngine = engine,
            HearingEngine = hearingEngine,
            Transcription = transcription,
            LanguageModel = model,
            Port = port,
            ApiKey = s["ApiKey"],
            CertificatePath = s["CertificatePath"],
            CertificatePassword = s["CertificatePassword"],
            PersonaPath = s["PersonaPath"],
            Seed = seed,
            DataFolder = string.IsNullOrWhiteSpace(s["DataFolder"]) ? DefaultDataFolder() : s["DataFolder"]!,
            MemoryConnectionString = s["Memory:ConnectionString"],
            AccountSecret = string.IsNullOrWhiteSpace(s["AccountSecret"]) ? null : s["AccountSecret"],
            ContentPath = string.IsNullOrWhiteSpace(s["ContentPath"]) ? null : s["ContentPath"],
            ContentPort = contentPort,
        };
    }
}
