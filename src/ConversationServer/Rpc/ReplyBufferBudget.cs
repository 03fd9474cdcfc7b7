namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// The reply bytes that wait for their readers, over every call. A reply that nobody reads stays in memory
/// until its call ends; past the budget the call that has waited longest is ended to make room.
/// </summary>
public sealed class ReplyBufferBudget(long maxBytes)
{
    private readonly object _lock = new();
    private readonly LinkedList<(CallGuard Call, long Bytes)> _waiting = new(); // oldest first
    private long _bytes;

    public long Bytes
    {
        get { lock (_lock) return _bytes; }
    }

    /// <summary>Holds <paramref name="bytes"/> for <paramref name="call"/> until the returned hold is disposed.</summary>
    public IDisposable Hold(CallGuard call, long bytes)
    {
        List<CallGuard>? evicted = null;
        LinkedListNode<(CallGuard, long)> node;
        lock (_lock)
        {
            node = _waiting.AddLast((call, bytes));
            _bytes += bytes;
            while (_bytes > maxBytes && _waiting.First is { } oldest && oldest != node)
            {
                _waiting.RemoveFirst();
                _bytes -= oldest.Value.Bytes;
                (evicted ??= []).Add(oldest.Value.Call);
            }
        }
        var release = new Release(this, node);
        // Outside the lock: ending a call runs its cancellation callbacks.
        if (evicted is not null)
            foreach (var other in evicted) other.End(CallEnd.BufferFull);
        return release;
    }

    private void Drop(LinkedListNode<(CallGuard Call, long Bytes)> node)
    {
        lock (_lock)
        {
            if (node.List is null) return;
            _waiting.Remove(node);
            _bytes -= node.Value.Bytes;
        }
    }

    private sealed class Release(ReplyBufferBudget budget, LinkedListNode<(CallGuard, long)> node) : IDisposable
    {
        public void Dispose() => budget.Drop(node);
    }
}
