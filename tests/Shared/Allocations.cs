/// <summary>Measures what steady-state work allocates on the calling thread.</summary>
static class Allocations
{
    /// <summary>
    /// Runs <paramref name="pass"/> <paramref name="passes"/> times and returns the fewest bytes any one run allocated
    /// on this thread. The thread's counter also moves when a collection started by another thread retires this
    /// thread's allocation buffer: the buffer's unused rest (up to about 8 KB) is then counted as allocated, so a
    /// single run on a busy machine can read a few kilobytes that nobody allocated. Work that really allocates does
    /// so in every run, and the minimum still shows it.
    /// </summary>
    public static long SteadyBytes(Action pass, int passes = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < passes; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
