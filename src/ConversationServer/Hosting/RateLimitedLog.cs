using Microsoft.Extensions.Logging;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// One log line per kind of event and period: a flood of bad calls costs a line a minute, not a line each.
/// The next line says how many were left out.
/// </summary>
public sealed class RateLimitedLog(ILogger log, TimeSpan period, TimeProvider time)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, (DateTimeOffset Last, int Suppressed)> _kinds = new(StringComparer.Ordinal);

    public void Warn(string kind, string message)
    {
        int suppressed;
        lock (_lock)
        {
            var now = time.GetUtcNow();
            if (_kinds.TryGetValue(kind, out var state) && now - state.Last < period)
            {
                _kinds[kind] = (state.Last, state.Suppressed + 1);
                return;
            }
            suppressed = state.Suppressed;
            _kinds[kind] = (now, 0);
        }
        if (suppressed > 0)
            log.LogWarning("{Message} ({Suppressed} more like it in the last {Period:0} s)", message, suppressed, period.TotalSeconds);
        else
            log.LogWarning("{Message}", message);
    }
}
