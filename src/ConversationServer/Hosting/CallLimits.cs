namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// What one call, and one key, may hold of the server: how long the server waits for the caller, how much
/// unread reply it keeps, how many calls and sessions a key may have at once.
/// </summary>
public sealed class CallLimits
{
    /// <summary>A call that has not sent its configuration by then is ended: it holds a stream without a key.</summary>
    public TimeSpan FirstMessageTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for the caller's next message. A voice recording takes up to 30 s before it is sent.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A reply write the caller has not taken by then ends the call: nobody is reading it.</summary>
    public TimeSpan WriteStallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Reply bytes waiting for slow readers, over all calls; past it the longest-waiting call is ended.</summary>
    public long MaxBufferedReplyBytes { get; set; } = 32L * 1024 * 1024;

    public int MaxConcurrentCallsPerKey { get; set; } = 256;

    /// <summary>Half the store by default: one key cannot push every other key's sessions out.</summary>
    public int MaxSessionsPerKey { get; set; } = 500;

    /// <summary>Text a session keeps of its history (turns, topics, what it learned), in UTF-16 bytes.</summary>
    public int MaxSessionHistoryBytes { get; set; } = 64 * 1024;
}
