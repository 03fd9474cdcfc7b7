using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Memory;

namespace Orbisvale.ConversationServer.Sessions;

/// <summary>
/// What a character remembers of one conversation. Changed only while <see cref="Gate"/> is held, since two
/// calls may continue the same session at once.
/// </summary>
public sealed class ConversationSession
{
    private readonly List<ConversationTurn> _turns = new();
    private readonly List<string> _topics = new();
    private readonly int _maxTurns;
    private readonly int _maxBytes;

    internal ConversationSession(string id, string characterId, int maxTurns, Random random, DateTimeOffset now,
        int maxHistoryBytes = int.MaxValue)
    {
        Id = id;
        CharacterId = characterId;
        _maxTurns = maxTurns;
        _maxBytes = maxHistoryBytes;
        Random = random;
        LastUsed = now;
        Started = now;
    }

    public string Id { get; }

    public string CharacterId { get; }

    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>Seeded per session so a conversation replays the same under a fixed seed.</summary>
    public Random Random { get; }

    /// <summary>Whose conversation this is: the hash of the caller's key, empty when not known.</summary>
    public string Account { get; internal set; } = "";

    /// <summary>What the character knows about the user; loaded from the long-term store with the first turn.</summary>
    public UserMemory Memory { get; set; } = new();

    /// <summary>When the conversation began: names its entry among the memory's past conversations, on any process.</summary>
    public DateTimeOffset Started { get; private set; }

    /// <summary>The long-term memory as last read for this session, or null when it could not be read this turn (then nothing is saved over it).</summary>
    public StoredMemory? MemoryRead { get; set; }

    /// <summary>The user has been told that the long-term memory cannot be reached (once per outage).</summary>
    public bool ToldMemoryIsOut { get; set; }

    /// <summary>The version of the shared copy this session was last read from or written as (0: never stored).</summary>
    public long StoredVersion { get; internal set; }

    /// <summary>Just taken up from the shared store, so the turn about to run need not read it again.</summary>
    internal bool Fresh { get; set; }

    /// <summary>The last thing of its own the character talked about, so "why?" and "tell me more" have a subject.</summary>
    public PersonaTopic? LastTopic { get; set; }

    /// <summary>The last subject the user brought up and what kind of thing it was, so "and you?" has one.</summary>
    public (string Kind, string? Subject)? LastUserSubject { get; set; }

    public string? UserName
    {
        get => Memory.Name;
        set => Memory.Name = value;
    }

    public string? LastReply { get; private set; }

    /// <summary>Turns answered in this session, including those no longer kept.</summary>
    public int TurnCount { get; private set; }

    internal DateTimeOffset LastUsed { get; set; }

    /// <summary>The most recent turns, at most the store's cap.</summary>
    public IReadOnlyList<ConversationTurn> Turns => _turns;

    /// <summary>Things the user brought up, oldest first, without repeats, at most the turn cap.</summary>
    public IReadOnlyList<string> Topics => _topics;

    /// <summary>Things the user said they like, oldest first, at most the turn cap (kept in the long-term memory).</summary>
    public List<string> UserLikes => Memory.Likes;

    /// <summary>What the user told about themselves ("you're a nurse"), oldest first, at most the turn cap.</summary>
    public List<string> UserFacts => Memory.Facts;

    /// <summary>Per reply kind, the templates already used in this cycle; an engine uses them for variety.</summary>
    public Dictionary<string, HashSet<int>> UsedTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>What the history holds in UTF-16 bytes: at most the store's byte bound, however long the turns.</summary>
    public long HistoryBytes =>
        _turns.Sum(t => TurnBytes(t)) + _topics.Sum(Bytes) + UserLikes.Sum(Bytes) + UserFacts.Sum(Bytes);

    public void AddTurn(ConversationTurn turn)
    {
        TurnCount++;
        _turns.Add(turn);
        TrimTurns();
        LastReply = turn.ReplyText;
    }

