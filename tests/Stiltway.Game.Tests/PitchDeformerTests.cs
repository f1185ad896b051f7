using System.Numerics;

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
}
