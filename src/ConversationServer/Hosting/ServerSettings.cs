using Microsoft.Extensions.Configuration;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>The standalone server's "Server" settings section.</summary>
public sealed class ServerSettings
{
    public const int DefaultPort = 50551;

    public int Port { get; init; } = DefaultPort;
    public string? ApiKey { get; init; }
    public string? CertificatePath { get; init; }
    public string? CertificatePassword { get; init; }
    public string? PersonaPath { get; init; }
    public int? Seed { get; init; }

    /// <summary>Where the server keeps what lasts (the memory database).</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>PostgreSQL for memory shared by several servers; empty keeps it in SQLite in the data folder.</summary>
    public string? MemoryConnectionString { get; init; }

    /// <summary>$XDG_DATA_HOME/Orbisvale/ConversationServer, or ~/.local/share/Orbisvale/ConversationServer.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Orbisvale", "ConversationServer");
    }

    public bool UsesTls => !string.IsNullOrWhiteSpace(CertificatePath);

    public static ServerSettings From(IConfiguration configuration)
    {
        var s = configuration.GetSection("Server");
        var portText = s["Port"];
        var port = DefaultPort;
        if (!string.IsNullOrWhiteSpace(portText) && (!int.TryParse(portText, out port) || port is < 0 or > 65535))
            throw new FormatException($"Server:Port must be a port number (0..65535), not '{portText}'.");
        var seedText = s["Seed"];
        int? seed = null;
        if (!string.IsNullOrWhiteSpace(seedText))
        {
            if (!int.TryParse(seedText, out var parsed)) throw new FormatException($"Server:Seed must be an integer, not '{seedText}'.");
            seed = parsed;
        }
        return new ServerSettings
        {
            Port = port,
            ApiKey = s["ApiKey"],
            CertificatePath = s["CertificatePath"],
            CertificatePassword = s["CertificatePassword"],
            PersonaPath = s["PersonaPath"],
            Seed = seed,
            DataFolder = string.IsNullOrWhiteSpace(s["DataFolder"]) ? DefaultDataFolder() : s["DataFolder"]!,
            MemoryConnectionString = s["Memory:ConnectionString"],
        };
    }
}
