using BenchmarkDotNet.Attributes;
using Stiltway.Desktop;

namespace Stiltway.Bench;

/// <summary>
/// One window frame of a 200-piece track (step, cull, draw the scene graph, sky), without and with the sun's shadow
/// pass, at high and at low quality. The distance to a bare program drawing the same meshes is measured by
/// bench/ratios against bench/SceneReference, a separate program with a one-line Lambert shader: a loop in this process
/// with the game's own shader measured only the bookkeeping. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private const int Pieces = 200;

    private DesktopHost _host = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new DesktopHost(new DesktopHostOptions { Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false });
        _world = new Session(1).World;
        _world.Session.Enter();
        _world.Assemble(() => DemoScene.Build(_world, Pieces, drive: false));
        for (int i = 0; i < 5; i++) _host.Frame(_world);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Engine()
    {
        _host.Renderer.QualityOverride = RenderQuality.High;
        _host.Renderer.Shadows = false;
        _host.Frame(_world);
    }

    [Benchmark]
    public void EngineLow()
    {
        _host.Renderer.QualityOverride = RenderQuality.Low;
        _host.Frame(_world);
    }

    [Benchmark]
    public void EngineWithShadows()
    {
        _host.Renderer.QualityOverride = RenderQuality.High;
        _host.Renderer.Shadows = true;
        _host.Frame(_world);
    }
}
