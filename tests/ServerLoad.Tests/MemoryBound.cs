namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// Heap measurements for the bounded-memory tests. They measure the whole process, so they run in a test
/// process of their own (this assembly), one at a time, where no other test's garbage or load is counted.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class MemoryBound
{
    public const string Collection = "memory bound";

    public static long HeapBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    public static void AssertGrowthBelow(long before, int limitMb, string when, long? measured = null)
    {
        var now = measured ?? HeapBytes();
        var growth = (now - before) / (1024.0 * 1024);
        Assert.True(growth < limitMb, $"the heap grew {growth:0.0} MB {when}; the limit is {limitMb} MB");
    }
}
