namespace Stiltway.Game.Tests;

/// <summary>Which world a stage is in, what showing it changes, and the colours no world may give its kerbs.</summary>
public sealed class WorldTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, 0), InlineData(9, 0), InlineData(10, 1), InlineData(18, 1), InlineData(19, 2), InlineData(36, 3),
     InlineData(37, 4), InlineData(45, 4), InlineData(46, 5), InlineData(53, 5), InlineData(0, 0), InlineData(900, 5)]
    public void A_stage_belongs_to_the_world_of_its_nine(int stage, int world) => Assert.Equal(world, Worlds.Of(stage).Index);

    /// <summary>The colours of a template's meshes, with those of its children.</summary>
    private static HashSet<Color> Colours(string path)
    {
        var copy = Resources.LoadTemplate(path)!.Instantiate();
        var filters = new List<MeshFilter>();
        copy.GetComponentsInChildren(filters);
        var set = new HashSet<Color>();
        foreach (var f in filters)
            if (f.sharedMesh?.colors is { } c) set.UnionWith(c);
        return set;
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Fact]
    public void Building_a_stage_or_a_segment_shows_its_world_on_the_sky_the_scenery_and_the_road_pieces()
    {
        _game.Step(3);
        var look = WorldLook.Instance!;
        foreach (var (stage, segment) in new[] { (28, false), (46, true), (3, false), (12, true) })
        {
            GameLogic.Instance.CleanStage();
            if (segment) GameLogic.Instance.BuildSegmentOverFrames(stage, new System.Numerics.Vector3(0f, 0f, 40f));
            else GameLogic.Instance.BuildStage(stage);
            var world = Worlds.Of(stage);
            Assert.Same(world, look.Shown);
            Assert.Equal(world.SkyTop, RenderSettings.skyTop);
            Assert.Equal(world.Fog, RenderSettings.fogColor);
            Assert.Equal(world.Sun, Light.main!.color);
            Assert.Same(world, GameObject.Find("Scenery")!.GetComponent<SceneryWorlds>()!.Shown);
            // The pieces just laid carry the world's road and kerbs.
            var deck = GameObject.FindWithTag(Tags.RoadRoot)!.transform.Find("Road_1")!.Find("road")!.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Contains(world.Road, deck.colors!);
        }
    }

    [Fact]
    public void No_world_paints_its_kerbs_in_a_colour_of_the_hazards()
    {
        var hazard = new HashSet<Color>();
        foreach (int t in new[] { BlockCodes.Triggers.Sweeper, BlockCodes.Triggers.Pillar }) hazard.UnionWith(Colours(BlockCodes.TriggerPath(t)));
        // Their black fins and bands are outlines, as on the chequered lines and the tyres; the colours that say
        // "this kills" are the red, the white, the yellow band and the steel spikes.
        hazard.RemoveWhere(c => MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.12f);
        foreach (var w in Worlds.All)
            foreach (var kerb in new[] { w.KerbA, w.KerbB })
                foreach (var h in hazard)
                    Assert.True(Distance(kerb, h) >= 0.3f, $"{w.Name}: a kerb {kerb} is close to the hazards' {h}");
    }

    // An endless run's segments come from every world: what showing a world needs is built when its segments are
    // reserved, so a segment's world change in mid-run allocates nothing.
    [Fact]
    public void Worlds_of_reserved_segments_show_without_allocating()
    {
        _game.Step(3);
        GameLogic.Instance.ReserveSegments([1, 10, 19, 28, 37, 46]);
        var look = WorldLook.Instance!;
        foreach (int stage in new[] { 10, 19, 28, 37, 46, 1 })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            look.Show(Worlds.Of(stage));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
