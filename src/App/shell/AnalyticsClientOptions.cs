namespace Orbisvale.Scripts;

/// <summary>Where the analytics client writes and posts, and how much it may hold back.</summary>
public sealed class AnalyticsClientOptions
{
    /// <summary>analytics.jsonl in the data folder.</summary>
    public string FilePath { get; set; } = "analytics.jsonl";

    /// <summary>The setting Analytics:Endpoint; events are only posted when it is set.</summary>
    public Uri? Endpoint { get; set; }

    /// <summary>Events waiting to be written; beyond this new ones are dropped rather than blocking a frame.</summary>
    public int QueueCapacity { get; set; } = 2000;

    /// <summary>Events waiting to be posted while the endpoint is unreachable.</summary>
    public int UploadCapacity { get; set; } = 5000;

    public int BatchSize { get; set; } = 50;
    public TimeSpan BatchInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts per batch; waits double from <see cref="RetryDelay"/> between them.</summary>
    public int MaxAttempts { get; set; } = 5;
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The file is rolled over to <c>FilePath + ".1"</c> once it grows past this.</summary>
    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Worker-thread status lines (the engine log is thread-safe).</summary>
    public Action<string>? Log { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
