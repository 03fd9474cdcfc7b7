using System.Diagnostics.Metrics;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// Heap measurements for the bounded-memory tests. They measure the whole process, so they run in a test
/// process of their own (this assembly), one at a time, where no other test's garbage or load is counted.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class MemoryBound
{
    public const string Collection = "memory bound";

    private static long _idlePoolBytes;

    // Kestrel keeps the 4 KB blocks its connections gave back for the next ones (26 MB of them after 150
    // unread replies): memory the transport may reuse, not data anyone still holds. How much depends on how
    // many streams were being written at once, which a busy machine makes more, so it is not counted.
    private static readonly MeterListener Pools = WatchPools();

    private static MeterListener WatchPools()
    {
        var listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == "Microsoft.AspNetCore.MemoryPool" && instrument.Name == "aspnetcore.memory_pool.pooled")
                    l.EnableMeasurementEvents(instrument);
            },
        };
        listener.SetMeasurementEventCallback<long>((_, bytes, _, _) => Interlocked.Add(ref _idlePoolBytes, bytes));
        listener.SetMeasurementEventCallback<int>((_, bytes, _, _) => Interlocked.Add(ref _idlePoolBytes, bytes));
        listener.Start();
        return listener;
    }

    /// <summary>Starts counting the transport's idle pool; before the first server of a test starts.</summary>
    public static void WatchTransportPools() => GC.KeepAlive(Pools);

    /// <summary>Bytes of blocks lying idle in the transport's pools now.</summary>
    public static long IdlePoolBytes => Interlocked.Read(ref _idlePoolBytes);

    /// <summary>The live heap after a full collection, less the transport's idle pool blocks.</summary>
    public static long HeapBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) - IdlePoolBytes;
    }

    public static void AssertGrowthBelow(long before, int limitMb, string when, long? measured = null)
    {
        var now = measured ?? HeapBytes();
        var growth = (now - before) / (1024.0 * 1024);
        Assert.True(growth < limitMb, $"the heap grew {growth:0.0} MB {when}; the limit is {limitMb} MB");
    }
}
