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
        Assert.Equal(0, a1.AliveCount);
        a1.Play();
        reused.Step();

        var (fresh, a2, b2) = TwoBursts();
        a2.Play();
        fresh.Step();
        b2.Play();
        fresh.Step();

        Assert.Equal(12, a1.AliveCount);
        Assert.Equal(Positions(b2), Positions(a1));
        reused.Dispose();
        fresh.Dispose();
    }
}
