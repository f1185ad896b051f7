namespace Stiltway.Desktop;

/// <summary>
/// Frame durations in milliseconds: count, mean, maximum and a 99th percentile from a fixed histogram
/// (0.05 ms buckets up to 1 s), so recording never allocates however long the run.
/// </summary>
public sealed class FrameStats
{
    private const float BucketMs = 0.05f;
    private readonly int[] _buckets = new int[20_000];
    private double _sum;

    public int Count { get; private set; }
    public float MaxMs { get; private set; }
    public float MeanMs => Count == 0 ? 0f : (float)(_sum / Count);

    public void Record(float ms)
    {
        if (float.IsNaN(ms) || ms < 0) ms = 0;
        Count++;
        _sum += ms;
        if (ms > MaxMs) MaxMs = ms;
        _buckets[Math.Min((int)(ms / BucketMs), _buckets.Length - 1)]++;
    }

    /// <summary>The duration that the given fraction of frames (0..1) did not exceed, to the bucket's upper edge.</summary>
    public float Percentile(float fraction)
    {
        if (Count == 0) return 0f;
        long needed = (long)Math.Ceiling(Math.Clamp(fraction, 0f, 1f) * Count);
        if (needed < 1) needed = 1;
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            // The last bucket also holds everything longer, so its only honest edge is the maximum.
            if (seen >= needed) return i == _buckets.Length - 1 ? MaxMs : MathF.Min((i + 1) * BucketMs, MaxMs);
        }
        return MaxMs;
    }

    public void Reset()
    {
        Array.Clear(_buckets);
        _sum = 0;
        Count = 0;
        MaxMs = 0;
    }

    /// <summary>
    /// Where the start-up benchmark wants the wall clock (Unix nanoseconds) of the first frame shown written, from
    /// STILTWAY_FIRST_FRAME_FILE; nothing is written without it.
    /// </summary>
    public static void NoteFirstFrameShown()
    {
        if (Environment.GetEnvironmentVariable("STILTWAY_FIRST_FRAME_FILE") is not { Length: > 0 } path) return;
        long ns = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
        try { File.WriteAllText(path, ns.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
