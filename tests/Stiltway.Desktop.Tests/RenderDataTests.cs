/*
 * Pins down the data the renderer draws from, without opening a window. The mesh and camera tests
 * call the builders and maths directly and compare the results with values worked out by hand. The
 * tests of bounds, registries, trails and particles create objects inside HeadlessHost.Build, then
 * advance the world with Step and read the components. Their expected counts depend on the frame
 * time and the number of steps, so a change to either needs the sums done again.
 */
using System.Numerics;

namespace Stiltway.Desktop.Tests;

/// <summary>The engine's rendering data, headless: shapes, mesh versions, camera maths, culling, registries, effects.</summary>
public class RenderDataTests
{
    /// <summary>
    /// Each name here needs an arm in Make, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "wedge", "cylinder", "cylinder-smooth", "sphere", "sphere-smooth", "quad", "merge-mirrored" };

    /// <summary>
    /// The mirrored merge scales x by -1, which reverses the winding of a triangle, so Merge has to
    /// turn the triangles back for this shape to pass the winding check. Its sphere is stretched to
    /// twice its width, which also puts the unit length of merged normals to the test.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3), new Vector3(5, 0, 0)),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 8),
        "cylinder-smooth" => MeshBuilder.Cylinder(0.5f, 2f, 8, smooth: true),
        "sphere" => MeshBuilder.Sphere(1f, 10),
        "sphere-smooth" => MeshBuilder.Sphere(1f, 10, smooth: true),
        "quad" => MeshBuilder.Quad(new Vector2(2, 3)),
        "merge-mirrored" => MeshBuilder.Merge(
            (MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0), Color.Red),
            (MeshBuilder.Sphere(0.5f, 8), Matrix4x4.CreateScale(2, 1, 1), Color.White)),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_outward_with_clockwise_triangles_and_normals_that_agree(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.IsValid(out var problem), problem);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        // Six indices are two triangles, the least that can cover a quad.
        Assert.True(t.Length >= 6);
        var centre = mesh.bounds.center;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Clockwise seen from the front means the cross product points out of the front face.
            var avgNormal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // The three normals are summed and not divided, because only the sign of the dot
            // product matters.
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{shape}: triangle {i / 3} winds against its normals");
            if (shape != "quad")
            {
                // The merged shape is left out because its centre lies between its two parts, so a
                // correct face on the inner side of one part looks towards it. The small negative
                // limit leaves room for rounding.
                var mid = (a + b + c) / 3f;
                // Every piece here is convex per part, so outward faces look away from their part's centre.
                if (shape != "merge-mirrored") Assert.True(Vector3.Dot(face, mid - centre) > -1e-4f, $"{shape}: triangle {i / 3} faces inward");
            }
        }
        foreach (var nn in n) Assert.InRange(nn.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Box_bounds_and_colours_follow_the_arguments()
    {
        var box = MeshBuilder.Box(new Vector3(2, 4, 6), new Vector3(1, 2, 3), Color.Red);
        Assert.Equal(new Vector3(1, 2, 3), box.bounds.center);
        // Extents are half the size: (2, 4, 6) gives (1, 2, 3), which here happens to equal the
        // centre as well.
        Assert.Equal(new Vector3(1, 2, 3), box.bounds.extents);
        Assert.All(box.colors!, c => Assert.Equal(Color.Red, c));
        Assert.Null(MeshBuilder.Box(Vector3.One).colors);

        var top = MeshBuilder.Box(Vector3.One);
        int up = 0;
        foreach (var nn in top.normals) if (nn == Vector3.UnitY) up++;
        Assert.Equal(4, up);   // flat shading: one face's four corners point straight up
    }

    [Fact]
    public void Merge_moves_parts_tints_them_and_keeps_normals_unit_under_scale()
    {
        var part = MeshBuilder.Box(Vector3.One, default, new Color(0.5f, 1, 1));
        var merged = MeshBuilder.Merge(
            (part, Matrix4x4.CreateTranslation(10, 0, 0), new Color(1, 0.5f, 1)),
            (part, Matrix4x4.CreateScale(1, 5, 1), Color.White));
        Assert.Equal(part.vertexCount * 2, merged.vertexCount);
        // Vertex colour and tint multiply channel by channel: (0.5, 1, 1) times (1, 0.5, 1) is
        // (0.5, 0.5, 1). Index 0 belongs to the first part, so parts are laid out in argument
        // order.
        Assert.Equal(new Color(0.5f, 0.5f, 1), merged.colors![0]);
        // A unit box reaches 0.5 from its centre, so the part moved by 10 ends at x = 10.5, and
        // the part stretched by 5 ends at y = 2.5.
        Assert.Equal(10.5f, merged.bounds.max.X, 4);
        Assert.Equal(2.5f, merged.bounds.max.Y, 4);
        Assert.True(merged.IsValid(out _));
        Assert.All(merged.normals, nn => Assert.InRange(nn.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void Mesh_version_moves_on_every_assignment_and_bounds_follow_vertices()
    {
        var mesh = MeshBuilder.Quad(new Vector2(2, 2));
        int v0 = mesh.Version;
        var verts = mesh.vertices;
        verts[0] += new Vector3(0, 3, 0);
        mesh.vertices = verts;                 // the same array assigned back still counts as a change
        Assert.True(mesh.Version > v0);
        // The moved corner starts at y = 0, so lifting it by 3 makes it the new top; bounds left
        // from before the edit would fail here.
        Assert.Equal(3f, mesh.bounds.max.Y, 4);
        int v1 = mesh.Version;
        mesh.colors = null;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > v1);
    }

    [Fact]
    public void Recalculate_normals_smooths_shared_vertices_and_ignores_bad_indices()
    {
        // Two triangles folded along a shared edge; the shared vertices average both faces.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(-1, 1, 0) },
            triangles = new[] { 0, 1, 2, 0, 3, 1 },
        };
        mesh.RecalculateNormals();
        // Vertex 2 is in the first triangle only, which lies flat: (0, 0, 1) cross (1, 0, 0) is
        // (0, 1, 0).
        Assert.Equal(Vector3.UnitY, mesh.normals[2]);
        // The second triangle's cross product is (1, 1, 0). Vertex 0 is in both triangles, so its
        // normal leans to +x while still pointing up.
        Assert.True(mesh.normals[0].Y > 0 && mesh.normals[0].X > 0);

        // There are four vertices, so 7 is past the end, and IsValid has to name the index in its
        // message.
        mesh.triangles = new[] { 0, 1, 7 };
        Assert.False(mesh.IsValid(out var problem));
        Assert.Contains("index 7", problem);
        mesh.RecalculateNormals();            // no throw on indices past the end
        // Two indices do not make a whole triangle, so the mesh is invalid although both are in
        // range.
        mesh.triangles = new[] { 0, 1 };
        Assert.False(mesh.IsValid(out _));
    }

    [Fact]
    public void Camera_maths_puts_right_on_the_right_and_up_on_top()
    {
        // The camera stands 10 behind the origin and looks along +z, so points near the origin are
        // in front of it.
        var view = CameraMath.View(new Vector3(0, 0, -10), Rot.H(0));
        var proj = CameraMath.Perspective(60, 1, 0.1f, 100);
        // Vectors are rows here, so the view is applied first and stands on the left of the
        // product. Dividing by W gives screen coordinates from -1 to 1.
        Vector2 Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), view * proj);
            Assert.True(c.W > 0, "point should be in front");
            return new Vector2(c.X / c.W, c.Y / c.W);
        }
        Assert.True(Ndc(new Vector3(2, 0, 0)).X > 0.1f);
        Assert.True(Ndc(new Vector3(0, 2, 0)).Y > 0.1f);
        Assert.Equal(0f, Ndc(Vector3.Zero).X, 4);

        // Turned right by 90° the camera looks along +x and its right is −z.
        var turned = CameraMath.View(Vector3.Zero, Rot.H(90));
        // Seen from the turned camera, the point is 5 ahead and 1 to the right.
        var c2 = Vector4.Transform(new Vector4(5, 0, -1, 1), turned * proj);
        Assert.True(c2.W > 0 && c2.X / c2.W > 0, "a point right of the turned camera's axis lands right");

        // Depth: near plane maps to −1, far plane to +1, GL style.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f - 10, 1), view * proj);
        var far = Vector4.Transform(new Vector4(0, 0, 100 - 10, 1), view * proj);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_sees_and_drops_what_is_behind_or_beyond_far()
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 0.5625f, 0.1f, 100);
        var f = Frustum.FromViewProjection(vp);
        Bounds B(float x, float y, float z, float e = 0.5f) => new() { center = new Vector3(x, y, z), extents = new Vector3(e) };
        Assert.True(f.Intersects(B(0, 0, 10)));
        Assert.False(f.Intersects(B(0, 0, -5)));           // behind
        Assert.False(f.Intersects(B(0, 0, 150)));          // past the far plane
        Assert.False(f.Intersects(B(30, 0, 10)));          // far to the side (portrait: narrow horizontally)
        // The box's centre is behind the camera but the box reaches forward to z = 1, so a test of
        // centres alone would drop it.
        Assert.True(f.Intersects(B(0, 0, -1, 2f)));        // straddles the camera
        // At depth 10 the 60° vertical angle gives a half height of about 5.77, and times 0.5625 a
        // half width of about 3.25. The box runs from x = 2.5 to 5.5 and so crosses the edge.
        Assert.True(f.Intersects(B(4, 0, 10, 1.5f)));      // partly inside the right edge
        Assert.True(f.Contains(new Vector3(0, 0, 50)));
    }

    [Fact]
    public void World_bounds_of_a_rotated_scaled_renderer_follow_its_transform()
    {
        var host = new HeadlessHost();
        MeshRenderer r = null!;
        host.Build(() =>
        {
            var go = new GameObject("box");
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(1, 1, 4), new Vector3(0, 0, 2));
            r = go.AddComponent<MeshRenderer>();
            go.transform.position = new Vector3(10, 0, 0);
            go.transform.rotation = Rot.H(90);
            go.transform.localScale = new Vector3(2, 1, 1);
        });
        host.Step();
        var b = r.bounds;
        // The object stands at x = 10 and the box's offset of 2 is added along x, which gives 12.
        // Scale applies before rotation, so the doubled local x does not lengthen the box along
        // world x.
        Assert.Equal(12f, b.center.X, 3);         // the box's centre z = 2 turns into +x
        Assert.Equal(2f, b.extents.X, 3);
        Assert.Equal(1f, b.extents.Z, 3);          // x half-size 0.5 scaled by 2 lies along z now
        r.transform.position = new Vector3(0, 5, 0);
        // No step runs after the move, so bounds have to follow the transform at once and not wait
        // for a frame.
        Assert.Equal(5f, r.bounds.center.Y, 3);
    }

    [Fact]
    public void Registries_follow_enable_disable_and_destroy_and_main_camera_prefers_the_tag()
    {
        var host = new HeadlessHost();
        GameObject a = null!, b = null!, c = null!;
        Camera other = null!, tagged = null!;
        host.Build(() =>
        {
            a = Renderable("a"); b = Renderable("b"); c = Renderable("c");
            // The untagged camera is created first, so picking the first camera would give the
            // wrong one and the test below would notice.
            other = new GameObject("other cam").AddComponent<Camera>();
            var t = new GameObject("main cam") { tag = Camera.MainCameraTag };
            tagged = t.AddComponent<Camera>();
        });
        host.Step();
        var list = SceneRenderList.For(host.World);
        Assert.Equal(3, list.Renderers.Count);
        Assert.Same(tagged, Camera.main);

        a.SetActive(false);
        // The counts after SetActive and enabled are read without a step: the list must change
        // during the call itself.
        Assert.Equal(2, list.Renderers.Count);
        b.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Equal(1, list.Renderers.Count);
        Assert.Same(c.GetComponent<MeshRenderer>(), list.Renderers[0]);
        a.SetActive(true);
        b.GetComponent<MeshRenderer>()!.enabled = true;
        Assert.Equal(3, list.Renderers.Count);
        // Unlike disabling, destruction is checked only after a step has run.
        host.World.Destroy(c);
        host.Step();
        Assert.Equal(2, list.Renderers.Count);
        for (int i = 0; i < list.Renderers.Count; i++) Assert.True(list.Renderers[i].IsAlive);

        tagged.gameObject.SetActive(false);
        Assert.Same(other, Camera.main);

        var second = new HeadlessHost();
        second.Step();
        Assert.Equal(0, SceneRenderList.For(second.World).Renderers.Count);
        // Camera.main now answers for the second host's world, which has no camera, while the
        // first world's list keeps its two renderers.
        Assert.Null(Camera.main);
        Assert.Equal(2, list.Renderers.Count);

        static GameObject Renderable(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
            go.AddComponent<MeshRenderer>();
            return go;
        }
    }

    [Fact]
    public void Trail_samples_as_the_object_moves_and_forgets_samples_older_than_its_time()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        TrailRenderer trail = null!;
        Transform mover = null!;
        host.Build(() =>
        {
            var go = new GameObject("mover");
            mover = go.transform;
            trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.35f;
        });
        for (int i = 0; i < 10; i++)
        {
            // The object is moved before the step, so the sample of pass i lies at z = i.
            mover.position = new Vector3(0, 0, i);
            host.Step();
        }
        // Samples from the last 0.35 s at 0.1 s a frame: the newest four.
        Assert.Equal(4, trail.PointCount);
        // Point 0 is the oldest. After the pass at z = 9 the samples at 9, 8, 7 and 6 are up to
        // about 0.3 s old and stay; the one at 5 is about 0.4 s old and is gone.
        Assert.Equal(new Vector3(0, 0, 6), trail.GetPoint(0));
        Assert.Equal(new Vector3(0, 0, 9), trail.GetPoint(3));
        Assert.True(trail.GetPointAge(0) <= 0.35f);

        host.Step();                                 // standing still adds nothing
        // One more frame takes the sample at z = 6 past 0.35 s, which leaves 7, 8 and 9.
        Assert.Equal(3, trail.PointCount);
        trail.emitting = false;
        // Samples keep ageing while emitting is off, and five frames are 0.5 s, longer than the
        // trail's time.
        host.Steps(5);
        Assert.Equal(0, trail.PointCount);
        trail.emitting = true;
        // 200 steps of 0.001 s are 0.2 s, so no sample expires. The first pass jumps from z = 9
        // back to 0, which is also a move, so each pass adds one.
        for (int i = 0; i < 200; i++) { mover.position = new Vector3(0, 0, i); host.Step(0.001f); }
        Assert.Equal(200, trail.PointCount);         // the ring grows for fast, dense trails
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Burst_throws_count_particles_that_fall_and_die_within_their_lifetime()
    {
        var host = new HeadlessHost(seed: 3) { FrameTime = 0.05f };
        ParticleBurst burst = null!;
        host.Build(() =>
        {
            var go = new GameObject("fx");
            go.transform.position = new Vector3(0, 10, 0);
            burst = go.AddComponent<ParticleBurst>();
            burst.count = 12;
            burst.lifetime = 0.5f;
        });
        host.Step();
        // Play has not been called: the burst starts by itself once its object is in the world.
        Assert.Equal(12, burst.AliveCount);
        // Five frames of 0.05 s have now run, 0.25 s of a 0.5 s lifetime.
        host.Steps(4);
        bool moved = false;
        for (int i = 0; i < burst.AliveCount; i++)
        {
            burst.GetParticle(i, out var p, out float life);
            moved |= Vector3.Distance(p, new Vector3(0, 10, 0)) > 0.1f;
            Assert.InRange(life, 0f, 1f);
        }
        // This also fails when no particle is alive, since the loop then never sets the flag.
        Assert.True(moved);
        // That makes 15 frames, 0.75 s in all, well past the lifetime.
        host.Steps(10);
        Assert.False(burst.IsPlaying);
        burst.count = 40;
        burst.Play();
        // Play reads the new count and throws the particles at once, with no step between.
        Assert.Equal(40, burst.AliveCount);
        burst.gameObject.SetActive(false);
        Assert.Equal(0, burst.AliveCount);
    }
}
