using Grpc.Core;
using Service;

namespace Orbisvale.Scripts;

/// <summary>
/// Disposes a call once both its writer and its reading task are done with it, so neither side cuts the
/// other off (a call disposed under a pending write would fail that write as cancelled).
/// </summary>
internal sealed class CallLease(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call)
{
    private int _holders = 1;

    public void Acquire() => Interlocked.Increment(ref _holders);

    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) == 0)
            call.Dispose();
    }
}
