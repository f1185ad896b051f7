/*
 * Checks that the registered templates keep the promises other game code relies on: child names,
 * tags, layers, collider boxes, clip names and the way meshes are shared. The fixture makes a
 * headless world and registers the templates anew for each test; Make then loads a template by
 * path and creates an instance. Most geometry checks turn colliders into world-space boxes with
 * WorldBox and compare them with the road, the feet or the body of the vehicle. Tests that depend
 * on animation or start-up also step the host, because poses change only as frames pass.
 */
using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>Shared set-up: a headless world with every template registered, and world-space box helpers.</summary>
public abstract class TemplateFixture
{
    protected readonly HeadlessHost Host = new();

    /// <summary>
    /// The host field is initialized before this constructor body runs, so the world exists when
    /// the templates are registered. Registering again also brings unbent decks, so a mesh bent by
    /// one test does not reach the next.
    /// </summary>
    protected TemplateFixture() => GameTemplates.RegisterAll();

    /// <summary>
    /// A missing template fails with its path instead of a null reference further on. Without a
    /// parent the instance stands at the top of the scene.
    /// </summary>
    protected static GameObject Make(string path, Transform? parent = null)
    {
        var t = Resources.LoadTemplate(path);
        Assert.True(t != null, $"no template at {path}");
        return t!.Instantiate(parent);
    }

