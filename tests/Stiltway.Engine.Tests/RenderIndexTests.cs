/*
 * Checks the world's render index against a plain walk over its list of renderers. One test
 * changes randomly chosen pieces for 300 rounds and gathers a random region after each change, so
 * a stale placement shows up as a missing renderer. The other gathers the same region on a short
 * and a long track and compares the counts, then checks the bytes allocated on the long one. Only
 * x and z matter throughout.
 */
using System.Numerics;
using Stiltway.Engine.Rendering;

namespace Stiltway.Engine.Tests;

public sealed class RenderIndexTests
{
    private static Mesh Box(float half, Vector3 offset = default)
    {
        // Two opposite corners and one degenerate triangle are enough, as only the bounds are
        // used: half 1 at offset (0, 0, 300) spans z 299 to 301.
        var m = new Mesh("box");
        m.vertices = [offset - new Vector3(half), offset + new Vector3(half)];
        m.triangles = [0, 1, 1];
        return m;
    }

    private static MeshRenderer Piece(Mesh mesh, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("piece", parent);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Height is left out, and boxes that merely touch count as reaching.
    /// </summary>
    private static bool Reaches(Bounds b, Vector3 min, Vector3 max) =>
        b.center.X + b.extents.X >= min.X && b.center.X - b.extents.X <= max.X &&
        b.center.Z + b.extents.Z >= min.Z && b.center.Z - b.extents.Z <= max.Z;

    /// <summary>Every enabled renderer reaching the box is gathered, once, and nothing that is not enabled.</summary>
    private static void AssertGathersAllReaching(SceneRenderList list, Vector3 min, Vector3 max, string when)
    {
        var found = new HashSet<MeshRenderer>();
        foreach (var r in list.Index.Gather(min, max))
        {
            Assert.True(found.Add(r), $"{when}: {r.name} gathered twice");
            Assert.True(r.isActiveAndEnabled, $"{when}: {r.name} is gathered but not enabled");
        }
        // Checked one way only: a gathered renderer outside the box is no failure, a missed one
        // is.
        for (int i = 0; i < list.Renderers.Count; i++)
        {
            var r = list.Renderers[i];
            if (Reaches(r.bounds, min, max)) Assert.True(found.Contains(r), $"{when}: {r.name} at {r.bounds.center} reaches {min}..{max} but was not gathered");
        }
    }

    [Fact]
    public void Every_renderer_reaching_a_region_is_gathered_through_moves_mesh_changes_and_switches()
    {
        using var host = new HeadlessHost();
        var list = host.World.RenderList;
        var shared = Box(1f);
        var rig = new GameObject("rig").transform;
        var pieces = new List<MeshRenderer>();
        // Piece 12, for example, has a mesh of its own with half size 5.5, stands at (12, 0, 96)
        // and hangs under the rig.
        for (int i = 0; i < 200; i++) pieces.Add(Piece(i % 3 == 0 ? Box(0.5f + i % 7) : shared, new Vector3(i % 5 * 6, 0, i * 8), i % 4 == 0 ? rig : null));
        // The fixed seed repeats the same rounds on each run, so a failing round number can be
        // replayed.
        var rnd = new Random(7);
        Vector3 Anywhere() => new(rnd.NextSingle() * 200 - 100, 0, rnd.NextSingle() * 1800 - 100);
        AssertGathersAllReaching(list, new Vector3(-10, 0, -10), new Vector3(10, 0, 10), "first gather");

        for (int round = 0; round < 300; round++)
        {
            var p = pieces[rnd.Next(pieces.Count)];
            string what;
            switch (rnd.Next(9))
            {
                case 0: what = "moved"; p.transform.position = Anywhere(); break;
                // Moves the rig's children without touching their own transforms.
                case 1: what = "the rig moved"; rig.position = Anywhere() * 0.2f; break;
                case 2: what = "given another mesh"; p.GetComponent<MeshFilter>()!.sharedMesh = Box(rnd.Next(1, 60)); break;
                // Changes the bounds of all pieces sharing this mesh at once, with no transform or
                // filter touched.
                case 3: what = "the shared mesh moved off its centre"; shared.vertices = [Anywhere() - Vector3.One, Anywhere()]; break;
                case 4: what = "switched"; p.enabled = !p.enabled; break;
                case 5: what = "its object switched"; p.gameObject.SetActive(!p.gameObject.activeSelf); break;
                case 6: what = "reparented"; p.transform.SetParent(p.transform.parent == null ? rig : null, rnd.Next(2) == 0); break;
                case 7:
                    what = "destroyed and replaced";
                    host.World.Destroy(p.gameObject);
                    pieces.Remove(p);
                    // The mesh is given before the filter is attached, so only its switching on tells.
                    var go = new GameObject("late", rig);
                    go.transform.localPosition = Anywhere();
                    go.AddComponent<MeshRenderer>();
                    list.Index.Gather(Vector3.Zero, Vector3.Zero);   // placed while it has no mesh
                    // The offset puts the bounds 300 units along z from the object, so a placement
                    // by position alone would miss it.
                    go.AddComponent(new MeshFilter { sharedMesh = Box(3f, new Vector3(0, 0, 300)) });
                    pieces.Add(go.GetComponent<MeshRenderer>()!);
                    break;
                default: what = "made wider than a cell"; p.GetComponent<MeshFilter>()!.sharedMesh = Box(rnd.Next(2) == 0 ? RenderIndex.CellSize * 2f : 5000f); break;
            }
            // On odd rounds the gather follows the change directly, with no step between.
            if (round % 2 == 0) host.Step();
            var c = Anywhere();
            var half = new Vector3(rnd.NextSingle() * 120, 0, rnd.NextSingle() * 120);
            AssertGathersAllReaching(list, c - half, c + half, $"round {round}, a piece {what}");
        }
    }

    [Fact]
    public void A_gather_near_the_start_takes_as_many_on_a_track_ten_times_as_long_and_allocates_nothing()
    {
        int Gathered(int pieces, out long bytes)
        {
            using var host = new HeadlessHost();
            var mesh = Box(2f);
            for (int i = 0; i < pieces; i++) Piece(mesh, new Vector3(0, 0, i * 4));
            // Beside the track, so that it crosses ground no piece stands on.
            var car = Piece(Box(1f), new Vector3(40, 0, 0));
            var list = host.World.RenderList;
            // The first gather over the whole track stays outside the measurement.
            list.Index.Gather(new Vector3(-50), new Vector3(50));
            int n = 0;
            // A single try, so the bytes counted are those of the car's first pass over the ground
            // from z 0 to 198.
            bytes = Allocations.Least(() => () =>
            {
                for (int f = 0; f < 100; f++)
                {
                    car.transform.position = new Vector3(40, 0, f * 2f);
                    n = list.Index.Gather(new Vector3(-50, 0, -50), new Vector3(50, 0, 50)).Length;
                }
            }, tries: 1);
            return n;
        }
        int normal = Gathered(100, out _);
        int longer = Gathered(1000, out long bytes);
        // Only 14 pieces, z 0 to 52, truly reach the region; the range leaves room for the extras
        // a gather may return.
        Assert.InRange(normal, 20, 60);
        Assert.Equal(normal, longer);
        Assert.Equal(0, bytes);
    }
}
