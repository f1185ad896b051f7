using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Stiltway.Bench;

/// <summary>Cost of the tween update with many tweens running, and of starting one once the pools are warm, each
/// measured as frames of a world with nothing else to do. Both must allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const float Frame = 1f / 60f;

    private World _busy = null!;
    private World _idle = null!;
    private Transform _node = null!;
    private float _value;

    private const int Running = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _busy = new Session(1).World;
        _busy.Session.Enter();
        var tweens = _busy.Tweens;
        for (int i = 0; i < Running; i++)
        {
            var t = new GameObject(_busy, "n" + i, null).transform;
            // A mix of what the game runs: moves, rotations by the shortest way, values.
            switch (i % 3)
            {
                case 0: tweens.LocalMove(t, new Vector3(i, 1, 2), 1.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: tweens.LocalRotate(t, new Vector3(0, 0, -90), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo); break;
                default: tweens.To(() => _value, v => _value = v, 1f, 2f, t).SetLoops(-1); break;
            }
        }
        _busy.Step(Frame);

        _idle = new Session(2).World;
        _idle.Session.Enter();
        _node = new GameObject(_idle, "node", null).transform;
        // Warm the pool: one tween started and finished.
        _idle.Tweens.LocalMove(_node, Vector3.One, Frame);
        _idle.Step(Frame);
        _idle.Step(Frame);
    }

    /// <summary>One frame with 1,000 tweens running.</summary>
    [Benchmark]
    public void UpdateRunningTweens() => _busy.Step(Frame);

    /// <summary>Start a tween, run it to its end and give it back to the pool.</summary>
    [Benchmark]
    public void StartTweenSteadyState()
    {
        _idle.Tweens.LocalMove(_node, Vector3.UnitX, Frame);
        _idle.Step(Frame);   // reads the start, plays to the end
        _idle.Step(Frame);   // gives it back to the pool
    }
}
