using Microsoft.Extensions.Configuration;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>
/// Reads <c>Content:CatalogUrl</c> and configures content delivery: "embedded" (the default) is the
/// catalogue that the embedded host serves from the content folder beside the app; otherwise an https://
/// address, or http:// on loopback only, like the conversation endpoint.
/// </summary>
public static class ContentEndpoint
{
    public const string CatalogSetting = "Content:CatalogUrl";
    public const string TestBundleSetting = "Content:TestBundleUrl";

    /// <summary>Why no catalogue is configured, in words for the user; null when one is.</summary>
    public static string? Problem { get; private set; }

    private static Uri? _embeddedCatalog;

    /// <summary>
    /// True when the catalogue in use is the embedded host's on this machine (nothing to ask before fetching
    /// the bodies). Read from the delivery's configuration, so a catalogue configured since never passes for it.
    /// </summary>
    public static bool IsEmbedded => _embeddedCatalog is not null && _embeddedCatalog == ContentDelivery.CatalogUrl;

    public static void Initialize(IConfiguration configuration)
    {
        Problem = null;
        _embeddedCatalog = null;
        var text = configuration[CatalogSetting]?.Trim();
        Uri? catalog;
        if (string.IsNullOrEmpty(text) || string.Equals(text, ConversationEndpoint.Embedded, StringComparison.OrdinalIgnoreCase))
        {
            var served = ConversationEndpoint.EmbeddedContentAddress;
            catalog = served is null ? null : new Uri(served, "catalog.json");
            _embeddedCatalog = catalog;
            if (catalog is null)
                Problem = "no content host: the embedded server is not running or has no content folder; set " + CatalogSetting;
        }
        else
        {
            // The scheme and host rule of the conversation endpoint; the path is kept.
            var choice = EndpointChoice.Parse(text);
            catalog = choice.Kind is EndpointKind.Secure or EndpointKind.Loopback && Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
            if (catalog is null)
                Problem = $"{CatalogSetting} refused: {choice.RefusalReason ?? "not an address"}";
        }

        if (catalog is null)
        {
            EngineLog.Error($"Content: {Problem}. The characters' bodies cannot be downloaded.");
            return;
        }
        // A redirect must pass the rule the catalogue's own address passed.
        ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = catalog, RedirectAllowed = EndpointChoice.IsSecureOrLoopback });
        EngineLog.Detail($"Content: catalogue at {catalog.GetLeftPart(UriPartial.Path)}");
    }
}
