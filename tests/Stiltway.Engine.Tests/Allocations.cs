namespace Stiltway.Engine.Tests;

internal static class Allocations
{
    /// <summary>
    /// Bytes that act allocates on this thread: the least over a few tries, each on fresh state from arrange. While
    /// other threads allocate, a single reading now and then counts a few kilobytes (up to about one allocation buffer)
    /// that nothing on this thread allocated: seen with tiered compilation off and no collection in between, at a
    /// different step each time. What the code under test allocates shows in every try.
    /// The state of the last try is what the caller goes on with.
    /// </summary>
    public static long Least(Func<Action> arrange, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            var act = arrange();
            long before = GC.GetAllocatedBytesForCurrentThread();
            act();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
