using System.Numerics;
using Stiltway.Engine.Rendering;

namespace Stiltway.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>Closed, convex solids: every triangle faces away from the centre and winds clockwise seen from outside.</summary>
    private static void AssertOutwardConvexSolid(Mesh mesh, Vector3 inside, Vector3 size)
    {
        Assert.True(mesh.IsValid(out var problem), problem);
        Assert.True(mesh.triangles.Length >= 36, $"{mesh.triangles.Length / 3} triangles");
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The engine's winding (as its plain box has it): (b - a) x (c - a) points out.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - inside) > 0, $"triangle {i / 3} at {(a + b + c) / 3f} faces inwards");
        }
        var box = mesh.bounds;
        Assert.True(Vector3.Distance(box.extents * 2f, size) < 1e-4f, $"size {box.extents * 2f}, expected {size}");
        Assert.True(Vector3.Distance(box.center, inside) < 1e-4f, $"centre {box.center}");
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0.2f, 2)]
    [InlineData(1.1f, 0.4f, 1.6f, 0.12f, 3)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.25f, 1)] // radius half the side: no flat part at all
    [InlineData(2f, 0.3f, 1f, 5f, 2)]        // radius clamped to half the thinnest side
    [InlineData(1f, 1f, 1f, 0f, 2)]          // no radius: a plain box
    public void A_rounded_box_is_a_closed_outward_solid_of_its_size(float x, float y, float z, float radius, int bevels)
    {
        var center = new Vector3(0.3f, -1f, 2f);
        AssertOutwardConvexSolid(MeshBuilder.RoundedBox(new Vector3(x, y, z), radius, bevels, center), center, new Vector3(x, y, z));
    }

    [Fact]
    public void The_plain_box_passes_the_same_check() // keeps the check itself honest about the winding
    {
        AssertOutwardConvexSolid(MeshBuilder.Box(Vector3.One), Vector3.Zero, Vector3.One);
    }

    [Fact]
    public void A_rounded_box_keeps_its_faces_flat_between_the_rounds()
    {
        var mesh = MeshBuilder.RoundedBox(new Vector3(2f, 1f, 1f), 0.2f, 2);
        // The top's flat span lies at full height and reaches in x to where the rounds begin.
        float top = 0f, reach = 0f;
        foreach (var p in mesh.vertices)
        {
            top = MathF.Max(top, p.Y);
            if (MathF.Abs(p.Y - 0.5f) < 1e-5f) reach = MathF.Max(reach, p.X);
        }
        Assert.Equal(0.5f, top, 4);
        Assert.Equal(0.8f, reach, 4);
    }

    [Fact]
    public void A_profile_pushed_across_x_is_closed_and_leans_in_at_the_top()
    {
        Vector2[] cab = { new(-0.3f, 0.6f), new(0.6f, 0.6f), new(0.5f, 0.95f), new(-0.05f, 0.95f) };
        var mesh = MeshBuilder.ExtrudeX(cab, 1.0f, 0.12f, new Vector3(0.5f, 0f, 0f));
        float topHalf = 0f, bottomHalf = 0f;
        foreach (var p in mesh.vertices)
        {
            if (p.Y > 0.9f) topHalf = MathF.Max(topHalf, p.X - 0.5f);
            else bottomHalf = MathF.Max(bottomHalf, p.X - 0.5f);
        }
        Assert.Equal(0.5f, bottomHalf, 4);
        Assert.Equal(0.38f, topHalf, 4);
        // Convex, so its vertex average is inside: every face must look away from it.
        var inside = new Vector3(0.5f, 0.775f, 0.1875f);
        var size = new Vector3(1f, 0.35f, 0.9f);
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.Equal(3 * (4 * 2 + 2 * 2), t.Length); // four sides of two triangles, two caps of two
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - inside) > 0, $"triangle {i / 3} faces inwards");
        }
        Assert.True(Vector3.Distance(mesh.bounds.extents * 2f, size) < 1e-4f, $"size {mesh.bounds.extents * 2f}");
    }

    [Fact]
    public void A_profile_of_fewer_than_three_points_gives_an_empty_mesh()
    {
        Assert.Empty(MeshBuilder.ExtrudeX(new[] { Vector2.Zero, Vector2.One }, 1f).triangles);
    }
}
