/*
 * Builds tracks from small level documents and checks the pieces that land under the road root:
 * their places, headings, turn runs and counts. Most tests write a level with LevelBuilder, hand
 * its JSON to GameConfig and let GameLogic lay it, in one go or a share at a time through
 * BuildSegmentOverFrames and ContinueBuild. Others check that pieces are used again after
 * CleanStage, and what GameConfig does with a level file it can't use. A cleaned stage needs a
 * world step before its pieces are gone, so tests that build twice call Clean in between.
 */
using System.Text.Json.Nodes;
using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>The stage builder on a bare scene: road root, configuration and flow controller, real track templates.</summary>
public sealed class StageBuilderTests : IDisposable
{
    // Templates only these tests have: a sharp 45° right turn, and a probe barrier to find on the pieces.
    private static readonly int Turn45 = BlockCodes.TurnRight(45);
    private const int Probe = 97;
    /// <summary>A code with no road template at all.</summary>
    private const int NoTemplate = 77;

    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly PreferenceStore _store;
    private readonly string _dir;
    private readonly GameObject _root;
    private readonly GameLogic _logic;
    private readonly GameConfig _config;

    /// <summary>
    /// The order matters: the host brings the world that the objects live in, and the preference
    /// store and the templates are in place before the game's components are added.
    /// </summary>
    public StageBuilderTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "stiltway-build-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(1);
        _world = _host.World;
        _store = new PreferenceStore(_dir);
        Prefs.Current = _store;
        GameTemplates.RegisterAll();
        Resources.RegisterTemplate(BlockCodes.RoadPath(Turn45), () =>
        {
            var g = new GameObject("Road_" + Turn45);
            new GameObject("road", g.transform);
            return g;
        });
        Resources.RegisterTemplate(BlockCodes.BarrierPath(Probe), () => new GameObject("probe"));
        // The controller is handed no reference to this object; the tests read whatever it builds
        // from this object's children.
        _root = new GameObject("RoadRoot") { tag = "RoadRoot" };
        var m = new GameObject("GameManager");
        _config = m.AddComponent<GameConfig>();
        _logic = m.AddComponent<GameLogic>();
        m.AddComponent<GameData>();
        // Only the builder is under test here: the controller's start-up (which starts a whole game) stays off.
        _logic.enabled = false;
    }

    /// <summary>
    /// The store keeps its data in the folder, so it is closed before the folder is deleted. A
    /// folder that is already gone or still in use raises an IOException, which must not fail a
    /// test that passed.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The document of one level built here.</summary>
    private static string Doc(LevelBuilder level) => level.Deadline(-5).Json;

    /// <summary>
    /// A document made through Doc always gets the deadline -5, so these tests need not set one.
    /// </summary>
    private List<GameObject> Build(LevelBuilder level, Vector3? at = null) => Build(Doc(level), at: at);

    /// <summary>
    /// Loads the document in place of the previous one, then builds at the given point, or with
    /// BuildStage when there is none. The list holds every direct child of the root in sibling
    /// order, so pieces left from an earlier build would be in it too: call Clean before building
    /// again.
    /// </summary>
    private List<GameObject> Build(string document, int level = 1, Vector3? at = null)
    {
        _config.InitFromText(document);
        if (at is Vector3 p) _logic.BuildStagewuxian(level, p); else _logic.BuildStage(level);
        var list = new List<GameObject>();
        for (int i = 0; i < _root.transform.childCount; i++) list.Add(_root.transform.GetChild(i).gameObject);
        return list;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Degrees clockwise from +Z, seen from above, whatever the tilt: +X is 90. The wrap keeps a
    /// left turn of 90 at 270 instead of -90.
    /// </summary>
    private static float Heading(GameObject g)
    {
        var f = g.transform.forward;
        return Rot.Wrap360(MathF.Atan2(f.X, f.Z) * Rot.Rad2Deg);
    }

    /// <summary>Two pieces; where the second starts and its heading. As documents, so that each case is its own test.</summary>
    public static TheoryData<string, float, float, float, float> Joins => new()
    {
        { Doc(Level.Straight(2)), 0, 0, 4, 0 },
        { Doc(Level.TurnRight(90).Straight()), 4, 0, 0, 90 },
        { Doc(Level.TurnLeft(90).Straight()), -4, 0, 0, 270 },
        { Doc(Level.Straight().Pitch(30).Straight()), 0, -2, 3.4641f, 0 },
        { Doc(Level.Block(Turn45).Pitch(30).Straight()), 2.8284f, -1.4142f, 2.4495f, 45 },
        { Doc(Level.Right().Straight()), 0.0436f, 0, 0.9990f, 2.5f },
        { Doc(Level.Straight().Altitude(2).Straight()), 0, 2, 4, 0 },
        // Codes written as strings read the same.
        { Doc(Level.Right().Straight().NumbersAsText()), 0.0436f, 0, 0.9990f, 2.5f },
    };

    /// <summary>
    /// A straight is 4 long. Pitched by 30 it ends 4 sin 30 = 2 lower and 4 cos 30 = 3.4641 ahead,
    /// and the next piece starts there. The 45° turn ends 2.8284 to the side and 2.8284 ahead; its
    /// tilt leaves the side alone and splits the rest into 1.4142 down and 2.4495 ahead. A plain
    /// Right is 1 long and turns 2.5°, which gives sin 2.5° = 0.0436 and cos 2.5° = 0.9990.
    /// </summary>
    [Theory]
    [MemberData(nameof(Joins))]
    public void Pieces_join_end_to_end(string document, float x, float y, float z, float heading)
    {
        var pieces = Build(document);
        var second = pieces.Single(p => p.name == "Road_1");
        Near(new Vector3(x, y, z), second.transform.position);
        Assert.Equal(heading, Heading(second), 2);
    }

    [Fact]
    public void Tilts_steps_and_bending()
    {
        // A tilt of 30° gives a forward Y of -sin 30 = -0.5, just past the limit below.
        var pieces = Build(Level.Straight().Pitch(30));
        // Tilted nose down: the piece's forward axis points down.
        Assert.True(pieces[^1].transform.forward.Y < -0.49f);
        Clean();

        // The step in height applies to the very piece that carries it, not only to those after
        // it.
        pieces = Build(Level.Straight().Altitude(2));
        Near(new Vector3(0, 2, 0), pieces.Single(p => p.name == "Road_0").transform.position);

        // A pitch of 0.01 counts as no tilt.
        Clean();
        pieces = Build(Level.Straight().Pitch(0.01f).Straight());
        Near(new Vector3(0, 0, 4), pieces.Single(p => p.name == "Road_1").transform.position);
    }

    [Fact]
    public void Turn_runs_and_block_counts()
    {
        // A run's length is filed under the identifier of its first piece. Road_0 opens a run of
        // three and answers 3, Road_1 lies inside that run and answers 0, and Road_4 is a run of
        // its own after the straight.
        var pieces = Build(Level.Right(3).Straight().Right());
        Assert.Equal(5, _logic.GetBlockCount());
        Assert.Equal(2, _logic.TurnRuns.Count);
        Assert.Equal(3, _logic.GetTurnLength(pieces.Single(p => p.name == "Road_0").InstanceId));
        Assert.Equal(0, _logic.GetTurnLength(pieces.Single(p => p.name == "Road_1").InstanceId));
        Assert.Equal(1, _logic.GetTurnLength(pieces.Single(p => p.name == "Road_4").InstanceId));
        Clean();

        // A change of direction ends a run even with no straight between: one right and one left
        // are two runs of 1.
        Build(Level.Right().Left());
        Assert.Equal(2, _logic.TurnRuns.Count);
        Assert.All(_logic.TurnRuns.Values, v => Assert.Equal(1, v));
        Clean();

        // The end block is laid and counted, which makes 2 with the straight before it. The
        // barrier given on it is not hung, and the straight after it is not built.
        pieces = Build(Level.Straight().End().Barrier(Probe).Straight());
        Assert.Equal(2, _logic.GetBlockCount());
        Assert.True(2 == pieces.Count(p => p.name.StartsWith("Road_")), string.Join(",", pieces.Select(p => p.name)));
        Assert.DoesNotContain(pieces.SelectMany(p => p.GetComponentsInChildren<Transform>(true)), t => t.gameObject.name == "probe");
        Clean();

        // Code 0 is placed but not counted; a missing template leaves a gap yet the track advances.
        pieces = Build(Level.Block(BlockCodes.Start).Block(NoTemplate).Straight());
        // Only the straight is counted. Names follow the place in the document, so it is still
        // Road_2, and it starts at 8 because the two blocks before it each advance the track by 4.
        Assert.Equal(1, _logic.GetBlockCount());
        Assert.Null(pieces.FirstOrDefault(p => p.name == "Road_1"));
        Near(new Vector3(0, 0, 8), pieces.Single(p => p.name == "Road_2").transform.position);
        Clean();

        Build(Level.Empty());
        Assert.Equal(0, _logic.GetBlockCount());
    }

    [Fact]
    public void Barriers_hang_along_the_piece()
    {
        // The at value is a distance along the piece from its start, here 1 and 3 on a straight of
        // length 4.
        var pieces = Build(Level.Straight().Barrier(Probe, at: 1).Barrier(Probe, at: 3));
        var probes = pieces[0].GetComponentsInChildren<Transform>(true).Where(t => t.gameObject.name == "probe").ToList();
        Assert.Equal(2, probes.Count);
        Near(new Vector3(0, 0, 1), probes[0].position);
        Near(new Vector3(0, 0, 3), probes[1].position);
    }

    [Fact]
    public void Endless_segments_start_where_they_are_told()
    {
        var pieces = Build(Level.Straight(2), at: new Vector3(10, 2, 50));
        Near(new Vector3(10, 2, 50), pieces.Single(p => p.name == "Road_0").transform.position);
        Near(new Vector3(10, 2, 54), pieces.Single(p => p.name == "Road_1").transform.position);
    }

    /// <summary>A long segment with what a build carries from block to block: turn runs, tilts, gaps, hung objects.</summary>
    private static LevelBuilder LongSegment()
    {
        var level = Level.Straight(3).Pitch(-10).Straight(2).Right(6).Straight().Barrier(Probe, at: 2).Left(5).Gap(2)
            .Straight(4).Pitch(8).Straight(3).Block(NoTemplate).Right(40).Straight(30).Trigger(1, at: 1);
        return level.End().Straight(5); // blocks after the end are never laid
    }

    /// <summary>What a piece is: name, pose, every descendant's name and local pose.</summary>
    private static string Describe(GameObject piece)
    {
        var sb = new System.Text.StringBuilder();
        // Position and rotation are world values, and inactive nodes are included, so a piece that
        // is right in itself but stands in the wrong place still differs. The texts are compared
        // exactly, with no tolerance.
        foreach (var t in piece.GetComponentsInChildren<Transform>(true))
            sb.Append(t.gameObject.name).Append(' ').Append(t.position).Append(' ').Append(t.rotation).Append(';');
        return sb.ToString();
    }

    [Fact]
    public void A_segment_built_over_frames_makes_the_pieces_a_build_in_one_go_makes()
    {
        var at = new Vector3(3, 2, 80);
        // The build in one go is the reference. Its descriptions, count and run lengths are copied
        // out before the stage is cleaned, so the second build can't alter them.
        var once = Build(LongSegment(), at).Select(Describe).ToList();
        int count = _logic.GetBlockCount();
        var runs = _logic.TurnRuns.Values.ToList();
        _logic.CleanStage();
        _world.Step(0.016f);

        _logic.BuildSegmentOverFrames(1, at);
        Assert.Equal(count, _logic.GetBlockCount()); // known before the pieces are
        int frames = 0;
        // BuildPending must turn false with the last piece: while it is true, the root has to hold
        // fewer pieces than the finished segment.
        while (_logic.BuildPending)
        {
            Assert.True(_root.transform.childCount < once.Count);
            _logic.ContinueBuild();
            frames++;
        }
        // At least two shares show that the work really is spread, and the upper limit is the
        // number of frames a segment may take.
        Assert.InRange(frames, 2, TrackBuilder.SegmentFrames);

        var spread = Enumerable.Range(0, _root.transform.childCount).Select(i => Describe(_root.transform.GetChild(i).gameObject)).ToList();
        Assert.Equal(once, spread);
        Assert.Equal(count, _logic.GetBlockCount());
        Assert.Equal(runs, _logic.TurnRuns.Values.ToList());
    }

    /// <summary>
    /// The bad entry stands third, after two good blocks, so both ways of building must stop with a
    /// count of 2 and never reach the fourth. Assert.Throws wants exactly the given exception type,
    /// not a subclass.
    /// </summary>
    [Theory]
    [InlineData("5", typeof(InvalidDataException))] // not an object
    [InlineData("{}", typeof(InvalidDataException))] // no type
    [InlineData("{\"type\": \"x\"}", typeof(FormatException))]
    public void A_rejected_block_stops_the_build_and_the_count_ahead_at_the_same_place(string entry, Type error)
    {
        _config.InitFromText($"{{\"levels\": [{{\"deadline\": -5, \"blocks\": [{{\"type\": 5}}, {{\"type\": 425}}, {entry}, {{\"type\": 5}}]}}]}}");
        Assert.Throws(error, () => _logic.BuildStage(1));
        Assert.Equal(2, _logic.GetBlockCount());
        Clean();

        Assert.Throws(error, () => _logic.BuildSegmentOverFrames(1, Vector3.Zero));
        Assert.Equal(2, _logic.GetBlockCount());
        // A build that was rejected at its start leaves nothing for later frames to continue.
        Assert.False(_logic.BuildPending);
    }

    [Fact]
    public void Segments_of_reserved_levels_make_no_object()
    {
        _config.InitFromText(Doc(LongSegment()));
        // Reserving makes the needed copies ahead of time. The objects are counted after it, so
        // any piece created by the three segments below would raise the number.
        _logic.ReserveSegments([1]);
        int objects = _world.Objects.Count;
        // As in the game: the segment behind is still there while the next one's first share is laid.
        for (int segment = 0; segment < 3; segment++)
        {
            _logic.CleanStage();
            _logic.BuildSegmentOverFrames(1, new Vector3(0, 0, 100 * segment));
            // The world steps before each share, so the pieces of the segment just cleaned are
            // released while the next one is being laid. The body runs at least once, even if
            // nothing were pending.
            do
            {
                _world.Step(0.016f);
                _logic.ContinueBuild();
            } while (_logic.BuildPending);
            Assert.Equal(objects, _world.Objects.Count);
        }
    }

    /// <summary>Every node under the road root: name, active flag, world pose, and identifier counted from the first.</summary>
    private List<string> Track()
    {
        // The root itself comes first in the list and is skipped. Identifiers are taken relative
        // to the lowest one, so two builds compare equal when their nodes were numbered in the
        // same order, although the absolute numbers differ. The root must have at least one node
        // below it, since Min fails on an empty list.
        var nodes = _root.GetComponentsInChildren<Transform>(true).Skip(1).ToList();
        int first = nodes.Min(t => t.gameObject.InstanceId);
        return nodes.Select(t => $"{t.gameObject.InstanceId - first} {t.gameObject.name} {t.gameObject.activeSelf} {t.position} {t.rotation} {t.localScale}").ToList();
    }

    [Fact]
    public void Pieces_used_again_come_back_as_new_ones_whatever_the_last_run_did_to_them()
    {
        var doc = Doc(Level.Straight().Trigger(BlockCodes.Triggers.Gold, at: 2).Barrier(BlockCodes.Barriers.Arch, at: 1)
            .Right(3).Straight().Trigger(BlockCodes.Triggers.RoadPass).End());
        Build(doc);
        var fresh = Track();
        // The objects themselves are remembered as well as their description, so that the end of
        // the test can tell a node used again from one made anew.
        var objects = _root.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).ToHashSet();
        int lastId = objects.Max(o => o.InstanceId);

        // What a run does to a track: a gate lit, a coin lifted and gone, the end volume used up, fireworks lit.
        GameObject Find(string name) => _root.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;
        Find("shines").SetActive(true);
        var gold = Find("gold");
        // The coin is moved, given a tween of one second and then destroyed with the tween still
        // running. If the tween outlived it, the coin would drift once it is back on the track.
        gold.transform.localPosition += new Vector3(0, 3, 0);
        Tweens.LocalMoveY(gold.transform, 9f, 1f, false);
        Component.Destroy(gold);
        Component.Destroy(Find("EndPlant"));
        Find("fireworks").SetActive(true);
        Find("coin").transform.localRotation = Rot.H(70);
        Component.Destroy(Find("frame").GetComponent<CameraFade>()); // a copy short of a component is not used again
        // The step carries out the destroy calls, so the next line can check that both nodes have
        // left the track.
        _world.Step(0.016f);
        Assert.Null(_root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name is "gold" or "EndPlant"));

        _logic.CleanStage();
        _world.Step(0.016f);
        Assert.Equal(0, _root.transform.childCount);
        Build(doc);
        // Half a second is half the length of the tween, long enough for a surviving one to shift
        // the coin visibly.
        _world.Step(0.5f); // the killed tween must not move the coin that came back

        Assert.Equal(fresh, Track());
        Assert.NotNull(Find("frame").GetComponent<CameraFade>());
        var gate = Find("gate").GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).ToHashSet();
        Assert.All(gate, g => Assert.DoesNotContain(g, objects)); // built anew
        // Outside the gate every node must be an object from the first build, whatever was done to
        // it in between.
        Assert.All(_root.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).Where(g => !gate.Contains(g)),
            g => Assert.Contains(g, objects));
        // Turn lengths are looked up by a piece's identifier, so a piece used again must not
        // answer to the one it had on the earlier track.
        Assert.True(_root.transform.GetChild(0).gameObject.InstanceId > lastId, "a copy used again takes new identifiers");
    }

    [Fact]
    public void Cleaning_the_stage_drops_a_segment_still_being_built()
    {
        _config.InitFromText(Doc(LongSegment()));
        _logic.BuildSegmentOverFrames(1, Vector3.Zero);
        Assert.True(_logic.BuildPending);
        _logic.CleanStage();
        Assert.False(_logic.BuildPending);
        // After the clean there is nothing to continue, so this call must lay no piece; the empty
        // root below confirms it.
        _logic.ContinueBuild();
        _world.Step(0.016f);
        Assert.Equal(0, _root.transform.childCount);
    }

    [Fact]
    public void Clean_stage_keeps_only_the_fixed_start()
    {
        // Names that begin with "sRoad_0" stay, whatever follows. The others come close on
        // purpose: "sRoad" is too short, "sRoad_1" has another number, and "xRoad_0" only ends
        // alike.
        foreach (var n in new[] { "sRoad_0", "sRoad_0_more", "sRoad", "sRoad_1", "Road_3", "xRoad_0" }) new GameObject(n, _root.transform);
        _logic.CleanStage();
        _world.Step(0.016f);
        var left = Enumerable.Range(0, _root.transform.childCount).Select(i => _root.transform.GetChild(i).gameObject.name).ToList();
        Assert.Equal(new[] { "sRoad_0", "sRoad_0_more" }, left);
    }

    [Fact]
    public void Level_configuration_rules()
    {
        _config.InitFromText(Level.Document(Level.Empty().Deadline(-3), Level.Straight().Deadline(-7.5f).NumbersAsText()));
        Assert.Equal(2, _config.GetLevelCount());
        // A level number past the end reads the last level's deadline, -7.5 for number 5 of 2,
        // where wrapping round would give the first level's -3. The block list has no such
        // fallback and is null, and a deadline for level 0 is an error. The -7.5 is also stored as
        // text, so this covers reading numbers from strings.
        Assert.Equal(-7.5f, _config.GetLevelDeadLine(5));
        Assert.Null(_config.GetLevelBlockList(5));
        Assert.Null(_config.GetLevelBlockList(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _config.GetLevelDeadLine(0));
        // Stage numbers past the last wrap: stage 3 of 2 is stage 1.
        _logic.BuildStage(3);
        Assert.Equal(-3f, _logic.GetDeadLine());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // parsed on a worker ahead of time, as a game's start does
    public void A_shipped_level_file_that_does_not_parse_is_named_with_the_place(bool prefetched)
    {
        var log = new CaptureLogSink();
        Stiltway.Engine.Log.AddSink(log);
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        // The stray second comma is on the third line of the text, the place the log has to name.
        File.WriteAllText(Path.Combine(root, "config", "level.json"), "{\n  \"levels\": [\n    {\"deadline\": -5,, }\n  ]\n}");
        Resources.AssetsRoot = root;
        // The assets root must be set first, because the prefetch already looks for the file. Init
        // then has to log the same place whether or not the work was done ahead.
        if (prefetched) GameConfig.Prefetch();
        _config.Init();
        Assert.True(log.Contains("level.json does not parse at line 3"));
        Assert.Equal(ShippedLevelCount(), _config.GetLevelCount());
    }

    /// <summary>
    /// Counted from the built-in text itself, so the tests hold when levels are added or removed.
    /// </summary>
    private static int ShippedLevelCount() => JsonNode.Parse(GameConfig.ShippedText())!["levels"]!.AsArray().Count;

    /// <summary>A level file that cannot be used (its text, or what stands in its place) and the end of its one line.</summary>
    public static TheoryData<string, string> UnusableLevelFiles => new()
    {
        { "", "is empty" },
        { "null", "holds null, not an object of levels" },
        { "[]", "holds no object, not an object of levels" },
        { "{}", "has no \"levels\" list" },
        { """{"levels":[]}""", "has no level that can be played" },
        { """{"levels":[{"deadline":-5,"blocks":[{"type":5}]}]}""", "has no level that can be played" },
        { new string('[', 5000) + new string(']', 5000), "does not parse at line 1" },
        { "<link to /dev/zero>", "is a device, not a regular file" },
        { "<pipe>", "is a pipe, not a regular file" },
        { "<missing>", "is missing" },
    };

    /// <summary>
    /// Names in angle brackets stand for something other than a text file, and the test body sets
    /// them up. The 5000 nested brackets are well-formed JSON, so that case fails on depth and not
    /// on syntax; it still has to be reported as a parse failure and not bring the process down.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableLevelFiles))]
    public void A_level_file_that_cannot_be_used_is_one_line_and_the_shipped_levels_play(string content, string problem)
    {
        var log = new CaptureLogSink();
        Stiltway.Engine.Log.AddSink(log);
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        string file = Path.Combine(root, "config", "level.json");
        switch (content)
        {
            case "<link to /dev/zero>": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "<pipe>": Fifo.Make(file); break;
            case "<missing>": break;
            default: File.WriteAllText(file, content); break;
        }
        Resources.AssetsRoot = root;
        GameConfig.Prefetch();
        // Reading /dev/zero never ends, and opening a pipe with no writer blocks, so Init runs on
        // a worker with a time limit. A regression then fails the test instead of hanging the
        // whole run.
        var init = Task.Run(_config.Init);
        Assert.True(init.Wait(TimeSpan.FromSeconds(10)), "reading the level file did not return");
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("level.json " + problem, line.Message);
        Assert.EndsWith("; playing the shipped levels.", line.Message);
        Assert.Equal(ShippedLevelCount(), _config.GetLevelCount());
        // A matching level count is not enough: the first stage must really build from the levels
        // that were put in place.
        _logic.BuildStage(1);
        Assert.True(_logic.GetBlockCount() > 0);
    }

    [Fact]
    public void A_duplicate_key_in_a_level_keeps_its_last_value_and_the_file_plays()
    {
        var log = new CaptureLogSink();
        Stiltway.Engine.Log.AddSink(log);
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "level.json"),
            """{"levels":[{"deadline":-5,"blocks":[{"type":5,"type":5},{"type":5},{"type":100}]}]}""");
        Resources.AssetsRoot = root;
        _config.Init();
        // One level with three blocks is this document's own content, which shows that the file
        // was used and not replaced.
        Assert.Equal(1, _config.GetLevelCount());
        _logic.BuildStage(1);
        Assert.Equal(3, _logic.GetBlockCount());
        var line = Assert.Single(log.Lines);
        // The message gives the full path to the repeated key, with indices counted from 0, so it
        // can be found in a long level file.
        Assert.Contains("the key \"levels[0].blocks[0].type\" is given more than once", line.Message);
    }

    /// <summary>
    /// CleanStage alone leaves the old pieces under the root until the world steps. Without the
    /// step the next Build would list them as well, and a search for a single "Road_1" could find
    /// two.
    /// </summary>
    private void Clean()
    {
        _logic.CleanStage();
        _world.Step(0.016f);
    }
}
