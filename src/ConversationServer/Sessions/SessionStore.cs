using System.Security.Cryptography;

namespace Orbisvale.ConversationServer.Sessions;

/// <summary>
/// Sessions by id: at most <c>capacity</c> of them (the least recently used is dropped), idle ones expire.
/// Ids are random and unguessable, so one user cannot continue another's conversation by counting.
/// </summary>
public sealed class SessionStore
{
    private readonly object _lock = new();
    private readonly Dictionary<string, LinkedListNode<ConversationSession>> _byId = new(StringComparer.Ordinal);
    private readonly LinkedList<ConversationSession> _byUse = new(); // most recent first
    private readonly int _capacity;
    private readonly int _maxTurns;
    private readonly TimeSpan _idleTimeout;
    private readonly TimeProvider _time;
    private readonly int? _seed;
    private readonly int _maxHistoryBytes;

    public SessionStore(int capacity, int maxTurns, TimeSpan idleTimeout, TimeProvider time, int? seed, int maxHistoryBytes = int.MaxValue)
    {
        _maxHistoryBytes = maxHistoryBytes;
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        if (maxTurns < 1) throw new ArgumentOutOfRangeException(nameof(maxTurns));
        _capacity = capacity;
        _maxTurns = maxTurns;
        _idleTimeout = idleTimeout;
        _time = time;
        _seed = seed;
    }

    /// <summary>How long a session may sit unused before it is forgotten.</summary>
    public TimeSpan IdleTimeout => _idleTimeout;

    public int Count
    {
        get { lock (_lock) return _byId.Count; }
    }

    /// <summary>Whether the session is still kept (not expired, not pushed out).</summary>
    public bool Holds(string sessionId)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
            return _byId.TryGetValue(sessionId, out var node) && now - node.Value.LastUsed <= _idleTimeout;
    }

    /// <summary>
    /// The session with this id for this character and account, or a new one ("-1", empty, unknown or expired
    /// id, or another account's session).
    /// </summary>
    public ConversationSession Resolve(string? sessionId, string characterId, string account = "")
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            ExpireIdle(now);
            if (!string.IsNullOrEmpty(sessionId) && _byId.TryGetValue(sessionId, out var node)
                && node.Value.CharacterId == characterId && node.Value.Account == account)
            {
                node.Value.LastUsed = now;
                _byUse.Remove(node);
                _byUse.AddFirst(node);
                return node.Value;
            }

            var session = new ConversationSession(NewId(), characterId, _maxTurns, NewRandom(characterId), now, _maxHistoryBytes) { Account = account };
            _byId[session.Id] = _byUse.AddFirst(session);
            while (_byId.Count > _capacity)
            {
                var oldest = _byUse.Last!;
                _byUse.RemoveLast();
                _byId.Remove(oldest.Value.Id);
            }
            return session;
        }
    }

    /// <summary>
    /// Takes up a session another server process kept, under its own id, so the next <see cref="Resolve"/> with
    /// that id continues it. A session this process already holds is left as it is: its turns read the shared copy
    /// themselves, under the session's gate.
    /// </summary>
    public void Adopt(StoredSession stored)
    {
        var now = _time.GetUtcNow();
        var snapshot = stored.Snapshot;
        lock (_lock)
        {
            if (_byId.ContainsKey(snapshot.Id)) return;
            var session = new ConversationSession(snapshot.Id, snapshot.CharacterId, _maxTurns, NewRandom(snapshot.CharacterId), now, _maxHistoryBytes)
            {
                Account = snapshot.Account,
                StoredVersion = stored.Version,
                Fresh = true,
            };
            session.Restore(snapshot);
            _byId[session.Id] = _byUse.AddFirst(session);
            while (_byId.Count > _capacity)
            {
                var oldest = _byUse.Last!;
                _byUse.RemoveLast();
                _byId.Remove(oldest.Value.Id);
            }
        }
    }

    private void ExpireIdle(DateTimeOffset now)
    {
        while (_byUse.Last is { } oldest && now - oldest.Value.LastUsed > _idleTimeout)
        {
            _byUse.RemoveLast();
            _byId.Remove(oldest.Value.Id);
        }
    }

    private Random NewRandom(string characterId)
    {
        if (_seed is not { } seed) return new Random();
        // Under a seed every new session of a character starts from the same state, whatever ran before it,
        // so a scripted conversation reads the same in any test order.
        return new Random(HashCode32(seed, characterId));
    }

    internal static int HashCode32(int seed, string text)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261u ^ (uint)seed;
            foreach (var c in text) { h ^= c; h *= 16777619u; }
            return (int)(h & 0x7FFFFFFF);
        }
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
