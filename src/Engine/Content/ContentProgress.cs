namespace Orbisvale.Engine.Content;

/// <summary>Bytes received of a download, written by the download worker and read by the main thread.</summary>
internal sealed class ContentProgress
{
    private long _received;
    private long _total;
    private volatile ContentProgress? _source;

    public long Received => _source?.Received ?? Interlocked.Read(ref _received);

    public long Total => _source?.Total ?? Interlocked.Read(ref _total);

    /// <summary>From now on report another download's figures (a second caller of the same item).</summary>
    public void Follow(ContentProgress source)
    {
        if (!ReferenceEquals(source, this)) _source = source;
    }

    public float Fraction
    {
        get
        {
            var total = Total;
            return total <= 0 ? 0f : Math.Clamp((float)((double)Received / total), 0f, 1f);
        }
    }

    public void SetTotal(long total) => Interlocked.Exchange(ref _total, total);

    public void SetReceived(long received) => Interlocked.Exchange(ref _received, received);

    /// <summary>Several downloads feeding one figure (a label) add their bytes.</summary>
    public void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);
}
