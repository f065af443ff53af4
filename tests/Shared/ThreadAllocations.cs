namespace Quorlin.Tests;

/// <summary>
/// Bytes the calling thread allocates from <see cref="Start"/> on. The runtime can count the unused rest of a
/// thread's allocation buffer as allocated when it retires the buffer while other threads allocate (up to 8 KB
/// at a time, seen when every test project runs at once), so the count starts with the buffer emptied by a
/// collection: work that allocates nothing then holds no buffer to retire.
/// </summary>
internal readonly struct ThreadAllocations
{
    private readonly long _start;

    private ThreadAllocations(long start) => _start = start;

    public static ThreadAllocations Start()
    {
        GC.Collect(0);
        return new ThreadAllocations(GC.GetAllocatedBytesForCurrentThread());
    }

    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - _start;
}
