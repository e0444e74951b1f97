namespace Dodgewing.Tests.Support;

/// <summary>
/// Bytes allocated on the calling thread between <see cref="Begin"/> and <see cref="End"/>. A collection in between
/// (tests running alongside cause them) retires the thread's allocation buffer, whose unused rest the count then
/// holds as allocated: such a window tells nothing, and <see cref="End"/> gives null for it.
/// </summary>
public readonly struct AllocationWindow
{
    private readonly int _collections;
    private readonly long _before;

    private AllocationWindow(int collections, long before)
    {
        _collections = collections;
        _before = before;
    }

    public static AllocationWindow Begin() => new(GC.CollectionCount(0), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>The bytes allocated since <see cref="Begin"/>, or null when a collection ran meanwhile.</summary>
    public long? End()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _before;
        return GC.CollectionCount(0) == _collections ? allocated : null;
    }
}
