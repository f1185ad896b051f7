/*
 * Runs the real game scene through GameFixture and checks the effects that follow the player, the
 * camera and the track. The constructor starts the game and lets it settle, and each test then
 * changes one thing and steps frames before it looks, because the scene reacts during a frame.
 * Objects are found by name or tag, so renaming them in the scene breaks these tests. Mesh.Version
 * tells a rebuilt stilt mesh from an untouched one.
 */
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
        // Only whole frames run, so the time simulated is the one asked for, rounded up to a
        // frame.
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

        // 0.1 s of the speed-up has already passed, so waiting its full length again ends safely
        // after it.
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
            // The camera is read again after the step, so tiles are measured from where it stands
            // at the end of the frame.
            var eye = cam.position;
            for (int i = 0; i < tiles.childCount; i++)
            {
                var p = tiles.GetChild(i).position;
                Assert.True(MathF.Abs(p.X - eye.X) < 340 && MathF.Abs(p.Z - eye.Z) < 340, $"tile {i} at {p} is far from the camera at {eye}");
            }
        }
    }

    /// <summary>The meshes of the stilts' chunks in use, in track order.</summary>
    private static List<Mesh> StiltChunks()
    {
        var stilts = GameObject.Find("Stilts")!.transform;
        var meshes = new List<Mesh>();
        for (int i = 0; i < stilts.childCount; i++)
        {
            var chunk = stilts.GetChild(i).gameObject;
            // Inactive chunks are left out, so the list can be empty after a clean-up even where
            // child objects remain.
            if (chunk.activeSelf) meshes.Add(chunk.GetComponent<MeshFilter>()!.sharedMesh!);
        }
        return meshes;
    }

    [Fact]
    public void Stilts_are_rebuilt_for_each_track_and_reach_from_under_the_road_to_the_sea()
    {
        var chunks = StiltChunks();
        Assert.NotEmpty(chunks);
        foreach (var mesh in chunks)
        {
            // A mesh whose indices are all 0 draws nothing, so at least one other index proves
            // there is something to see.
            Assert.Contains(mesh.triangles, i => i != 0);
            Assert.True(mesh.bounds.min.Y < -30f, $"the stilts stop short of the sea: {mesh.bounds.min}");
        }

        GameLogic.Instance.CleanStage();
        Step(0.05f);
        Assert.Empty(StiltChunks());

        GameLogic.Instance.BuildStage(3);
        Step(0.05f);
        Assert.NotEmpty(StiltChunks());
    }

    [Fact]
    public void A_piece_added_at_the_end_of_the_track_rebuilds_only_the_stilts_at_the_end()
    {
        var chunks = StiltChunks();
        // Versions are copied as numbers before the change because a chunk can keep the same Mesh
        // object when it is rebuilt.
        var versions = chunks.Select(m => m.Version).ToArray();
        var road = GameObject.FindWithTag("RoadRoot")!.transform;
        var last = road.GetChild(road.childCount - 1);
        var template = Resources.LoadTemplate(BlockCodes.RoadPath(BlockCodes.Straight))!;
        // The new piece goes 40 beyond the last one, so only the end of the track changes.
        World.Current.Instantiate(template, last.position + new Vector3(0, 0, 40), Quaternion.Identity, road).name = "Road_9999";
        Step(0.05f);

        var after = StiltChunks();
        Assert.Same(chunks[0], after[0]);
        // The last chunk is left out, since it is the one that may take in the new piece.
        for (int i = 0; i < chunks.Count - 1; i++) Assert.Equal(versions[i], after[i].Version);
        // There are two valid outcomes: the new stilt opens a chunk of its own, or it is merged
        // into the last chunk, whose version then changes.
        Assert.True(after.Count > chunks.Count || after[^1].Version != versions[^1], "the new piece's stilt was not merged");
    }
}
