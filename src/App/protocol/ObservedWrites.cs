using Grpc.Core;

namespace Orbisvale.Scripts;

/// <summary>
/// Request-stream writes whose failure is always observed. A write awaited from the main thread resumes there;
/// once the frames have stopped (the app quitting, a test's host ended) that resumption never runs, and a write
/// the ended call then fails ("gRPC call disposed") was reported as an unobserved task failure when collected.
/// </summary>
internal static class ObservedWrites
{
    public static Task WriteObservedAsync<T>(this IClientStreamWriter<T> stream, T message) => Observe(stream.WriteAsync(message));

    public static Task CompleteObservedAsync<T>(this IClientStreamWriter<T> stream) => Observe(stream.CompleteAsync());

    private static Task Observe(Task write)
    {
        if (!write.IsCompleted)
            _ = write.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
    }
}
