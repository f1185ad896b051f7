/*
 * Checks that a box query for trigger volumes returns the same volumes as a plain test of every
 * box, and that it sees changes made since the last step. Both tests build a HeadlessHost, lay
 * boxes through PhysicsFixture.Box, step the host and then query through Overlap. The first
 * compares a seeded random scene and random queries with a brute-force answer; the second alters
 * volumes between queries without stepping again.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

public class PhysicsOverlapTests
{
    private static List<Collider> Overlap(HeadlessHost host, Vector3 min, Vector3 max)
    {
        var found = new List<Collider>();
        host.World.Physics.OverlapTriggers(min, max, found);
        return found;
    }

    [Fact]
    public void The_grid_finds_the_volumes_that_testing_every_box_finds()
    {
        var host = new HeadlessHost();
        // The draws share one seeded sequence, so a draw added or moved changes the values after
        // it, though each run still repeats.
        var rnd = new Random(11);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var volumes = new List<BoxCollider>();
        for (int i = 0; i < 300; i++)
            volumes.Add(PhysicsFixture.Box("v" + i, new Vector3(R(-80, 80), R(-5, 5), R(-80, 80)),
                new Vector3(R(0.1f, 9), R(0.1f, 3), R(0.1f, 9)), trigger: true, rotation: Rot.Euler(0, R(0, 360), 0)));
        // Too large for the grid, and things that are not volumes: solids and a reporter.
        volumes.Add(PhysicsFixture.Box("sea", new Vector3(0, -20, 0), new Vector3(5000, 1, 5000), trigger: true));
        for (int i = 0; i < 50; i++) PhysicsFixture.Box("s" + i, new Vector3(R(-80, 80), 0, R(-80, 80)), Vector3.One);
        var reporter = PhysicsFixture.Box("reporter", Vector3.Zero, Vector3.One, trigger: true);
        // Still a trigger, but kept out of volumes: the first query reaches 1e6 each way and
        // covers it, so returning it would fail the comparison.
        reporter.reportsContacts = true;
        host.Step();

        for (int i = 0; i < 400; i++)
        {
            // Small, large and (every tenth) wider than the world has cells.
            var c = new Vector3(R(-100, 100), R(-10, 10), R(-100, 100));
            var half = i % 10 == 0 ? new Vector3(1e6f) : new Vector3(R(0, 30), R(0, 10), R(0, 30));
            Vector3 min = c - half, max = c + half;
            var expected = volumes.Where(v =>
            {
                var b = v.bounds;
                Vector3 bmin = b.center - b.extents, bmax = b.center + b.extents;
                // World-aligned bounds decide, not the turned box itself, and the comparisons are
                // inclusive, so boxes that only touch count as overlapping.
                return bmin.X <= max.X && bmax.X >= min.X && bmin.Y <= max.Y && bmax.Y >= min.Y && bmin.Z <= max.Z && bmax.Z >= min.Z;
            }).Select(v => v.name).OrderBy(n => n, StringComparer.Ordinal);
            var found = Overlap(host, min, max);
            // A volume may lie in several cells but must be returned once.
            Assert.Equal(found.Count, found.Distinct().Count());
            Assert.Equal(expected, found.Select(v => v.name).OrderBy(n => n, StringComparer.Ordinal));
        }
        // A volume around the origin could pass the six comparisons above with min 1 and max -1,
        // so they alone do not imply this empty result.
        Assert.Empty(Overlap(host, new Vector3(1, 0, 1), new Vector3(-1, 0, -1)));   // an empty box
    }

    [Fact]
    public void Volumes_switched_off_or_moved_away_are_left_out_and_new_ones_found_at_once()
    {
        var host = new HeadlessHost();
        var off = PhysicsFixture.Box("off", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        var disabled = PhysicsFixture.Box("disabled", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        var moved = PhysicsFixture.Box("moved", new Vector3(4, 0, 0), Vector3.One, trigger: true);
        host.Steps(60);   // long still: nothing is watched any more
        Vector3 min = new(-1, -1, -1), max = new(5, 1, 1);
        Assert.Equal(3, Overlap(host, min, max).Count);

        off.gameObject.SetActive(false);
        disabled.enabled = false;
        moved.transform.position = new Vector3(0, 0, 300);
        // Made in this frame, before any step has listed it.
        var fresh = PhysicsFixture.Box("fresh", new Vector3(1, 0, 0), Vector3.One, trigger: true);
        Assert.Equal(new Collider[] { fresh }, Overlap(host, min, max));
        // The volume met where it was is found where it now is.
        Assert.Equal(new Collider[] { moved }, Overlap(host, new Vector3(-1, -1, 299), new Vector3(1, 1, 301)));
    }
}
