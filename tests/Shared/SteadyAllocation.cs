namespace RidgeHaul.Tests;

/// <summary>
/// Counts the bytes a stretch of frames allocates on this thread, in steady state. The runtime may allocate a few
/// bytes of its own the first time a method runs in its recompiled form, at a moment no warm-up can pin down on a
/// busy machine; that happens once, while a real allocation in the frame comes back in every stretch. So a stretch
/// that allocated is run again, and only the second one counts.
/// </summary>
public static class SteadyAllocation
{
    public static long Of(Action stretch)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        stretch();
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        if (first == 0) return 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        stretch();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
