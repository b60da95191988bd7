namespace RidgeHaul.Tests;

/// <summary>
/// Counts the bytes a stretch of frames allocates on this thread, in steady state. The runtime may allocate a few
/// bytes of its own the first time a method runs in its recompiled form, and when that comes depends on how soon
/// its compiler gets round to the method, which no warm-up can pin down; but it happens once for each method, while
/// a real allocation in the frame comes back in every stretch. So stretches run until one allocates nothing, at
/// most <c>most</c> of them: a stretch that still allocates after all of them is the frame's own.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>The bytes of the last stretch run: 0 once one allocated nothing.</summary>
    public static long Of(Action stretch, int most = 4) => Stretches(stretch, most)[^1];

    /// <summary>The bytes of each stretch run, in order; the last is 0 unless all of them allocated.</summary>
    public static long[] Stretches(Action stretch, int most = 4)
    {
        var bytes = new List<long>(most);
        for (int i = 0; i < most; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes.Add(allocated);
            if (allocated == 0) break;
        }
        return [.. bytes];
    }
}
