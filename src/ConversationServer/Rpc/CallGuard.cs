using System.Text;
using Google.Protobuf;
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Bounds one call's hold on the server: the caller must send its configuration soon and never fall silent
/// for long, and must read what it is sent. A call that breaks a limit is ended, its stream reset so that
/// the reply bytes waiting for it are freed.
/// </summary>
public sealed class CallGuard : IDisposable
{
    private readonly CallLimits _limits;
    private readonly ReplyBufferBudget _budget;
    private readonly Action? _abort;
    private readonly CancellationTokenSource _cts;
    private readonly CancellationTokenRegistration _onStop;
    private int _ended;

    public CallGuard(CallLimits limits, ReplyBufferBudget budget, CancellationToken callToken, CancellationToken stopping, Action? abort)
    {
        _limits = limits;
        _budget = budget;
        _abort = abort;
        _cts = CancellationTokenSource.CreateLinkedTokenSource(callToken, stopping);
        // A stop ends waiting reads and writes at once rather than after the host's shutdown timeout.
        _onStop = stopping.Register(() => End(CallEnd.ServerStopping));
    }

    /// <summary>Cancelled when the caller leaves, the server stops or a limit ends the call.</summary>
    public CancellationToken Token => _cts.Token;

    public CallEnd EndReason => (CallEnd)Math.Max(0, Volatile.Read(ref _ended));

    /// <summary>The next request, or false at the half-close. Throws DeadlineExceeded past the wait limit
    /// and InvalidArgument for bytes that are not a request.</summary>
    public async Task<bool> MoveNextAsync<T>(IAsyncStreamReader<T> requests, bool first)
    {
        var limit = first ? _limits.FirstMessageTimeout : _limits.IdleTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(Token);
        timer.CancelAfter(limit);
        try
        {
            return await requests.MoveNext(timer.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or RpcException
                                  && timer.IsCancellationRequested && !Token.IsCancellationRequested)
        {
            throw new RpcException(new Status(StatusCode.DeadlineExceeded, first
                ? $"No configuration arrived within {limit.TotalSeconds:0} s of opening the call."
                : $"The call sent nothing for {limit.TotalSeconds:0} s."));
        }
        // InvalidDataException: a message flagged as compressed whose bytes do not decompress.
        catch (Exception e) when (e is InvalidProtocolBufferException or DecoderFallbackException or InvalidDataException)
        {
            throw new MalformedRequestException();
        }
    }

    /// <summary>Writes one reply message; a write the caller leaves waiting past the stall limit ends the call.</summary>
    public async Task WriteAsync<T>(IServerStreamWriter<T> responses, T message) where T : IMessage
    {
        using var hold = _budget.Hold(this, message.CalculateSize());
        Token.ThrowIfCancellationRequested();
        var write = responses.WriteAsync(message, Token);
        if (!write.IsCompleted)
        {
            var stall = Task.Delay(_limits.WriteStallTimeout, Token);
            if (await Task.WhenAny(write, stall).ConfigureAwait(false) != write)
            {
                End(CallEnd.Stalled);
                _ = write.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                throw new OperationCanceledException(Token);
            }
        }
        await write;
    }

    /// <summary>Ends the call for <paramref name="reason"/>; the first reason given stands.</summary>
    public void End(CallEnd reason)
    {
        if (Interlocked.CompareExchange(ref _ended, (int)reason, 0) != 0) return;
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        // A stop lets the call answer with a status; a reader that does not read gets its stream reset.
        if (reason == CallEnd.ServerStopping) return;
        try
        {
            _abort?.Invoke();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The call finished meanwhile: nothing is left to free.
        }
    }

    public void Dispose()
    {
        _onStop.Dispose();
        Interlocked.CompareExchange(ref _ended, -1, 0); // ends nothing more once the call is over
        _cts.Dispose();
    }
}
