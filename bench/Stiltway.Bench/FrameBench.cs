/*
 * Measures one HeadlessHost step over a flat hierarchy under one root; Setup builds the scene
 * once, and Frame then advances that same world on each call.
 */
using BenchmarkDotNet.Attributes;
using System.Numerics;

namespace Stiltway.Bench;

/// <summary>One frame of a scene of 2,000 objects, 200 of them with a per-frame update.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Spinner : Component
    {
        protected override void Update() => transform.localRotation = Rot.H(Time.time * 30f);
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1);
        _host.Build(() =>
        {
            var root = new GameObject("root");
            for (int i = 0; i < 2000; i++)
            {
                var g = new GameObject("obj" + i, root.transform);
                // A grid 40 wide and 50 deep: object 85 lands at x = 5, z = 2.
                g.transform.localPosition = new Vector3(i % 40, 0, i / 40);
                if (i % 10 == 0) g.AddComponent<Spinner>();
            }
        });
        // Runs ten frames first, keeping first-frame work out of the measurement.
        _host.Steps(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
