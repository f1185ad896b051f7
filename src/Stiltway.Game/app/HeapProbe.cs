namespace Stiltway.Game.App;

/// <summary>
/// For soak runs: with <c>STILTWAY_HEAP_PROBE</c> set, one line on standard error at each hour of game clock with
/// the managed heap after a full collection and the process's working set. Off, it costs nothing and writes
/// nothing (the log and the report stay as they are).
/// </summary>
internal sealed class HeapProbe
{
    public const string EnvironmentVariable = "STILTWAY_HEAP_PROBE";
    private const double Hour = 3600;

    private int _hours;

    public static HeapProbe? FromEnvironment() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) ? null : new HeapProbe();

    public void Sample(double gameSeconds)
    {
        if (gameSeconds < (_hours + 1) * Hour - 1e-3) return;
        _hours++;
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long rss = Environment.WorkingSet;
        Console.Error.WriteLine($"heap probe: hour {_hours}, managed heap {heap} bytes, working set {rss} bytes");
    }
}
