using System.Numerics;

namespace Stiltway.Desktop.Tests;

/// <summary>The scene's feel, headless: speed fire and speed lines, scenery round the camera, stilts under the track.</summary>
public sealed class ScreensFeelTests : IDisposable
{
    private readonly GameFixture _f;

    public ScreensFeelTests()
    {
        _f = new GameFixture(o => o.Ads = "latency=0.1,splash=0.2");
        Step(0.2f);
    }

    public void Dispose() => _f.Dispose();

    private void Step(float seconds)
    {
        for (float t = 0; t < seconds; t += GameRunner.FixedFrame) _f.Step();
    }

    [Fact]
    public void A_speed_up_lights_the_fires_of_the_model_shown_also_after_a_skin_change()
    {
        var pc = PlayerControl.Instance;
        var model = pc.followObj!.transform.GetChild(0);
        Assert.Same(model.Find("fire_L")!.gameObject, pc.speedFire[0]);
        Assert.Same(model.Find("fire_R")!.gameObject, pc.speedFire[1]);
        Assert.False(pc.speedFire[0]!.activeSelf);

        pc.DoSpeedUp();
        Step(0.1f);
        Assert.True(pc.speedFire[0]!.activeSelf && pc.speedFire[1]!.activeSelf);
        Assert.True(pc.speedLine!.activeSelf);

        Step(pc.m_speedUpSecs);
        Assert.False(pc.speedFire[0]!.activeSelf || pc.speedFire[1]!.activeSelf);
        Assert.False(pc.speedLine.activeSelf);

        // A new model takes the slots over (with the state of the effects it replaces, which are gone by then),
        // and its own fires burn through the next speed-up.
        pc.ChangeSkin(0, 1);
        Step(0.1f);
        var next = pc.followObj.transform.GetChild(0);
        Assert.NotSame(model, next);
        Assert.Same(next.Find("fire_L")!.gameObject, pc.speedFire[0]);
        Assert.False(pc.speedFire[0]!.activeSelf);
        pc.DoSpeedUp();
        Step(0.1f);
        Assert.True(pc.speedFire[0]!.activeSelf && pc.speedFire[1]!.activeSelf);
    }

    [Fact]
    public void Scenery_tiles_gather_round_the_camera_wherever_it_goes()
    {
        var tiles = GameObject.Find("Tiles")!.transform;
        var cam = Camera.main!.transform;
        foreach (var far in new[] { Vector3.Zero, new Vector3(900, 0, 4200), new Vector3(-3000, 0, -700) })
        {
            cam.position = far + new Vector3(0, 5, 0);
            Step(1f / 60f);
            var eye = cam.position;
            for (int i = 0; i < tiles.childCount; i++)
            {
                var p = tiles.GetChild(i).position;
                Assert.True(MathF.Abs(p.X - eye.X) < 340 && MathF.Abs(p.Z - eye.Z) < 340, $"tile {i} at {p} is far from the camera at {eye}");
            }
        }
    }

    [Fact]
    public void Stilts_are_rebuilt_for_each_track_and_reach_from_under_the_road_to_the_sea()
    {
        var mesh = GameObject.Find("Stilts")!.GetComponent<MeshFilter>()!.sharedMesh!;
        int first = mesh.vertices.Length;
        Assert.True(first > 0);
        Assert.True(mesh.bounds.min.Y < -30f, $"the stilts stop short of the sea: {mesh.bounds.min}");

        GameLogic.Instance.CleanStage();
        Step(0.05f);
        Assert.Empty(mesh.triangles);

        int version = mesh.Version;
        GameLogic.Instance.BuildStage(3);
        Step(0.05f);
        Assert.True(mesh.Version != version && mesh.triangles.Length > 0);
    }
}
