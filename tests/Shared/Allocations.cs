namespace SideBrawl.Tests;

/// <summary>What a steady pass of some work allocates on this thread.</summary>
static class Allocations
{
    /// <summary>
    /// Runs the pass once to warm up (first calls, pools and lists reaching their size, the runtime's own tiering),
    /// then measures up to three more and returns the least. Work that allocates every pass shows in each of them;
    /// the runtime's one-off first-call work, which can land in any single pass, does not fail the test.
    /// </summary>
    public static long OfSteadyPass(Action pass)
    {
        pass();
        long least = long.MaxValue;
        for (int i = 0; i < 3 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
