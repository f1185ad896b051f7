namespace Stiltway.Game.App;

/// <summary>
/// Frame times for the report in a fixed amount of memory, however long the run: exact count, mean and maximum,
/// and a histogram with logarithmic buckets (about 4 % wide) for percentiles.
/// </summary>
public sealed class FrameTimes
{
    // Sixteen buckets per doubling from a microsecond up to a minute; anything longer lands in the last.
    private const double Smallest = 0.001;
    private const int PerDoubling = 16;
    private const int BucketCount = 26 * PerDoubling + 1;

    private readonly long[] _buckets = new long[BucketCount];
    private double _sum;

    public long Count { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Count == 0 ? 0 : _sum / Count;
    /// <summary>All the frames' times added up: the run loop's own time, free of any rounding of the mean.</summary>
    public double TotalMs => _sum;

    public void Record(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        Count++;
        _sum += ms;
        if (ms > MaxMs) MaxMs = ms;
        _buckets[Bucket(ms)]++;
    }

    private static int Bucket(double ms)
    {
        if (ms <= Smallest) return 0;
        int i = 1 + (int)(DetMath.Log2(ms / Smallest) * PerDoubling);
        return Math.Min(i, BucketCount - 1);
    }

    /// <summary>Upper edge of bucket i: every time counted in it is at most this.</summary>
    private static double UpperEdge(int i) => Smallest * DetMath.Pow(2, (double)i / PerDoubling);

    /// <summary>
    /// The time that a fraction <paramref name="q"/> of frames took at most: the upper edge of the bucket holding
    /// the nearest-rank frame, never more than the slowest frame.
    /// </summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(Count * q), 1, Count);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += _buckets[i];
            // The last bucket has no upper edge: everything past a minute is in it.
            if (seen >= rank) return i == BucketCount - 1 ? MaxMs : Math.Min(UpperEdge(i), MaxMs);
        }
        return MaxMs;
    }
}
