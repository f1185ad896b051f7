using System.Numerics;
using System.Runtime.InteropServices;

namespace Stiltway.Game.Tests;

/// <summary>The road pitch deformer on two bare pieces.</summary>
public class PitchDeformerTests
{
    [Fact]
    public void The_deformer_moves_only_rear_lower_vertices_onto_the_previous_piece()
    {
        using var host = new HeadlessHost();
        var prev = new GameObject("prev");
        var prevRoad = new GameObject("road", prev.transform);
        prevRoad.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-2, 0, 0), new Vector3(2, -0.5f, 4), new Vector3(0, -0.5f, 3) },
            triangles = new[] { 0, 1, 2 },
        };
        var next = new GameObject("next");
        next.transform.position = new Vector3(0, 0, 4);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(1, -0.5f, -0.05f), new Vector3(1, -0.001f, -0.05f), new Vector3(1, -0.5f, 0f), new Vector3(1, 0, -0.05f) },
            triangles = new[] { 0, 1, 2, 1, 2, 3 },
        };
        next.AddComponent<MeshFilter>().sharedMesh = mesh;
        var d = next.AddComponent<PitchDeformer>();
        d.PreparePitch();
        d.DoPitch(null);
        Assert.Equal(new Vector3(1, -0.5f, -0.05f), mesh.vertices[0]);
        d.DoPitch(prev);
        Assert.Equal(new Vector3(1, -0.5f, 0f), mesh.vertices[0]);   // moved onto (0, minY, maxZ) of the previous mesh
        Assert.Equal(new Vector3(1, -0.001f, -0.05f), mesh.vertices[1]); // y = -0.001 exactly stays
        Assert.Equal(new Vector3(1, -0.5f, 0f), mesh.vertices[2]);   // z = 0 stays
        Assert.Equal(new Vector3(1, 0, -0.05f), mesh.vertices[3]);
    }

    [Fact]
    public void Bending_a_shared_mesh_again_and_again_gives_what_bending_it_afresh_each_time_gives()
    {
        using var host = new HeadlessHost();
        var rng = new Random(7);
        var shape = new Vector3[300];
        for (int i = 0; i < shape.Length; i++)
            shape[i] = new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 1.5f - 1f, rng.NextSingle() * 4 - 1f);
        var triangles = Enumerable.Range(0, shape.Length / 3 * 3).ToArray();
        // One mesh bent as a track bends its decks; the other told before each bend that it changed (the same
        // vertices assigned again), so every bend of it starts from nothing kept.
        var kept = new Mesh { vertices = (Vector3[])shape.Clone(), triangles = triangles };
        var afresh = new Mesh { vertices = (Vector3[])shape.Clone(), triangles = triangles };
        var pieces = new[] { Chain(kept), Chain(afresh) };
        for (int i = 1; i < 40; i++)
        {
            if (i == 25)
            {
                // Changed from outside, into a new array: what was kept is found again.
                Shift(kept);
                Shift(afresh);
            }
            afresh.vertices = afresh.vertices;
            foreach (var chain in pieces)
            {
                var d = chain[i].transform.GetChild(0).GetComponent<PitchDeformer>()!;
                d.PreparePitch();
                // Changed between the two: the bend is from what the copy took, and what the mesh held is kept no more.
                if (i == 30) Shift(d.GetComponent<MeshFilter>()!.sharedMesh!);
                d.DoPitch(chain[i - 1]);
            }
            Assert.True(MemoryMarshal.AsBytes(afresh.vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(kept.vertices.AsSpan())), $"bend {i}");
        }
        Assert.False(MemoryMarshal.AsBytes(shape.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(kept.vertices.AsSpan())));

        static void Shift(Mesh mesh) => mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0.25f, 0f, 0f)).ToArray();

        GameObject[] Chain(Mesh mesh)
        {
            var chainRng = new Random(3);
            var chain = new GameObject[40];
            for (int i = 0; i < chain.Length; i++)
            {
                chain[i] = new GameObject("piece");
                chain[i].transform.position = new Vector3(0, chainRng.NextSingle() * 2 - 1, 4 * i);
                chain[i].transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, chainRng.NextSingle() * 0.6f - 0.3f);
                var road = new GameObject("road", chain[i].transform);
                road.AddComponent<MeshFilter>().sharedMesh = mesh;
                road.AddComponent<PitchDeformer>();
            }
            return chain;
        }
    }
}