    private void TrimTurns()
    {
        if (_turns.Count > _maxTurns) _turns.RemoveRange(0, _turns.Count - _maxTurns);
        // Half the byte bound for the turns, a sixth for each list below; the newest entry always stays.
        var bytes = _turns.Sum(t => TurnBytes(t));
        while (_turns.Count > 1 && bytes > _maxBytes / 2)
        {
            bytes -= TurnBytes(_turns[0]);
            _turns.RemoveAt(0);
        }
    }

    internal SessionSnapshot ToSnapshot() => new(Id, Account, CharacterId, TurnCount, _turns.ToList(), _topics.ToList(), LastTopic,
        LastUserSubject?.Kind, LastUserSubject?.Subject, UsedTemplates.ToDictionary(u => u.Key, u => u.Value.Order().ToArray(), StringComparer.Ordinal))
    {
        Started = Started,
    };

    /// <summary>
    /// Another process wrote the session while this one answered from <paramref name="before"/>: takes up its newer copy
    /// and applies this turn's changes on top, so neither turn is lost.
    /// </summary>
    internal void Replay(StoredSession newer, SessionSnapshot before)
    {
        var added = Math.Clamp(TurnCount - before.TurnCount, 0, _turns.Count);
        var turns = _turns.TakeLast(added).ToList();
        var topics = _topics.Where(t => !before.Topics.Contains(t, StringComparer.OrdinalIgnoreCase)).ToList();
        var (lastTopic, lastSubject) = (LastTopic, LastUserSubject);
        var used = UsedTemplates.ToDictionary(u => u.Key, u => u.Value.ToList(), StringComparer.Ordinal);
        Restore(newer.Snapshot);
        StoredVersion = newer.Version;
        foreach (var turn in turns) AddTurn(turn);
        foreach (var topic in topics) AddTopic(topic);
        LastTopic = lastTopic;
        LastUserSubject = lastSubject;
        foreach (var (kind, ids) in used)
        {
            if (!UsedTemplates.TryGetValue(kind, out var set)) UsedTemplates[kind] = set = new HashSet<int>();
            set.UnionWith(ids);
        }
    }

    /// <summary>Takes up a conversation another process kept, within this store's caps.</summary>
    internal void Restore(SessionSnapshot snapshot)
    {
        if (snapshot.Started is { } started) Started = started;
        _turns.Clear();
        _turns.AddRange(snapshot.Turns);
        TrimTurns();
        _topics.Clear();
        foreach (var topic in snapshot.Topics) AddTopic(topic);
        TurnCount = Math.Max(snapshot.TurnCount, _turns.Count);
        LastReply = _turns.Count > 0 ? _turns[^1].ReplyText : null;
        LastTopic = snapshot.LastTopic;
        LastUserSubject = snapshot.LastUserKind is { } kind ? (kind, snapshot.LastUserSubject) : null;
        UsedTemplates.Clear();
        foreach (var (kind2, used) in snapshot.UsedTemplates) UsedTemplates[kind2] = used.ToHashSet();
    }

    public void AddTopic(string topic) => AddBounded(_topics, topic);

    public void AddUserFact(string fact) => AddBounded(UserFacts, fact);

    public void AddUserLike(string like) => AddBounded(UserLikes, like);

    private void AddBounded(List<string> list, string item)
    {
        list.RemoveAll(t => string.Equals(t, item, StringComparison.OrdinalIgnoreCase));
        list.Add(item);
        if (list.Count > _maxTurns) list.RemoveAt(0);
        var bytes = list.Sum(Bytes);
        while (list.Count > 1 && bytes > _maxBytes / 6)
        {
            bytes -= Bytes(list[0]);
            list.RemoveAt(0);
        }
    }

    private static long Bytes(string? s) => 2L * (s?.Length ?? 0);

    private static long TurnBytes(ConversationTurn t) => Bytes(t.UserText) + Bytes(t.ReplyText) + Bytes(t.Intent);
}
