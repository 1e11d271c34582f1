namespace SirenCity.Tests.Level;

/// <summary>Managed bytes a piece of per-frame work allocates on this thread.</summary>
internal static class Allocation
{
    /// <summary>
    /// The least of <paramref name="runs"/> measurements of <paramref name="work"/>. The runtime may allocate
    /// once on the test's thread (tiering up a method, a first type load); work that allocates every frame
    /// does so in every run, so the least is above zero only for a real fault.
    /// </summary>
    public static long LeastOf(int runs, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
