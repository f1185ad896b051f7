using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Stiltway.Bench;

/// <summary>
/// What this machine's memory gives one thread: the time of a dependent read by the size of the data read (a chase
/// through cache lines in random order), and how many bytes a second it reads one line after another and with sixteen
/// reads in flight. The build-scaling goal compares a build whose pieces stay in the cache with one whose pieces do
/// not: these figures say where that line is and what a build past it pays per byte.
/// <code>dotnet run -c Release --project bench/Stiltway.Bench -- --memory</code>
/// </summary>
public static class MemoryProbe
{
    private const int Line = 64;
    private const int IntsPerLine = Line / sizeof(int);

    public static int Run()
    {
        foreach (int kb in new[] { 256, 512, 1024, 2048, 4096, 8192, 16384, 32768, 65536 })
            Print($"latency {kb} KB {ChaseNs(kb * 1024):0.0} ns");
        Print($"read-in-order 64 MB {InOrderGBps(64 << 20):0.0} GB/s");
        Print($"read-16-in-flight 64 MB {InFlightGBps(64 << 20):0.0} GB/s");
        return 0;
    }

    private static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A cycle through every cache line of <paramref name="bytes"/> in random order: each line's first int is where the
    /// next line starts.
    /// </summary>
    private static int[] RandomCycle(int bytes, out int[] order)
    {
        int lines = bytes / Line;
        order = new int[lines];
        for (int i = 0; i < lines; i++) order[i] = i;
        var random = new Random(1);
        for (int i = lines - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var next = new int[lines * IntsPerLine];
        for (int i = 0; i < lines; i++) next[order[i] * IntsPerLine] = order[(i + 1) % lines] * IntsPerLine;
        return next;
    }

    private static double ChaseNs(int bytes)
    {
        var next = RandomCycle(bytes, out _);
        int p = Chase(next, 0, 2 * next.Length / IntsPerLine);
        double best = double.MaxValue;
        const int Steps = 2_000_000;
        for (int round = 0; round < 3; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            p = Chase(next, p, Steps);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Steps);
        }
        GC.KeepAlive(p);
        return best;
    }

    // The measured loops are calls of their own, so that each is compiled whole and its reads are kept.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Chase(int[] next, int p, int steps)
    {
        for (int i = 0; i < steps; i++) p = next[p];
        return p;
    }

    private static double InOrderGBps(int bytes)
    {
        var data = new long[bytes / sizeof(long)];
        for (int i = 0; i < data.Length; i++) data[i] = i;
        double best = 0;
        long sum = 0;
        for (int round = 0; round < 3; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sum += SumLines(data);
            best = Math.Max(best, bytes / Stopwatch.GetElapsedTime(t0).TotalSeconds / 1e9);
        }
        GC.KeepAlive(sum);
        return best;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long SumLines(long[] data)
    {
        long sum = 0;
        for (int i = 0; i < data.Length; i += Line / sizeof(long)) sum += data[i];
        return sum;
    }

    private static double InFlightGBps(int bytes)
    {
        var next = RandomCycle(bytes, out var order);
        const int Chains = 16;
        var at = new int[Chains];
        for (int k = 0; k < Chains; k++) at[k] = order[k * (order.Length / Chains)] * IntsPerLine;
        const int Steps = 500_000;
        double best = 0;
        for (int round = 0; round < 3; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Chase16(next, at, Steps);
            best = Math.Max(best, (double)Steps * Chains * Line / Stopwatch.GetElapsedTime(t0).TotalSeconds / 1e9);
        }
        return best;
    }

    /// <summary>Sixteen chains stepped side by side: each read waits only on its own chain.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Chase16(int[] next, int[] at, int steps)
    {
        int a = at[0], b = at[1], c = at[2], d = at[3], e = at[4], f = at[5], g = at[6], h = at[7];
        int i0 = at[8], i1 = at[9], i2 = at[10], i3 = at[11], i4 = at[12], i5 = at[13], i6 = at[14], i7 = at[15];
        for (int s = 0; s < steps; s++)
        {
            a = next[a]; b = next[b]; c = next[c]; d = next[d]; e = next[e]; f = next[f]; g = next[g]; h = next[h];
            i0 = next[i0]; i1 = next[i1]; i2 = next[i2]; i3 = next[i3]; i4 = next[i4]; i5 = next[i5]; i6 = next[i6]; i7 = next[i7];
        }
        at[0] = a; at[1] = b; at[2] = c; at[3] = d; at[4] = e; at[5] = f; at[6] = g; at[7] = h;
        at[8] = i0; at[9] = i1; at[10] = i2; at[11] = i3; at[12] = i4; at[13] = i5; at[14] = i6; at[15] = i7;
    }
}
