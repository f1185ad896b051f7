/*
 * Checks that a rewound ParticleBurst replays exactly like a new one, and that bursts in the air
 * together share storage without allocating. The replay tests build two worlds alike and compare
 * particle positions. Where a burst's random draws begin depends on the plays made before it in
 * its world, so both worlds must make matching plays in the same order.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

public class ParticleBurstTests
{
    private static (HeadlessHost host, ParticleBurst a, ParticleBurst b) TwoBursts()
    {
        var host = new HeadlessHost(3);
        ParticleBurst a = null!, b = null!;
        host.Build(() =>
        {
            a = new GameObject("a").AddComponent<ParticleBurst>();
            b = new GameObject("b").AddComponent<ParticleBurst>();
            // Neither burst may start by itself, since the tests depend on which one plays first.
            a.playOnEnable = b.playOnEnable = false;
            a.count = b.count = 12;
        });
        host.Step();
        return (host, a, b);
    }

    private static List<Vector3> Positions(ParticleBurst burst)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < burst.AliveCount; i++)
        {
            burst.GetParticle(i, out var p, out _);
            list.Add(p);
        }
        return list;
    }

    [Fact]
    public void A_rewound_burst_plays_as_a_new_burst_played_in_its_turn()
    {
        // One world plays a burst, rewinds it and plays it again; the other plays it once, then a second, new burst.
        var (reused, a1, _) = TwoBursts();
        a1.Play();
        reused.Step();
        a1.Rewind();
        // Rewinding empties the burst at once, with no step in between.
        Assert.Equal(0, a1.AliveCount);
        a1.Play();
        reused.Step();

        var (fresh, a2, b2) = TwoBursts();
        a2.Play();
        fresh.Step();
        // The second play in this world, as the replay of a1 is in the other, so both start from
        // the same draws.
        b2.Play();
        fresh.Step();

        Assert.Equal(12, a1.AliveCount);
        Assert.Equal(Positions(b2), Positions(a1));
        reused.Dispose();
        fresh.Dispose();
    }

    [Fact]
    public void Bursts_of_different_sizes_in_the_air_together_take_storage_the_first_one_made()
    {
        HeadlessHost host = null!;
        ParticleBurst a = null!, b = null!;
        // The outer lambda prepares a world and returns the call to measure, b.Play. A repeated
        // preparation first disposes the host before it, which is null the first time.
        Assert.Equal(0, Allocations.Least(() =>
        {
            host?.Dispose();
            (host, a, b) = TwoBursts();
            a.Play(); // the first play makes the world's storage
            host.Step();
            // More than the 12 of the first burst, so storage sized only for that one would not
            // do.
            b.count = 50;
            return b.Play;
        }));
        using var _ = host;
        host.Step();
        Assert.Equal((12, 50), (a.AliveCount, b.AliveCount));
        Assert.Equal(50, Positions(b).Distinct().Count()); // each its own storage: nothing written over by the other
    }

    [Fact]
    public void A_burst_played_again_after_a_rewind_draws_what_a_new_burst_played_twice_would()
    {
        var (reused, a1, _) = TwoBursts();
        using var r = reused;
        a1.Play();
        a1.Play(); // its own generator from here
        a1.Rewind();
        a1.Play();
        a1.Play(); // the kept generator, reseeded
        reused.Step();

        var (fresh, a2, b2) = TwoBursts();
        using var f = fresh;
        // One play stands for both of a1's before its rewind: the second drew from a1's own
        // generator and took nothing from the world's.
        a2.Play();
        b2.Play();
        b2.Play();
        fresh.Step();
        Assert.Equal(Positions(b2), Positions(a1));
    }
}
