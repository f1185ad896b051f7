
/*
 * Drives tween sequences by stepping a headless world a quarter second at a time and comparing
 * exact values. NewWorld sets up the world and the static Tweens, Rig builds a one-second sequence
 * of three overlapping tweens that record their completion order, and the tests then step,
 * complete, kill or loop it. NewWorld must come before a tween is made.
 */
namespace Stiltway.Engine.Tests;

public class TweenSequenceTests
{
    /// <summary>
    /// A quarter is exact in binary floating point, so four steps make exactly 1 second and values
    /// can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>Five working values animated side by side, like the camera's victory move.</summary>
    private sealed class Rig
    {
        public float A, B, C;
        public readonly List<string> Done = new();
        public readonly Sequence Seq;

        public Rig()
        {
            // A over 1 s, B ends early at 0.5 s, C starts at 0.5 s.
            Seq = Tweens.Sequence()
                .Insert(0, Tweens.To(() => A, v => A = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => Done.Add("A")))
                .Insert(0, Tweens.To(() => B, v => B = v, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => Done.Add("B")))
                .Insert(0.5f, Tweens.To(() => C, v => C = v, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => Done.Add("C")));
            Seq.OnComplete(() => Done.Add("seq"));
        }
    }

    private static World NewWorld()
    {
        var w = new HeadlessHost(1).World;
        Tweens.Init();
        return w;
    }

    [Fact]
    public void Inserted_tweens_run_side_by_side_and_children_start_when_reached()
    {
        var w = NewWorld();
        var r = new Rig();
        Assert.Equal(1f, r.Seq.Duration);
        w.Step(Dt);
        Assert.Equal(1, w.Tweens.ActiveCount);   // the children run through the sequence only
        Assert.Equal((0.25f, 0.5f, 0f), (r.A, r.B, r.C));

        r.C = 5;   // C has not started yet: it starts from the value it finds at 0.5 s
        w.Step(Dt);
        Assert.Equal((0.5f, 1f, 5f), (r.A, r.B, r.C));
        Assert.Equal(new[] { "B" }, r.Done);

        w.Step(Dt);
        // C started from 5 and is halfway to 1 after 0.25 of its 0.5 seconds: 5 + (1 - 5) * 0.5 =
        // 3.
        Assert.Equal((0.75f, 1f, 3f), (r.A, r.B, r.C));
        w.Step(Dt);
        Assert.Equal((1f, 1f, 1f), (r.A, r.B, r.C));
        // B ends at 0.5 s. A and C end together at 1 s and report in the order inserted, before
        // the sequence itself.
        Assert.Equal(new[] { "B", "A", "C", "seq" }, r.Done);
        Assert.False(r.Seq.IsActive);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_sequence_completes_its_children()
    {
        var w = NewWorld();
        var r = new Rig();
        w.Step(Dt);
        r.Seq.Complete();
        Assert.Equal((1f, 1f, 1f), (r.A, r.B, r.C));
        // Completed at once, the children report in insertion order, so A comes before B although
        // B would have ended first.
        Assert.Equal(new[] { "A", "B", "C", "seq" }, r.Done);
        r.Seq.Complete();   // finished: nothing more happens
        r.Seq.Kill();
        w.Step(Dt);
        Assert.Equal(4, r.Done.Count);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_where_they_are()
    {
        var w = NewWorld();
        var r = new Rig();
        w.Step(Dt);
        r.Seq.Kill();
        w.Step(Dt);
        Assert.Equal((0.25f, 0.5f, 0f), (r.A, r.B, r.C));
        // Killing is not completing: no callback runs, and values stay as the last step left them.
        Assert.Empty(r.Done);
        Assert.Throws<InvalidOperationException>(() => r.Seq.Insert(0, Tweens.To(() => 0, _ => { }, 1, 1)));
    }

    [Fact]
    public void Append_places_after_the_end_and_loops_restart_the_timeline()
    {
        var w = NewWorld();
        float a = 0, b = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2);
        Assert.Equal(1f, seq.Duration);
        // At 0.75 s a is done and b is halfway.
        Steps(w, 3);
        Assert.Equal((1f, 0.5f), (a, b));
        // Five steps make 1.25 s, which is 0.25 s into the second loop.
        Steps(w, 2);   // second loop: both back at their start values, a on its way again
        Assert.Equal((0.5f, 0f), (a, b));
        // Eight steps make 2 s, the end of both loops.
        Steps(w, 3);
        Assert.Equal((1f, 1f), (a, b));
        Assert.False(seq.IsActive);

        // A tween belongs to one sequence only.
        var t = Tweens.To(() => 0, _ => { }, 1, 1);
        Tweens.Sequence().Insert(0, t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Insert(0, t));
    }

    private static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Dt);
    }
}
