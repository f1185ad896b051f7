/*
 * Checks which box a ray hits, at what distance and with what normal, as boxes are layered,
 * tilted, scaled, moved, switched off or destroyed. PhysicsFixture lays the boxes for these tests
 * and for the overlap tests. Each test creates its HeadlessHost before any box, steps it so that
 * the boxes are taken in, and casts rays through the static Physics, often again after a change
 * without a further step. Expected distances are worked out by hand from the box faces, except in
 * the last test, which compares the grid with a search over every box.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

internal static class PhysicsFixture
{
    /// <summary>
    /// Position and rotation are set once the parent is in place and are world values, while size
    /// is in the box's own space and grows with the hierarchy's scale. Without a rotation the
    /// object keeps the one it was created with.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default,
        bool trigger = false, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = position;
        if (rotation != null) go.transform.rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Compares the length of the difference, not each component, so eps bounds the total error.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

public class PhysicsRaycastTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void Closest_of_several_hits_across_cells_and_a_ground_too_large_for_the_grid()
    {
        var host = new HeadlessHost();
        // Created far to near, and spread over many cells along the ray.
        PhysicsFixture.Box("far", new Vector3(40, 0, 0), Vector3.One);
        PhysicsFixture.Box("mid", new Vector3(21, 0, 0), new Vector3(1, 1, 6));
        var near = PhysicsFixture.Box("near", new Vector3(9.5f, 0, 0), new Vector3(1, 2, 2));
        PhysicsFixture.Box("ground", new Vector3(0, -5, 0), new Vector3(4000, 1, 4000));
        host.Step();

        Assert.True(Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out var hit, 100f, Physics.AllLayers));
        Assert.Same(near, hit.collider);
        Assert.Same(near.gameObject, hit.gameObject);
        // The near box is 1 wide about x = 9.5, so its face is at x = 9, 12 from the start of the
        // ray at -3; mid begins at 20.5 and far at 39.5.
        Assert.Equal(12f, hit.distance, 4);
        PhysicsFixture.Near(new Vector3(9, 0, 0), hit.point);
        PhysicsFixture.Near(-Vector3.UnitX, hit.normal);

        // Coming from the other side, the far box is the closest.
        Assert.True(Physics.Raycast(new Vector3(60, 0, 0), -Vector3.UnitX, out hit, 100f, Physics.AllLayers));
        Assert.Equal("far", hit.gameObject.name);
        PhysicsFixture.Near(Vector3.UnitX, hit.normal);

        // Nothing within reach; then the ground, which no grid cell lists.
        Assert.False(Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out _, 11.9f, Physics.AllLayers));
        Assert.True(Physics.Raycast(new Vector3(100, 10, 100), Down, out hit, 100f, Physics.AllLayers));
        Assert.Equal("ground", hit.gameObject.name);
        // The ground's top is at -5 + 0.5 = -4.5, 14.5 below the start at 10.
        Assert.Equal(14.5f, hit.distance, 4);
        // Unbounded and unnormalised rays.
        Assert.True(Physics.Raycast(new Vector3(-3, 0, 0), new Vector3(5, 0, 0), out hit));
        // The direction is 5 long, yet the distance is in world units: 12, not 12 / 5 = 2.4.
        Assert.Equal(12f, hit.distance, 4);
        // A zero direction has no line to follow and gives no hit rather than an error.
        Assert.False(Physics.Raycast(new Vector3(-3, 0, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void Layer_masks_pick_the_road_under_the_wall()
    {
        var host = new HeadlessHost();
        // A wall standing on the road: a ray from above meets the wall first.
        PhysicsFixture.Box("road", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), Layers.RoadRay);
        PhysicsFixture.Box("wall", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 4), Layers.CameraRay);
        host.Step();
        var origin = new Vector3(0, 10, 0);

        Assert.True(Physics.Raycast(origin, Down, out var hit, 100f, Physics.AllLayers));
        Assert.Equal("wall", hit.gameObject.name);
        Assert.True(Physics.Raycast(origin, Down, out hit, 100f, Layers.GetMask("RoadRay")));
        Assert.Equal("road", hit.gameObject.name);
        // The road's top is at y = 0, 10 below the origin; the wall's top at y = 2 is nearer but
        // masked out.
        Assert.Equal(10f, hit.distance, 4);
        Assert.True(Physics.Raycast(origin, Down, out hit, 100f, Layers.GetMask("CameraRay")));
        Assert.Equal("wall", hit.gameObject.name);
        Assert.False(Physics.Raycast(origin, Down, out _, 100f, Layers.GetMask("UI")));
        Assert.False(Physics.Raycast(origin, Down, out _, 100f, 0));
    }

    [Fact]
    public void A_ray_from_inside_a_box_does_not_hit_that_box()
    {
        var host = new HeadlessHost();
        PhysicsFixture.Box("room", Vector3.Zero, new Vector3(10, 10, 10));
        PhysicsFixture.Box("beyond", new Vector3(0, 0, 20), Vector3.One);
        host.Step();

        // The ray leaves room through its face at z = 5, which is not a hit, and goes on to beyond
        // at z = 19.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        Assert.Equal("beyond", hit.gameObject.name);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f, Physics.AllLayers));
        // On a face and pointing in, the ray enters the box at distance 0; pointing out, it never enters.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, out hit, 100f, Physics.AllLayers));
        Assert.Equal("room", hit.gameObject.name);
        Assert.Equal(0f, hit.distance, 5);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _, 100f, Physics.AllLayers));
    }

    [Fact]
    public void Tilted_road_gives_the_normal_of_its_top_face()
    {
        var host = new HeadlessHost();
        PhysicsFixture.Box("slope", Vector3.Zero, new Vector3(4, 1, 10), Layers.RoadRay, rotation: Rot.T(10));
        host.Step();

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit, 100f, Layers.GetMask("RoadRay")));
        float c = MathF.Cos(10 * Rot.Deg2Rad), s = MathF.Sin(10 * Rot.Deg2Rad);
        // Turning the up vector 10 degrees about x gives (0, cos 10, sin 10), about (0, 0.985,
        // 0.174).
        PhysicsFixture.Near(new Vector3(0, c, s), hit.normal);
        Assert.Equal(1f, hit.normal.Length(), 5);
        // The top face lies 0.5 from the centre along the normal; straight up the y axis that is
        // 0.5 / cos 10, about 0.508.
        PhysicsFixture.Near(new Vector3(0, 0.5f / c, 0), hit.point);
    }

    [Fact]
    public void Boxes_follow_rotation_and_scale_of_their_hierarchy()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 0, 50);
        parent.transform.localScale = new Vector3(2, 1, 3);
        // Turned a quarter under the uneven scale: its local x now runs along world z, stretched by 3.
        var child = PhysicsFixture.Box("child", Vector3.Zero, Vector3.One, rotation: Rot.H(90), parent: parent.transform);
        // Box placed the child at the world origin, 50 away from its parent, so the local position
        // is cleared to put it on the parent.
        child.transform.localPosition = Vector3.Zero;
        child.center = new Vector3(0, 0, 0.5f);
        host.Step();

        // The local centre offset runs along local z, which the quarter turn points at world x, stretched by 2.
        PhysicsFixture.Near(new Vector3(1, 0, 50), child.bounds.center);
        // Half of the unit box is 0.5 on each local axis: 0.5 * 2 = 1 along world x, 0.5 along y
        // and 0.5 * 3 = 1.5 along z.
        PhysicsFixture.Near(new Vector3(1, 0.5f, 1.5f), child.bounds.extents);
        Assert.True(Physics.Raycast(new Vector3(1, 0, 40), Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        // The face towards the ray is at z = 50 - 1.5 = 48.5, 8.5 from the start at 40.
        Assert.Equal(8.5f, hit.distance, 4);
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 50), Vector3.UnitX, out hit, 100f, Physics.AllLayers));
        // Along x the box runs from 1 - 1 = 0 to 2, so the ray from -5 meets it after 5.
        Assert.Equal(5f, hit.distance, 4);

        // A box turned 45 degrees about y shows a corner to a ray along x.
        PhysicsFixture.Box("diamond", new Vector3(0, 0, -50), new Vector3(2, 2, 2), rotation: Rot.H(45));
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(-10, 0, -50), Vector3.UnitX, out hit, 100f, Physics.AllLayers));
        // The half diagonal of a square of side 2 is the root of 2, about 1.414, so the corner is
        // met after about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2), hit.distance, 4);
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_trigger_colliders_are_not_hit()
    {
        var host = new HeadlessHost();
        var inactive = PhysicsFixture.Box("inactive", new Vector3(0, 0, 0), Vector3.One);
        var disabled = PhysicsFixture.Box("disabled", new Vector3(10, 0, 0), Vector3.One);
        var doomed = PhysicsFixture.Box("doomed", new Vector3(20, 0, 0), Vector3.One);
        PhysicsFixture.Box("volume", new Vector3(30, 0, 0), Vector3.One, trigger: true);
        var parent = new GameObject("parent");
        PhysicsFixture.Box("under inactive parent", new Vector3(40, 0, 0), Vector3.One, parent: parent.transform);
        host.Step();

        inactive.gameObject.SetActive(false);
        disabled.enabled = false;
        host.World.Destroy(doomed.gameObject);   // queued: gone for rays at once
        parent.SetActive(false);
        // The five rays come down on one box each, before any further step, so each change must
        // count at once; the box at x = 30 was left as it was and is missed only because it is a
        // trigger.
        for (int x = 0; x <= 40; x += 10)
            Assert.False(Physics.Raycast(new Vector3(x, 10, 0), Down, out _, 100f, Physics.AllLayers), $"x = {x}");

        host.Step();
        // Switched on after the step, so the box must be hit again without another one.
        inactive.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit, 100f, Physics.AllLayers));
        Assert.Same(inactive, hit.collider);
    }

    [Fact]
    public void Moved_and_reshaped_colliders_are_found_where_they_are()
    {
        var host = new HeadlessHost();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 300; i++) boxes.Add(PhysicsFixture.Box("b" + i, new Vector3(i * 3, 0, 0), Vector3.One));
        host.Steps(60);   // long still: nothing is watched any more

        // Moved far, into cells no query has looked at: found there within half a second of frames.
        var moved = boxes[150];
        moved.transform.position = new Vector3(500, 0, 500);
        host.Steps(30);
        Assert.True(Physics.Raycast(new Vector3(500, 10, 500), Down, out var hit, 100f, Physics.AllLayers));
        Assert.Same(moved, hit.collider);
        // The old place must be empty: the neighbours at 447 and 453 reach only to 447.5 and
        // 452.5.
        Assert.False(Physics.Raycast(new Vector3(450, 10, 0), Down, out _, 100f, Physics.AllLayers));

        // Moved again, now that it is watched, and queried in the same frame.
        moved.transform.position = new Vector3(-500, 0, 500);
        Assert.True(Physics.Raycast(new Vector3(-500, 10, 500), Down, out hit, 100f, Physics.AllLayers));
        Assert.Same(moved, hit.collider);

        // A still box moved a little is re-read when a ray meets it; a size change counts as a change.
        boxes[10].transform.position = new Vector3(30, 2, 0);
        Assert.True(Physics.Raycast(new Vector3(30, 10, 0), Down, out hit, 100f, Physics.AllLayers));
        // Raised by 2, the box has its top at 2.5, 7.5 below the start.
        Assert.Equal(7.5f, hit.distance, 4);
        boxes[20].size = new Vector3(1, 5, 1);
        Assert.True(Physics.Raycast(new Vector3(60, 10, 0), Down, out hit, 100f, Physics.AllLayers));
        // A height of 5 about y = 0 also puts the top at 2.5.
        Assert.Equal(7.5f, hit.distance, 4);

        // Moved far and queried in the same frame: a sync makes it exact.
        boxes[200].transform.position = new Vector3(0, 0, -900);
        // The box was last listed where it stood, at x = 600, which a ray at x = 0 does not pass;
        // the sync brings the listing up to date before the query.
        host.World.Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 10, -900), Down, out hit, 100f, Physics.AllLayers));
        Assert.Same(boxes[200], hit.collider);
    }

    [Fact]
    public void Colliders_listed_before_the_step_and_changed_after_are_found_as_they_are_at_the_step()
    {
        var host = new HeadlessHost();
        host.Step();
        var moved = PhysicsFixture.Box("moved", new Vector3(0, 0, 0), Vector3.One);
        var off = PhysicsFixture.Box("off", new Vector3(40, 0, 0), Vector3.One);
        var stays = PhysicsFixture.Box("stays", new Vector3(80, 0, 0), Vector3.One);
        // Lists the new boxes ahead of the step, so the step meets entries that the changes below
        // have made out of date.
        host.World.Physics.ListPending();

        // Changed in the same frame, as the rest of a build may do to what it laid first.
        moved.transform.position = new Vector3(300, 0, -300);
        off.enabled = false;
        host.Step();

        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Down, out _, 100f, Physics.AllLayers));
        Assert.True(Physics.Raycast(new Vector3(300, 10, -300), Down, out var hit, 100f, Physics.AllLayers));
        Assert.Same(moved, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(40, 10, 0), Down, out _, 100f, Physics.AllLayers));
        Assert.True(Physics.Raycast(new Vector3(80, 10, 0), Down, out hit, 100f, Physics.AllLayers));
        Assert.Same(stays, hit.collider);
    }

    [Fact]
    public void A_solid_reporter_moved_in_this_frame_is_hit_where_it_is_by_a_ray_on_its_layer()
    {
        var host = new HeadlessHost();
        var body = PhysicsFixture.Box("body", Vector3.Zero, Vector3.One, Layers.RoadRay);
        body.reportsContacts = true;
        host.Steps(3);

        body.transform.position = new Vector3(200, 0, 0);
        // No step or sync follows the move, yet a ray must already miss the old place and, below,
        // hit the new one.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Down, out _, 100f, Physics.AllLayers));
        Assert.False(Physics.Raycast(new Vector3(200, 10, 0), Down, out _, 100f, Layers.GetMask("CameraRay")));
        Assert.True(Physics.Raycast(new Vector3(200, 10, 0), Down, out var hit, 100f, Layers.GetMask("RoadRay")));
        Assert.Same(body, hit.collider);
        body.transform.position = new Vector3(-200, 0, 0);
        Assert.True(Physics.Raycast(new Vector3(-200, 10, 0), Down, out hit, 100f, Physics.AllLayers));
        Assert.Same(body, hit.collider);
    }

    [Fact]
    public void The_grid_finds_what_testing_every_box_finds()
    {
        var host = new HeadlessHost();
        var rnd = new Random(7);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
            boxes.Add(PhysicsFixture.Box("b" + i, new Vector3(R(-60, 60), R(-5, 5), R(-60, 60)),
                new Vector3(R(0.1f, 9), R(0.1f, 3), R(0.1f, 9)), rotation: Rot.Euler(R(0, 360), R(0, 360), R(0, 360))));
        host.Step();

        for (int i = 0; i < 3000; i++)
        {
            // From inside and outside the area, with long, short and unbounded reach.
            var origin = new Vector3(R(-90, 90), R(-20, 20), R(-90, 90));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            float reach = i % 3 == 0 ? float.PositiveInfinity : R(1, 150);

            BoxCollider? expected = null;
            float best = float.PositiveInfinity;
            foreach (var b in boxes)
            {
                // The reference reads each box straight from its transform, with no grid in
                // between.
                var box = OrientedBox.FromTransform(b.transform, b.center, b.size);
                if (box.Raycast(origin, dir, reach, out float d, out _) && d < best) { best = d; expected = b; }
            }

            bool found = Physics.Raycast(origin, dir, out var hit, reach, Physics.AllLayers);
            Assert.Equal(expected != null, found);
            // Only the distance is compared, not the collider, so two boxes met at the same
            // distance do not make the test depend on which one is returned.
            if (found) Assert.Equal(best, hit.distance, 3);
        }
    }
}
