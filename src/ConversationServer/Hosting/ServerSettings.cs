using Microsoft.Extensions.Configuration;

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

    public bool UsesTls => !string.IsNullOrWhiteSpace(CertificatePath);

    public static ServerSettings From(IConfiguration configuration)
    {
        var s = configuration.GetSection("Server");
        var portText = s["Port"];
        var port = DefaultPort;
        if (!string.IsNullOrWhiteSpace(portText) && (!int.TryParse(portText, out port) || port is < 0 or > 65535))
            throw new FormatException($"Server:Port must be a port number (0..65535), not '{portText}'.");
        var contentPortText = s["ContentPort"];
        var contentPort = DefaultContentPort;
        if (!string.IsNullOrWhiteSpace(contentPortText) && (!int.TryParse(contentPortText, out contentPort) || contentPort is < 0 or > 65535))
            throw new FormatException($"Server:ContentPort must be a port number (0..65535), not '{contentPortText}'.");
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
            ContentPath = string.IsNullOrWhiteSpace(s["ContentPath"]) ? null : s["ContentPath"],
            ContentPort = contentPort,
        };
    }
}
