namespace Orbisvale.Engine.Content;

/// <summary>Where the catalogue is, where the cache goes, and how long to wait for the network.</summary>
public sealed record ContentDeliveryOptions
{
    /// <summary>The catalogue's address (https://, or http:// on loopback — the caller checks which it allows).</summary>
    public required Uri CatalogUrl { get; init; }

    /// <summary>The cache folder; by default Cache/Content in the data folder.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>How long a connection may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a request may go without a byte before it is given up.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(20);
}
