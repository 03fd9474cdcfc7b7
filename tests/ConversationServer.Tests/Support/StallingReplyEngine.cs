using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A reply engine that never finishes on its own: it shows whether a call's cancellation reaches the work.</summary>
public sealed class StallingReplyEngine : IReplyEngine
{
    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource Cancelled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int _calls;

    /// <summary>How many replies have begun.</summary>
    public int Calls => Volatile.Read(ref _calls);

    public async ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _calls);
        Started.TrySetResult();
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            Cancelled.TrySetResult();
            throw;
        }
        return new Reply("never", null, "never");
    }
}
