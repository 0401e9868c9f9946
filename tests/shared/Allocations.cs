namespace FinRush.Tests;

/// <summary>Counts what steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes one pass of <paramref name="pass"/> allocates: the least of up to three passes. Now and
    /// then the runtime books a few kilobytes of its own to the thread in the middle of plain
    /// arithmetic (seen at random moments, never twice in a row); work that allocates does it in
    /// every pass, so it still shows.
    /// </summary>
    public static long Steady(Action pass, out int passes)
    {
        long least = long.MaxValue;
        for (passes = 0; passes < 3 && least > 0;)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            passes++;
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    public static long Steady(Action pass) => Steady(pass, out _);
}