    /// <summary>
    /// Takes all eight corners into world space and returns the axis-aligned box around them, so
    /// position, turn and scale of the parents count. For a turned box the result is larger than
    /// the box itself.
    /// </summary>
    protected static (Vector3 min, Vector3 max) WorldBox(BoxCollider box)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var h = box.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the side on x, y and z: i = 5 is binary 101, which gives
            // +x, -y, +z.
            var corner = box.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = box.transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Overlap across the road and in height only: the vehicle sweeps through every volume along z.</summary>
    protected static bool MeetsInCrossSection((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// The difference may equal eps and still pass. The label in what names the measured thing, as
    /// one test often checks several numbers.
    /// </summary>
    protected static void Near(float expected, float actual, float eps = 1e-3f, string what = "") =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"{what}: expected {expected}, got {actual}");

    protected static List<Transform> Children(GameObject go)
    {
        var list = new List<Transform>();
        for (int i = 0; i < go.transform.childCount; i++) list.Add(go.transform.GetChild(i));
        return list;
    }

    /// <summary>
    /// Looks at direct children by name and throws if there is none, so a part that has moved
    /// deeper in the tree fails here with a clear message.
    /// </summary>
    protected static Transform Child(GameObject go, string name) =>
        go.transform.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{go.name}' has no direct child '{name}'");

    /// <summary>
    /// Counts a collider just when it is a trigger and its own object carries the tag. Inactive
    /// objects are searched too, since some parts of a template start switched off.
    /// </summary>
    protected static List<BoxCollider> Volumes(GameObject root, string tag)
    {
        var list = new List<BoxCollider>();
        foreach (var b in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            if (b.isTrigger && b.gameObject.tag == tag) list.Add(b);
        return list;
    }
}

/// <summary>
/// Covers what holds for every registered path: each call gives a new, parentless tree at the
/// origin, while instances from one registration share their meshes.
/// </summary>
public class TemplatesRegistrationTests : TemplateFixture
{
    public static TheoryData<string> AllPaths()
    {
        var data = new TheoryData<string>();
        foreach (var n in new[] { BlockCodes.Start, BlockCodes.Straight, BlockCodes.Straight2, BlockCodes.End, BlockCodes.CurveLeft, BlockCodes.CurveRight }) data.Add(BlockCodes.RoadPath(n));
        // Both ends of the barrier range, and of the trigger range below, are included, so a code
        // added between them is tested without a change here, while one added beyond them needs
        // the bound moved.
        for (int n = BlockCodes.Barriers.Arch; n <= BlockCodes.Barriers.Lamps; n++) data.Add(BlockCodes.BarrierPath(n));
        for (int n = BlockCodes.Triggers.Gold; n <= BlockCodes.Triggers.RoadPass; n++) data.Add(BlockCodes.TriggerPath(n));
        foreach (var s in new[] { "Strider", "Cobalt", "Viper", "Ember", "Phantom", "Glacier", "Sunny", "Mint", "Onyx", "Candy" })
            data.Add("Cars/" + s);
        foreach (var e in new[] { "GoldImage", "Burst_Gold", "Burst_Land", "Burst_Jump", "Burst_Death" }) data.Add("Effects/" + e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_path_builds_a_fresh_object_tree(string path)
    {
        var a = Make(path);
        var b = Make(path);
        Assert.NotSame(a, b);
        // An instance comes without a parent or an offset, because whoever asks for it sets its
        // pose.
        Assert.Null(a.transform.parent);
        Assert.Equal(Vector3.Zero, a.transform.localPosition);
        Host.Steps(3); // creation and first-frame steps of everything on it run cleanly
        Assert.False(a.IsDestroyed);
    }

    [Theory]
    [InlineData(BlockCodes.BarrierPrefix + "1")]
    [InlineData(BlockCodes.BarrierPrefix + "2")]
    [InlineData(BlockCodes.BarrierPrefix + "3")]
    [InlineData(BlockCodes.TriggerPrefix + "1")]
    [InlineData(BlockCodes.TriggerPrefix + "8")]
    public void Track_objects_never_pose_as_a_road_mesh(string path)
    {
        // Barriers and triggers become direct children of a road piece, whose bent mesh is its first child named "road…".
        var go = Make(path);
        // The comparison is case-sensitive: a name starting with "Road" passes, one starting with
        // "road" would be taken for the bent mesh.
        Assert.False(go.name.StartsWith("road", StringComparison.Ordinal), go.name);
    }

    [Fact]
    public void Meshes_are_shared_within_a_registration_and_fresh_across_registrations()
    {
        // Both helpers return the mesh object itself, so the checks below compare identity and not
        // shape.
        Mesh Deck(GameObject piece) => Child(piece, "road").GetComponent<MeshFilter>()!.sharedMesh!;
        Mesh Body(GameObject car) => car.transform.Find("rig")!.Find("body")!.GetComponent<MeshFilter>()!.sharedMesh!;

        var p1 = Make(BlockCodes.RoadPath(BlockCodes.Straight));
        var p2 = Make(BlockCodes.RoadPath(BlockCodes.Straight));
        var c1 = Make("Cars/Strider");
        var c2 = Make("Cars/Strider");
        Assert.Same(Deck(p1), Deck(p2));
        Assert.Same(Body(c1), Body(c2));
        Assert.NotSame(Deck(p1), Deck(Make(BlockCodes.RoadPath(BlockCodes.Straight2))));

        // Registering again gives new instances a new mesh, while pieces made earlier keep the old
        // one. This matters for decks, since bending changes the mesh that the pieces share.
        GameTemplates.RegisterAll();
        Assert.NotSame(Deck(p1), Deck(Make(BlockCodes.RoadPath(BlockCodes.Straight))));
    }
}

/// <summary>
/// Checks the shape of road pieces that driving depends on: deck, solid surface, side walls,
/// progress volume and curve tags, and how the deformer closes the seam between pieces of different
/// tilt.
/// </summary>
public class TemplatesRoadTests : TemplateFixture
{
    /// <summary>
    /// Codes 325 and 425 are the curves, 1 long instead of 4. Code 0 alone has no progress volume
    /// among these.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, false)]
    [InlineData(5, 4f, true)]
    [InlineData(6, 4f, true)]
    [InlineData(100, 4f, true)]
    [InlineData(325, 1f, true)]
    [InlineData(425, 1f, true)]
    public void Piece_has_deck_surface_walls_and_progress_volume(int code, float length, bool counted)
    {
        var piece = Make(BlockCodes.RoadPath(code));

        // The bent deck: first child, named "road", with a mesh holder and a deformer.
        var road = piece.transform.GetChild(0).gameObject;
        Assert.Equal("road", road.name);
        Assert.NotNull(road.GetComponent<MeshRenderer>());
        Assert.NotNull(road.GetComponent<PitchDeformer>());
        var mesh = road.GetComponent<MeshFilter>()!.sharedMesh!;
        float minY = 0f, maxZ = 0f;
        int movable = 0;
        foreach (var v in mesh.vertices)
        {
            minY = MathF.Min(minY, v.Y);
            maxZ = MathF.Max(maxZ, v.Z);
            // These are the vertices the deformer moves: below the top and behind the origin. All
            // must lie at the very bottom, -0.5, because one partway up the slab would be dragged
            // along and distort the rear face.
            if (v.Y < -0.001f && v.Z < 0f)
            {
                movable++;
                Near(-0.5f, v.Y, 1e-4f, "only the slab's lower rear edge may move");
            }
        }
        Assert.True(movable > 0, "no vertex behind and below the origin for the deformer to move");
        Near(-0.5f, minY, 1e-4f, "deck bottom");
        // The deck must not stop short of its length, which would leave a slit at the joint, but
        // may run over it by up to 0.07: for a 4-long piece the front edge lies between 4 and
        // 4.07.
        Assert.InRange(maxZ, length - 1e-4f, length + 0.07f);

        // Surface: solid, RoadRay, top at 0, covering the road.
        var surface = Child(piece, "surface").GetComponent<BoxCollider>()!;
        Assert.False(surface.isTrigger);
        Assert.Equal(Layers.RoadRay, surface.gameObject.layer);
        var s = WorldBox(surface);
        Near(0f, s.max.Y, 1e-4f, "surface top");
        Assert.InRange(s.max.Y - s.min.Y, 0.3f, 0.8f);
        Near(-2f, s.min.X, 1e-4f, "surface left");
        Near(2f, s.max.X, 1e-4f, "surface right");
        // The surface may reach beyond the piece at either end but must cover all of it, so that
        // there is no hole between two pieces.
        Assert.True(s.min.Z <= 0f && s.max.Z >= length, $"surface z {s.min.Z}..{s.max.Z}");

        // Walls: solid, CameraRay, inner faces at ±2, from below the deck to above the ride height.
        foreach (var (name, inner) in new[] { ("wall_L", -2f), ("wall_R", 2f) })
        {
            var wall = Child(piece, name).GetComponent<BoxCollider>()!;
            Assert.False(wall.isTrigger);
            Assert.Equal(Layers.CameraRay, wall.gameObject.layer);
            var w = WorldBox(wall);
            // The face towards the road is the largest x of the left wall and the smallest x of
            // the right one.
            Near(inner, inner < 0 ? w.max.X : w.min.X, 1e-4f, name + " inner face");
            Near(0.3f, w.max.X - w.min.X, 0.05f, name + " thickness");
            Near(-0.5f, w.min.Y, 1e-4f, name + " bottom");
            Near(2.2f, w.max.Y, 1e-4f, name + " top");
            Assert.True(w.min.Z <= 0f && w.max.Z >= length);
        }

        var passes = Volumes(piece, "Block_Pass");
        Assert.Equal(counted ? 1 : 0, passes.Count);
        if (counted)
        {
            var b = WorldBox(passes[0]);
            // The far side of the volume stays within the piece, so the vehicle is through it
            // before the next piece begins.
            Assert.InRange(b.max.Z, 0f, length);
            Assert.True(b.min.Y <= 1.2f && b.max.Y >= 2.0f, "the body box must meet the progress volume");
        }
    }

    [Theory]
    [InlineData(325, "TurnL", 2.5)]
    [InlineData(425, "TurnR", 2.5)]
    [InlineData(5, null, 0)]
    [InlineData(100, null, 0)]
    public void Curves_tag_their_right_wall_with_direction_and_angle(int code, string? turn, double angle)
    {
        // Just the right wall carries the curve tag. The left wall must not, and on straight
        // pieces neither may.
        var piece = Make(BlockCodes.RoadPath(code));
        var right = Child(piece, "wall_R").gameObject;
        Assert.False(Child(piece, "wall_L").gameObject.tag.StartsWith("Turn", StringComparison.Ordinal));
        if (turn == null)
        {
            Assert.False(right.tag.StartsWith("Turn", StringComparison.Ordinal), right.tag);
            return;
        }
        // The vehicle reads "TurnL"/"TurnR", skips one character and parses the rest as the angle per piece.
        Assert.StartsWith(turn, right.tag, StringComparison.Ordinal);
        // "TurnL" and "TurnR" are five characters, the sixth is skipped, and the number starts at
        // index 6. The invariant culture keeps "2.5" readable on machines that write decimals with
        // a comma.
        Assert.Equal(angle, double.Parse(right.tag.Substring(6), CultureInfo.InvariantCulture), 6);
        Assert.Same(piece.transform, right.transform.parent);
    }

    [Fact]
    public void A_chain_of_bends_of_the_shared_deck_is_the_same_whether_its_extremes_are_noted_or_read_again()
    {
        // Lays six pieces that share one deck and bends it once for each piece after the first,
        // each time against the piece before. The final vertices therefore depend on the whole
        // sequence, and an error in one bend carries into the next.
        Vector3[] Chain(bool forget, out Vector3[] unbent)
        {
            GameTemplates.RegisterAll(); // a fresh, unbent deck
            // Negative angles climb and positive ones descend. The list has a climb, a descent,
            // the same tilt twice, a climb again and a return to level.
            var pitches = new[] { 0f, -10f, 12f, 12f, -6f, 0f };
            var pieces = new GameObject[pitches.Length];
            Mesh? mesh = null;
            unbent = [];
            for (int i = 0; i < pieces.Length; i++)
            {
                pieces[i] = Make(BlockCodes.RoadPath(BlockCodes.Straight));
                pieces[i].transform.SetPositionAndRotation(new Vector3(0f, 0f, 4f * i), Rot.T(pitches[i]));
                // The first piece has nothing before it to be bent onto, so it only supplies the
                // starting shape. The copy is needed because the later bends work on this same
                // mesh.
                if (i == 0) { unbent = (Vector3[])Child(pieces[0], "road").GetComponent<MeshFilter>()!.sharedMesh!.vertices.Clone(); continue; }
                var road = Child(pieces[i], "road");
                mesh = road.GetComponent<MeshFilter>()!.sharedMesh!;
                if (forget) mesh.vertices = mesh.vertices; // the same vertices as a change: nothing noted holds
                var d = road.GetComponent<PitchDeformer>()!;
                // PreparePitch comes before DoPitch for each piece, here as in the test below.
                d.PreparePitch();
                d.DoPitch(pieces[i - 1]);
            }
            return (Vector3[])mesh!.vertices.Clone();
        }
        var noted = Chain(forget: false, out var unbent);
        // Makes sure the bends did something; otherwise the comparison after it would hold for a
        // deformer that leaves the deck alone.
        Assert.NotEqual(unbent, noted);
        Assert.Equal(Chain(forget: true, out _), noted);
    }

    [Theory]
    [InlineData(-10f)] // a climb opens a wedge under the joint
    [InlineData(12f)]  // a descent buries the rear edge in the previous piece
    public void DeformerPullsOnlyTheLowerRearEdgeOntoThePreviousPiece(float pitch)
    {
        var prev = Make(BlockCodes.RoadPath(BlockCodes.Straight));
        var next = Make(BlockCodes.RoadPath(BlockCodes.Straight));
        // The piece starts exactly where the previous one ends, at z 4, and differs from it in
        // tilt alone.
        next.transform.SetPositionAndRotation(new Vector3(0f, 0f, 4f), Rot.T(pitch));
        var road = Child(next, "road");
        // This array is not copied, so the comparison relies on the deformer giving the mesh a new
        // array. If it edited this one in place, no vertex would seem moved and the last assertion
        // would fail.
        var before = road.GetComponent<MeshFilter>()!.sharedMesh!.vertices;

        var deformer = road.GetComponent<PitchDeformer>()!;
        deformer.PreparePitch();
        deformer.DoPitch(prev);

        var after = road.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        int moved = 0;
        for (int i = 0; i < after.Length; i++)
        {
            if (after[i] == before[i]) continue;
            moved++;
            Near(-0.5f, before[i].Y, 1e-4f, "moved vertex came from the lower edge");
            Assert.True(before[i].Z < 0f, "moved vertex came from behind the origin");
            // It now lies on the previous piece's lower front edge (y -0.5, z 4 in that piece's frame).
            var onPrev = prev.transform.InverseTransformPoint(road.TransformPoint(after[i]));
            Near(-0.5f, onPrev.Y, 1e-3f, "seam y");
            Near(4f, onPrev.Z, 1e-3f, "seam z");
        }
        // Without this, a deformer that moves nothing would pass, as the loop would skip every
        // vertex.
        Assert.True(moved > 0);
    }

    [Fact]
    public void End_piece_carries_line_and_plant_with_their_effects_as_siblings()
    {
        var piece = Make(BlockCodes.RoadPath(BlockCodes.End));
        // Exactly one volume of each kind may exist, and both hang directly on the piece, next to
        // the effects checked below.
        var line = Assert.Single(Volumes(piece, "EndLine"));
        var plant = Assert.Single(Volumes(piece, "EndPlant"));
        Assert.Same(piece.transform, line.transform.parent);
        Assert.Same(piece.transform, plant.transform.parent);
        // The line at z 1 comes before the plant at z 3, so the vehicle meets them in that order
        // on the end piece.
        Near(1f, line.transform.position.Z, 0.2f, "EndLine z");
        Near(3f, plant.transform.position.Z, 0.2f, "EndPlant z");
        foreach (var v in new[] { line, plant })
        {
            var b = WorldBox(v);
            Assert.True(b.min.Y <= 1.2f && b.max.Y >= 2.0f && b.min.X <= -0.6f && b.max.X >= 0.6f, "the body must meet " + v.tag);
        }

        foreach (var name in new[] { "fireworks", "victory" })
        {
            var fx = Child(piece, name).gameObject;
            Assert.False(fx.activeSelf, name + " starts inactive");
            // The effect objects start switched off, so the search has to include inactive ones to
            // find the bursts.
            Assert.NotEmpty(fx.GetComponentsInChildren<ParticleBurst>(includeInactive: true));
        }
    }
}

/// <summary>
/// Checks the volumes on barriers and pickups together with the objects they light or collect,
/// since the link between them is just a name and a place in the tree.
/// </summary>
public class TemplatesTrackObjectTests : TemplateFixture
{
    [Theory]
    [InlineData(BlockCodes.TriggerPrefix + "8", "Road_Pass", "shines")]
    [InlineData(BlockCodes.BarrierPrefix + "2", "Pillar_Pass", "pillars")]
    public void Numbered_pass_volume_lights_its_numbered_sibling(string path, string tag, string effectPrefix)
    {
        var root = Make(path);
        var volume = Assert.Single(Volumes(root, tag));
        // The vehicle takes the volume's name from its eighth character on as n and lights effectPrefix + n.
        Assert.True(int.TryParse(volume.gameObject.name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n),
            $"'{volume.gameObject.name}' has no number from its eighth character");
        // The effect is looked up beside the volume, not below it. A volume whose name has 2 after
        // its first seven characters needs a sibling "shines2" or "pillars2", depending on its
        // kind.
        var effect = volume.transform.parent!.Find(effectPrefix + n);
        Assert.NotNull(effect);
        Assert.False(effect!.gameObject.activeSelf);
    }

    [Fact]
    public void Barrier_gate_lights_its_shines_child()
    {
        var root = Make(BlockCodes.BarrierPath(BlockCodes.Barriers.Arch));
        var volume = Assert.Single(Volumes(root, "Barrier_Pass"));
        var shines = volume.transform.parent!.Find("shines");
        Assert.NotNull(shines);
        // The height check below covers just the vertices within 2 units of the centre line, that
        // is between the walls; parts standing beside the road may reach lower.
        Assert.False(shines!.gameObject.activeSelf);
        // The arch's lights hang over the road clear of the body (top 2.0 at ride height).
        foreach (var r in shines.gameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            foreach (var v in r.sharedMesh!.vertices)
                if (MathF.Abs(r.transform.TransformPoint(v).X) < 2f) Assert.True(r.transform.TransformPoint(v).Y >= 2.4f);
    }

    [Fact]
    public void Gold_volume_hangs_on_the_pickup_at_coin_height()
    {
        var pickup = Make(BlockCodes.TriggerPath(BlockCodes.Triggers.Gold));
        var volume = Assert.Single(Volumes(pickup, "Trigger_Gold"));
        Assert.Same(pickup.transform, volume.transform.parent);
        var coin = Child(pickup, "coin");
        // 1.6 is the middle of the body's height range of 1.2 to 2.0, so the vehicle meets the
        // coin squarely.
        Near(1.6f, coin.position.Y, 0.15f, "coin height");
        Near(0f, coin.position.X, 1e-4f, "coin on the centre line");
    }

    [Fact]
    public void Revive_point_sits_on_the_centre_line()
    {
        var root = Make(BlockCodes.TriggerPath(BlockCodes.Triggers.Revive));
        var volume = Assert.Single(Volumes(root, "Trigger_Reborn"));
        // The volume has no offset of its own across or along the track, so it stands exactly
        // where the object is placed.
        Near(0f, volume.transform.position.X, 1e-4f, "revive x");
        Near(0f, volume.transform.position.Z, 1e-4f, "revive z");
    }
}

/// <summary>
/// Checks the vehicle models: the clips, colliders and effects each skin must carry, and that the
/// two running poses put the feet where the track's volumes expect them. Mount sets up the vehicle
/// as in play, and the tests then play a clip, step the host and measure world boxes.
/// </summary>
public class TemplatesVehicleTests : TemplateFixture
{
    /// <summary>
    /// The same names are also written out in the path list of the registration tests, so a new
    /// skin has to be added in both places.
    /// </summary>
    public static readonly string[] SkinNames = { "Strider", "Cobalt", "Viper", "Ember", "Phantom", "Glacier", "Sunny", "Mint", "Onyx", "Candy" };
    public static TheoryData<string> Skins() { var d = new TheoryData<string>(); foreach (var s in SkinNames) d.Add(s); return d; }

    /// <summary>
    /// The vehicle as the game has it: origin at ride height 1 over the start of the track, a follow object, and the
    /// model placed the way a skin change places it, at the world origin turned half round.
    /// </summary>
    private (GameObject vehicle, GameObject model) Mount(string skin, float x = 0f, float z = 0f)
    {
        var vehicle = new GameObject("Player");
        vehicle.transform.position = new Vector3(0f, 1f, 0f);
        var follow = new GameObject("followObj", vehicle.transform);
        var model = Make("Cars/" + skin, follow.transform);
        // The pose is set in world space while the vehicle stands at height 1, so the model ends
        // up 1 below its parent. The later move carries it along: with x 3 and z 40 it stands at
        // (3, 0, 40). The half turn makes the model, built facing -z, look along +z.
        model.transform.SetPositionAndRotation(Vector3.Zero, Rot.Euler(0f, 180f, 0f));
        vehicle.transform.position = new Vector3(x, 1f, z); // the model rides along from then on
        return (vehicle, model);
    }

    private (Vector3 min, Vector3 max) FootBox(GameObject model, string foot) =>
        WorldBox(Child(model, foot).GetComponent<BoxCollider>()!);

    [Theory]
    [MemberData(nameof(Skins))]
    public void Model_carries_clips_feet_and_fire(string skin)
    {
        var model = Make("Cars/" + skin);
        var player = model.GetComponent<AnimationPlayer>();
        Assert.NotNull(player);
        Assert.NotNull(model.GetComponent<SkinnedMeshRenderer>());
        // Each entry gives the clip's name, whether it loops, and its greatest length; 0.1 is the
        // shortest allowed for any of them.
        foreach (var (clip, loop, maxLength) in new[]
                 {
                     ("idle", true, 5f), ("run", true, 2f), ("run2", true, 2f), ("goup", false, 0.25f), ("godown", false, 0.25f),
                     ("damp", false, 0.4f), ("damp2", false, 0.4f), ("win", true, 5f), ("die", false, 2f),
                 })
        {
            var c = player!.GetClip(clip);
            Assert.True(c != null, $"{skin} lacks clip {clip}");
            Assert.Equal(loop, c!.Loop);
            Assert.InRange(c.Length, 0.1f, maxLength);
        }

        foreach (var foot in new[] { "FootL", "FootR" })
        {
            var box = Child(model, foot).GetComponent<BoxCollider>()!;
            // The feet are solid colliders that report contacts, not triggers, and their size is
            // fixed because the pose tests below compute with it.
            Assert.True(box.reportsContacts);
            Assert.False(box.isTrigger);
            Assert.Equal(new Vector3(0.5f, 0.4f, 0.6f), box.size);
            Assert.NotNull(box.GetComponent<FootControl>());
        }
        foreach (var fire in new[] { "fire_L", "fire_R" })
        {
            var f = Child(model, fire).gameObject;
            // Built active, so that its FireControl runs on the first frame and takes the vehicle's slot.
            Assert.True(f.activeSelf);
            Assert.NotNull(f.GetComponent<FireControl>());
            Assert.True(f.transform.localPosition.Z > 0.5f, "speed fire sits at the rear (+z, the model faces -z)");
        }
    }

    [Fact]
    public void Every_skin_has_a_body_of_its_own()
    {
        var seen = new HashSet<string>();
        foreach (var skin in SkinNames)
        {
            var mesh = Make("Cars/" + skin).transform.Find("rig")!.Find("body")!.GetComponent<MeshFilter>()!.sharedMesh!;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in mesh.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            // The body stays about the vehicle's body box (x ±0.6, y 0.2..1.0, z ±0.8) with its nose towards -z.
            Assert.True(min.X > -0.7f && max.X < 0.7f && min.Y > 0.1f && max.Y < 1.35f && min.Z > -0.95f && max.Z < 0.95f,
                $"{skin} body {min}..{max}");
            // A skin is told apart by its vertex count and outer box. Two bodies equal in both
            // count as the same, even if their vertices differ in between.
            Assert.True(seen.Add($"{mesh.vertices.Length}:{min}:{max}"), $"{skin} looks like another skin");
        }
    }

    [Theory]
    [InlineData("run", -0.3f, 0.3f, 0.55f, 0.95f)]
    [InlineData("run2", -1.3f, 1.3f, 0.0f, 0.4f)]
    public void Clips_pose_the_feet_colliders(string clip, float leftX, float rightX, float bottom, float top)
    {
        // The vehicle stands away from the origin, so the test also shows that the colliders
        // travel with it.
        var (_, model) = Mount("Strider", 3f, 40f);
        var player = model.GetComponent<AnimationPlayer>()!;
        // One frame passes before the clip is chosen, so the first-frame work of the components is
        // already done.
        Host.Step();
        player.Play(clip);
        for (int frame = 0; frame < 40; frame++) // sample across more than one loop
        {
            Host.Step();
            var l = FootBox(model, "FootL");
            var r = FootBox(model, "FootR");
            // With "run" the left foot is centred at 3 - 0.3 = 2.7 and the right at 3.3; with
            // "run2" they spread to 1.7 and 4.3. Since the model is turned half round, its left
            // foot lies on the +x side in its own space.
            Near(3f + leftX, (l.min.X + l.max.X) * 0.5f, 1e-3f, $"{clip} FootL x, frame {frame}");
            Near(3f + rightX, (r.min.X + r.max.X) * 0.5f, 1e-3f, $"{clip} FootR x, frame {frame}");
            foreach (var f in new[] { l, r })
            {
                // Top minus bottom is 0.4 for both clips, the full height of the foot box, so the
                // feet must stay level while they swing.
                Near(bottom, f.min.Y, 1e-3f, $"{clip} foot bottom");
                Near(top, f.max.Y, 1e-3f, $"{clip} foot top");
                Assert.InRange((f.min.Z + f.max.Z) * 0.5f, 39.9f, 40.1f); // the stride swings them a little along z
            }
        }
    }

    [Fact]
    public void Legs_reach_from_the_hips_to_the_feet()
    {
        var (_, model) = Mount("Cobalt");
        var player = model.GetComponent<AnimationPlayer>()!;
        Host.Step();
        // Two looping clips and one that plays once are sampled, because the legs have to follow
        // the feet in whichever clip moves them.
        foreach (var clip in new[] { "run", "run2", "die" })
        {
            player.Play(clip);
            Host.Steps(7);
            foreach (var (leg, foot) in new[] { ("legL", "FootL"), ("legR", "FootR") })
            {
                var l = Child(model, leg);
                var end = l.TransformPoint(new Vector3(0f, -1f, 0f)); // a leg mesh hangs one unit down its local -y
                // The leg ends at the ankle, 0.15 above the foot's origin, and must meet it within
                // a thousandth in mid-clip.
                var ankle = Child(model, foot).TransformPoint(new Vector3(0f, 0.15f, 0f));
                Assert.True(Vector3.Distance(end, ankle) < 1e-3f, $"{clip}: {leg} ends at {end}, foot at {ankle}");
            }
        }
    }

    /// <summary>
    /// Closed feet are the "run" pose, about 0.3 off the centre and 0.55 to 0.95 high; open feet
    /// are "run2", about 1.3 off and 0 to 0.4 high. The sweeper spares the closed pose and the
    /// spike block the open one, so each hazard can be passed by choosing the right pose.
    /// </summary>
    public static TheoryData<string, string, bool, bool> PoseVolumes() => new()
    {
        // path, tag, met by closed feet, met by open feet
        { BlockCodes.TriggerPath(BlockCodes.Triggers.Sweeper), "Trigger_Dead", false, true },      // low sweeper
        { BlockCodes.TriggerPath(BlockCodes.Triggers.Pillar), "Trigger_Dead", true, false },      // middle spike block
        { BlockCodes.TriggerPath(BlockCodes.Triggers.SpeedUp), "Trigger_Speedup", false, true },   // speed-up pad
    };

    [Theory]
    [MemberData(nameof(PoseVolumes))]
    public void Each_pose_volume_meets_exactly_one_pose(string path, string tag, bool closedMeets, bool openMeets)
    {
        // The volume is made at the origin and never moved. Its place along z does not matter,
        // because only x and height are compared.
        var volume = WorldBox(Assert.Single(Volumes(Make(path), tag)));
        var (_, model) = Mount("Strider");
        var player = model.GetComponent<AnimationPlayer>()!;
        Host.Step();
        foreach (var (clip, expected) in new[] { ("run", closedMeets), ("run2", openMeets) })
        {
            player.Play(clip);
            Host.Steps(5);
            // One foot is enough to meet a volume. The comparison is strict, so boxes that merely
            // touch do not count as meeting.
            bool meets = MeetsInCrossSection(FootBox(model, "FootL"), volume) || MeetsInCrossSection(FootBox(model, "FootR"), volume);
            Assert.True(expected == meets, $"{path} with {clip}: met {meets}, expected {expected}");
        }
    }

    public static TheoryData<string, string> BodyVolumes() => new()
    {
        { BlockCodes.TriggerPath(BlockCodes.Triggers.Gold), "Trigger_Gold" },
        { BlockCodes.TriggerPath(BlockCodes.Triggers.Jump), "Trigger_Jump" },
        { BlockCodes.TriggerPath(BlockCodes.Triggers.SuperJump), "Trigger_Jump2" },
        { BlockCodes.TriggerPath(BlockCodes.Triggers.Revive), "Trigger_Reborn" },
        { BlockCodes.TriggerPath(BlockCodes.Triggers.RoadPass), "Road_Pass" },
        { "Level/Barrier/Barrier_1", "Barrier_Pass" },
        { BlockCodes.BarrierPath(BlockCodes.Barriers.Pillars), "Pillar_Pass" },
        { "Level/Roads/Road_5", "Block_Pass" },
        { "Level/Roads/Road_100", "EndPlant" },
    };

    /// <summary>
    /// The body's height range comes from ride height 1 plus centre 0.6, less and plus half of 0.8,
    /// which gives 1.2 to 2.0. These are the numbers the road and end-piece tests use as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BodyVolumes))]
    public void Body_meets_its_volumes_at_ride_height(string path, string tag)
    {
        // The body collider: centre (0, 0.6, 0), size (1.2, 0.8, 1.6) about the vehicle origin at ride height 1.
        var body = (new Vector3(-0.6f, 1.2f, -0.8f), new Vector3(0.6f, 2.0f, 0.8f));
        // Each volume with the tag has to be met, so no part of a group may hang beside or above
        // the body.
        foreach (var v in Volumes(Make(path), tag))
            Assert.True(MeetsInCrossSection(body, WorldBox(v)), $"{path}: body misses {tag}");
    }
}

/// <summary>
/// Checks the small visual templates: the flying coin image for the interface and the one-shot
/// particle bursts.
/// </summary>
public class TemplatesEffectTests : TemplateFixture
{
    [Fact]
    public void Gold_image_is_a_coin_sized_ui_image()
    {
        var go = Make("Effects/GoldImage");
        // The size is in interface units and belongs to the UiRect; the layer check below keeps
        // the image with the rest of the interface.
        Assert.Equal(new Vector2(80f, 80f), go.GetComponent<UiRect>()!.size);
        Assert.NotNull(go.GetComponent<Image>());
        Assert.Equal(Layers.UI, go.layer);
    }

    [Theory]
    [InlineData("Effects/Burst_Gold")]
    [InlineData("Effects/Burst_Land")]
    [InlineData("Effects/Burst_Jump")]
    [InlineData("Effects/Burst_Death")]
    public void Bursts_are_particle_bursts(string path)
    {
        var burst = Make(path).GetComponent<ParticleBurst>();
        Assert.NotNull(burst);
        // With either value at zero the burst would exist but show nothing.
        Assert.True(burst!.count > 0 && burst.lifetime > 0);
    }
}
