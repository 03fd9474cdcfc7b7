namespace Orbisvale.Engine.Content;

/// <summary>Where the catalogue is, where the cache goes, how long to wait for the network, and how much to accept.</summary>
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

    /// <summary>
    /// Which addresses a redirect may lead to (the rule the catalogue's own address passed); null follows
    /// none. A redirect from https to http is refused whatever this says.
    /// </summary>
    public Func<Uri, bool>? RedirectAllowed { get; init; }

    /// <summary>The most a catalogue may be: one that goes on past it is refused, not read to the end.</summary>
    public long MaxCatalogBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>The largest item fetched; a catalogue may declare a bigger one, but it is refused before any byte is downloaded.</summary>
    public long MaxItemBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>What must stay free on the cache's disk once a download is complete.</summary>
    public long ReserveFreeBytes { get; init; } = 64L * 1024 * 1024;
}
