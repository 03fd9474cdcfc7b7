using System.Security.Cryptography;
using System.Text;
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Per key (by its hash, never the key itself): the calls running now and the sessions it holds. A key past
/// either quota is refused with ResourceExhausted, so one key cannot crowd the others' sessions out of the
/// store or tie up the server with calls.
/// </summary>
public sealed class KeyQuota(CallLimits limits, TimeSpan sessionIdleTimeout, Func<string, bool> sessionKept, TimeProvider time)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Usage> _byKey = new(StringComparer.Ordinal);

    private sealed class Usage
    {
        public int Calls;
        public readonly Dictionary<string, DateTimeOffset> Sessions = new(StringComparer.Ordinal);
    }

    public static string Account(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Counts a call of this key until the lease is disposed.</summary>
    public IDisposable EnterCall(string account)
    {
        lock (_lock)
        {
            var usage = UsageOf(account);
            if (usage.Calls >= limits.MaxConcurrentCallsPerKey)
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"This key already has {usage.Calls} calls running, the most it may; wait for one to end."));
            usage.Calls++;
        }
        return new Lease(this, account);
    }

    /// <summary>Throws when continuing <paramref name="sessionId"/> would need a new session the key has no room for.</summary>
    public void CheckRoomForSession(string account, string? sessionId)
    {
        lock (_lock)
        {
            var usage = UsageOf(account);
            if (!string.IsNullOrEmpty(sessionId) && usage.Sessions.ContainsKey(sessionId)) return;
            Prune(usage);
            if (usage.Sessions.Count >= limits.MaxSessionsPerKey)
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"This key holds {usage.Sessions.Count} sessions, the most it may; continue one of them, "
                    + $"or wait until idle ones expire ({sessionIdleTimeout.TotalMinutes:0} min)."));
        }
    }

    /// <summary>Records that the key used <paramref name="sessionId"/> now; <paramref name="replaced"/> is one the store no longer had.</summary>
    public void NoteSession(string account, string sessionId, string? replaced)
    {
        lock (_lock)
        {
            var usage = UsageOf(account);
            if (!string.IsNullOrEmpty(replaced) && replaced != sessionId) usage.Sessions.Remove(replaced);
            usage.Sessions[sessionId] = time.GetUtcNow();
        }
    }

    /// <summary>The calls of this key running now.</summary>
    public int CallsOf(string account)
    {
        lock (_lock) return _byKey.TryGetValue(account, out var u) ? u.Calls : 0;
    }

    public int SessionsOf(string account)
    {
        lock (_lock) return _byKey.TryGetValue(account, out var u) ? u.Sessions.Count : 0;
    }

    private Usage UsageOf(string account)
    {
        if (!_byKey.TryGetValue(account, out var usage)) _byKey[account] = usage = new Usage();
        return usage;
    }

    /// <summary>Forgets the sessions the store no longer keeps (expired, or pushed out by its own bound).</summary>
    private void Prune(Usage usage)
    {
        if (usage.Sessions.Count < limits.MaxSessionsPerKey) return;
        var now = time.GetUtcNow();
        foreach (var (id, used) in usage.Sessions.ToList())
            if (now - used > sessionIdleTimeout || !sessionKept(id)) usage.Sessions.Remove(id);
    }

    private void LeaveCall(string account)
    {
        lock (_lock)
        {
            if (!_byKey.TryGetValue(account, out var usage)) return;
            usage.Calls--;
            if (usage.Calls == 0 && usage.Sessions.Count == 0) _byKey.Remove(account);
        }
    }

    private sealed class Lease(KeyQuota quota, string account) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) quota.LeaveCall(account);
        }
    }
}
