namespace Orbisvale.Engine.Content;

/// <summary>
/// An asynchronous content operation: done flag, status, result, error text, download percent and a
/// completion callback. It completes on the main thread; a callback added after completion runs at once.
/// </summary>
public sealed class ContentOperation<T>
{
    private readonly TaskCompletionSource<T?> _task = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ContentProgress? _progress;
    private Action<ContentOperation<T>>? _completed;

    internal ContentOperation(ContentProgress? progress = null) => _progress = progress;

    public bool IsDone { get; private set; }

    /// <summary>False once the operation was released.</summary>
    public bool IsValid { get; private set; } = true;

    public ContentStatus Status { get; private set; }

    public T? Result { get; private set; }

    /// <summary>Why it failed, in words a user can read; null unless <see cref="Status"/> is Failed.</summary>
    public string? Error { get; private set; }

    public Exception? OperationException { get; private set; }

    /// <summary>Bytes received over bytes to receive, 0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : _progress?.Fraction ?? 0f;

    public long DownloadedBytes => _progress?.Received ?? 0;

    public long TotalBytes => _progress?.Total ?? 0;

    public Task<T?> Task => _task.Task;

    public event Action<ContentOperation<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal object? Tag { get; set; }

    internal void Succeed(T? result)
    {
        if (IsDone) return;
        Result = result;
        Status = ContentStatus.Succeeded;
        Finish();
    }

    internal void Fail(string error, Exception? exception = null)
    {
        if (IsDone) return;
        Error = error;
        OperationException = exception;
        Status = ContentStatus.Failed;
        Finish();
    }

    internal void Invalidate() => IsValid = false;

    private void Finish()
    {
        IsDone = true;
        _task.TrySetResult(Result);
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
