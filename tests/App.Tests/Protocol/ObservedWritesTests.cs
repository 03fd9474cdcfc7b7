using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>
/// A request write awaited on the main thread after the frames have stopped: its resumption never runs, and
/// the failure of the write (the call cannot reach the service) must still be observed.
/// </summary>
public sealed class ObservedWritesTests
{
    /// <summary>A main thread whose frames have stopped: what is posted to it never runs.</summary>
    private sealed class StoppedFrames : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }

    private static async Task AwaitOnMainThread(Task write) => await write;

    /// <summary>Starts the write and its await on the stopped main thread; returns once the write has failed, leaving nothing that refers to it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteAndAbandon(string marker, bool observed)
    {
        // The connection fails with a message of this test's own, so that only its failure is counted.
        var handler = new SocketsHttpHandler { ConnectCallback = (_, _) => throw new IOException(marker) };
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:9", new GrpcChannelOptions { HttpHandler = handler });
        using var call = new QuorinService.QuorinServiceClient(channel).GetResponse();
        var request = new GetResponseRequest { GetResponseConfig = new() { CharacterId = "alex-2b9c", SessionId = "-1" } };
        var write = observed ? call.RequestStream.WriteObservedAsync(request) : call.RequestStream.WriteAsync(request);
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new StoppedFrames());
        try
        {
            _ = AwaitOnMainThread(write);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!write.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(write.IsFaulted, $"the write over a connection that cannot be made did not fail: {write.Status}");
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)] // the runtime's report that the observed write prevents
    public void A_failed_write_whose_await_never_resumes_is_observed(bool observed, int reported)
    {
        var marker = "no connection for " + Guid.NewGuid().ToString("N");
        var seen = new ConcurrentQueue<Exception>();
        bool Ours(Exception e) => e.ToString().Contains(marker, StringComparison.Ordinal);
        UnobservedFailures.LeftOnPurpose(Ours);
        EventHandler<UnobservedTaskExceptionEventArgs> watch = (_, e) =>
        {
            if (e.Exception.InnerExceptions.Any(Ours)) seen.Enqueue(e.Exception);
        };
        TaskScheduler.UnobservedTaskException += watch;
        try
        {
            WriteAndAbandon(marker, observed);
            Bounded.CollectGarbage();
            Bounded.CollectGarbage();
            Assert.Equal(reported, seen.Count);
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= watch;
        }
    }
}
