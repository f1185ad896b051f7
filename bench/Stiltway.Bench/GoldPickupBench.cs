using BenchmarkDotNet.Attributes;

namespace Stiltway.Bench;

/// <summary>
/// A frame with a gold pickup in it against a plain frame of the same run. Each measured frame follows half a
/// second of plain driving, as pickups lie blocks apart on a track, so the effects of earlier pickups do not pile
/// up. The pickup saves two values (gold and score): with the operating system at once, on the disk by the
/// store's flusher, so the frame must cost no more than 1.2 times a plain one.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(20)]
[IterationCount(300)]
public class GoldPickupBench
{
    private const int SettleFrames = 30;

    private GameRunner _runner = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runner = GameBench.StartGame(out _dir);
        GameBench.StartLongRun(_runner);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Drive()
    {
        for (int i = 0; i < SettleFrames; i++) _runner.StepFrame(GameRunner.FixedFrame);
    }

    [Benchmark(Baseline = true)]
    public bool PlainFrame()
    {
        _runner.StepFrame(GameRunner.FixedFrame);
        return PlayerControl.Instance.IsRunning;
    }

    [Benchmark]
    public bool GoldPickupFrame()
    {
        var pc = PlayerControl.Instance;
        var coin = new GameObject("pickup");
        var volume = new GameObject("Trigger_Gold", coin.transform) { tag = "Trigger_Gold" };
        volume.transform.position = new System.Numerics.Vector3(0, -50, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        _runner.World.Physics.Touch(pc.GetComponent<Collider>()!, box);
        _runner.StepFrame(GameRunner.FixedFrame);
        return pc.IsRunning;
    }
}
