/*
 * Checks the tween engine by playing frames by hand in a headless world and comparing the outcome
 * with values worked out beforehand. A test first calls NewWorld, then creates tweens through the
 * static Tweens class, then advances time with World.Step or Steps, and asserts on the values the
 * tweens wrote. The order matters: the tweens must be created after the world whose steps are to
 * drive them. Near and SameRotation absorb rounding, while a plain Assert.Equal marks places where
 * a tween must land exactly. Tests about failures also hook a TweenLogCapture into the static Log,
 * and its disposal keeps it from collecting lines of later tests.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

/// <summary>Collects log lines of a test; removed on dispose.</summary>
internal sealed class TweenLogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public TweenLogCapture() => Log.AddSink(this);
    /// <summary>
    /// List is not made for concurrent writers, so the lock keeps lines from being lost or the list
    /// corrupted if messages arrive from more than one thread.
    /// </summary>
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public int Errors => Lines.Count(l => l.Level == LogLevel.Error);
    public int Warnings => Lines.Count(l => l.Level == LogLevel.Warning);
    public void Dispose() => Log.RemoveSink(this);
}

public class TweenTests
{
    private const float Dt = 0.25f;   // exact in binary, so frame times add up without drift

    /// <summary>
    /// Sets both switches explicitly because Tweens.Init is static and the recycling test turns
    /// recycling off through it; a test must not depend on which one ran before.
    /// </summary>
    private static World NewWorld()
    {
        var w = new HeadlessHost(3).World;
        Tweens.Init(recycle: true, safeMode: true);
        return w;
    }

    private static Transform Node(string name = "n") => new GameObject(name).transform;

    /// <summary>
    /// Plays equal frames one after another, so four frames at the default Dt make exactly one
    /// second. A frame count of zero leaves the world untouched.
    /// </summary>
    private static void Steps(World w, int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) w.Step(dt);
    }

    /// <summary>
    /// The comparison is strict and any comparison with NaN is false, so a tween that produces NaN
    /// fails here instead of slipping through.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. The limit 0.99999 lets the two differ by about half a degree.
    /// </summary>
    private static void SameRotation(Vector3 expectedEuler, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Rot.Euler(expectedEuler), actual)) > 0.99999f,
            $"expected {expectedEuler}, got {Rot.ToEuler(actual)}");

    /// <summary>
    /// Out-quad is 1 - (1 - t)², so a quarter of the way gives 1 - 0.5625 = 0.4375, which is 4.375
    /// of 10. The fourth frame reaches the end, and the two after it show that completion is not
    /// reported again.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad_and_completes_once()
    {
        var w = NewWorld();
        float v = 0;
        int done = 0;
        var t = Tweens.To(() => v, x => v = x, 10, 1).OnComplete(() => done++);
        Assert.Equal(0, v);   // nothing moves before the first tween update

        foreach (var expected in new[] { 4.375f, 7.5f, 9.375f })
        {
            w.Step(Dt);
            Near(expected, v);
            Assert.True(t.IsActive);
        }
        Steps(w, 3);
        Assert.Equal(10, v);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// No frame is played before the first asserts. OnComplete is chained after To has returned, so
    /// a tween that is already over must still run the callback, once, and must no longer count for
    /// its target.
    /// </summary>
    [Fact]
    public void Duration_zero_applies_in_the_creating_call()
    {
        var w = NewWorld();
        var slider = Node("slider");
        float v = 0.2f;
        int done = 0;
        var t = Tweens.To(() => v, x => v = x, 0.35f, 0, slider).OnComplete(() => done++);
        Assert.Equal(0.35f, v);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.CountOf(slider));

        var n = Node();
        Tweens.LocalMoveY(n, 3, 0);
        Assert.Equal(3, n.localPosition.Y);
        // Later frames must neither write the value again nor repeat the completion.
        Steps(w, 2);
        Assert.Equal(0.35f, v);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// With linear ease x equals the fraction of the current loop. After 1.25 s the second loop is
    /// a quarter through: Restart gives 0.25, Yoyo runs backwards and gives 0.75. A finished Yoyo
    /// rests at 0 after an even number of loops and at 1 after an odd number. Completion counts
    /// once for the whole run, and a count of -1 never gets there.
    /// </summary>
    [Theory]
    // loops, type, seconds played, expected x, still running
    [InlineData(3, LoopType.Restart, 1.25f, 0.25f, true)]
    [InlineData(3, LoopType.Restart, 3.0f, 1.0f, false)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f, true)]
    [InlineData(2, LoopType.Yoyo, 2.0f, 0.0f, false)]
    [InlineData(3, LoopType.Yoyo, 3.0f, 1.0f, false)]
    [InlineData(-1, LoopType.Yoyo, 10.25f, 0.25f, true)]
    [InlineData(-1, LoopType.Restart, 10.75f, 0.75f, true)]
    public void Loops(int loops, LoopType type, float seconds, float expected, bool running)
    {
        var w = NewWorld();
        var n = Node();
        int done = 0;
        var t = Tweens.LocalMove(n, new Vector3(1, 0, 0), 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        // The cast is exact because the seconds in the data are multiples of 0.25: 1.25 s gives 5
        // frames and 10.75 s gives 43.
        Steps(w, (int)(seconds / Dt));
        Near(expected, n.localPosition.X);
        Assert.Equal(running, t.IsActive);
        Assert.Equal(running ? 0 : 1, done);
    }

    [Fact]
    public void Delay_waits_and_reads_start_values_after_it()
    {
        var w = NewWorld();
        var n = Node();
        Tweens.LocalMove(n, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).SetDelay(0.5f);
        w.Step(Dt);
        n.localPosition = new Vector3(6, 0, 0);   // moved during the wait: the tween starts from here
        w.Step(Dt);
        // Two frames use up the delay of 0.5 s exactly, so the tween is at its start and the
        // position set during the wait must still stand.
        Assert.Equal(6, n.localPosition.X);
        Steps(w, 2);
        // Halfway from 6 to 10 is 8. A start value read at creation would have given 5.
        Near(8, n.localPosition.X);
    }

    /// <summary>
    /// Three ways to end a tween early, compared side by side at the halfway point. The static Kill
    /// works by target and returns how many tweens it ended, so it gives 1 here and 0 when asked
    /// again later.
    /// </summary>
    [Fact]
    public void Kill_complete_and_kill_with_complete()
    {
        var w = NewWorld();
        var a = Node("a"); var b = Node("b"); var c = Node("c");
        int doneA = 0, doneB = 0, doneC = 0;
        var ta = Tweens.LocalMove(a, Vector3.One, 1).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var tb = Tweens.LocalMove(b, Vector3.One, 1).SetEase(Ease.Linear).OnComplete(() => doneB++);
        Tweens.LocalMove(c, Vector3.One, 1).SetEase(Ease.Linear).OnComplete(() => doneC++);
        Steps(w, 2);

        ta.Kill();                                 // stays where it is, no completion
        tb.Complete();                             // jumps to the end, completion
        Assert.Equal(1, Tweens.Kill(c, complete: true));
        Near(new Vector3(0.5f), a.localPosition);
        Assert.Equal(Vector3.One, b.localPosition);
        Assert.Equal(Vector3.One, c.localPosition);
        Assert.Equal((0, 1, 1), (doneA, doneB, doneC));

        // Four more frames would carry a tween that was still running past its end, so unchanged
        // values prove that all three are really gone.
        Steps(w, 4);
        Near(new Vector3(0.5f), a.localPosition);
        Assert.Equal((0, 1, 1), (doneA, doneB, doneC));
        Assert.Equal(0, Tweens.Kill(c));
        tb.Complete();                             // a second completion does nothing
        Assert.Equal(1, doneB);
    }

    [Fact]
    public void Pause_and_play_by_target()
    {
        var w = NewWorld();
        var arrow = Node("arrow"); var other = Node("other");
        Tweens.LocalMove(arrow, new Vector3(1, 0, 0), 1).SetEase(Ease.Linear);
        Tweens.LocalMoveY(arrow, 1, 1).SetEase(Ease.Linear);
        Tweens.LocalMove(other, new Vector3(1, 0, 0), 2).SetEase(Ease.Linear);
        w.Step(Dt);

        Assert.Equal(2, Tweens.Pause(arrow));
        // The return value counts tweens that actually changed state, so pausing a second time
        // gives 0, while CountOf still includes the paused ones.
        Assert.Equal(0, Tweens.Pause(arrow));
        Assert.Equal(2, Tweens.CountOf(arrow));
        Steps(w, 2);
        Near(new Vector3(0.25f, 0.25f, 0), arrow.localPosition);
        // The other target was not paused: three frames are 0.75 s of its 2 s, which is 0.375.
        Near(0.375f, other.localPosition.X);

        Assert.Equal(2, Tweens.Play(arrow));
        w.Step(Dt);
        // Play resumes from the held time and does not catch up on the pause, so one frame leads
        // from 0.25 to 0.5.
        Near(new Vector3(0.5f, 0.5f, 0), arrow.localPosition);
        Assert.Equal(2, Tweens.Kill(arrow));
        Assert.Equal(0, Tweens.CountOf(arrow));
        Assert.Equal(1, Tweens.CountOf(other));
    }

    /// <summary>
    /// Angles are compared as rotations, so a target of 450° is met by a heading of 90°. The
    /// halfway check is the one that tells the directions apart, since the long way round ends in
    /// the same place.
    /// </summary>
    [Theory]
    // start Euler, target Euler, expected Euler halfway (linear)
    [InlineData(0, 350, 0, 0, 10, 0, 0, 0, 0)]          // 350° → 10° goes through 0
    [InlineData(0, 10, 0, 0, 350, 0, 0, 0, 0)]
    [InlineData(0, 80, 0, 0, 450, 0, 0, 85, 0)]         // an absolute heading past a full turn: +10°, not -350°
    [InlineData(0, 0, 90, 0, 0, -90, 0, 0, 0)]          // a half turn goes the way the numbers say: through 0
    [InlineData(-10, 0, 0, 10, 0, 0, 0, 0, 0)]          // pitch from -10 (read back as 350) to +10
    public void LocalRotateTakesTheShortestWay(float sx, float sy, float sz, float tx, float ty, float tz, float mx, float my, float mz)
    {
        var w = NewWorld();
        var n = Node();
        n.localEulerAngles = new Vector3(sx, sy, sz);
        Tweens.LocalRotate(n, new Vector3(tx, ty, tz), 1).SetEase(Ease.Linear);
        Steps(w, 2);
        SameRotation(new Vector3(mx, my, mz), n.localRotation);
        Steps(w, 2);
        SameRotation(new Vector3(tx, ty, tz), n.localRotation);
    }

    [Fact]
    public void Gauge_arrow_swings_back_and_forth_through_zero()
    {
        var w = NewWorld();
        var arrow = Node("arrow");
        arrow.localEulerAngles = new Vector3(0, 0, 90);
        Tweens.LocalRotate(arrow, new Vector3(0, 0, -90), 1).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        // in-out-cubic at 0.25 is 0.0625: 90 - 180 × 0.0625 = 78.75
        var expected = new[] { 78.75f, 0f, -78.75f, -90f, -78.75f, 0f, 78.75f, 90f, 78.75f };
        foreach (var z in expected)
        {
            w.Step(Dt);
            SameRotation(new Vector3(0, 0, z), arrow.localRotation);
        }
        Assert.Equal(1, Tweens.Pause(arrow));
        var held = arrow.localRotation;
        Steps(w, 3);
        // Exact equality, since a paused tween must not write at all, not even a value that is
        // nearly the same.
        Assert.Equal(held, arrow.localRotation);
        Assert.Equal(1, Tweens.Kill(arrow));
    }

    /// <summary>
    /// The moved and turned parent makes world and local values differ, so Move and Rotate pass
    /// only if they work on world values. The Local tweens are checked against local positions.
    /// </summary>
    [Fact]
    public void Transform_tweens_land_on_their_targets()
    {
        var w = NewWorld();
        var parent = Node("parent");
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Rot.H(90);
        var child = new GameObject("child", parent).transform;
        child.localPosition = new Vector3(1, 2, 3);
        var spinner = new GameObject("spinner", parent).transform;
        var coin = Node("coin");
        coin.localPosition = new Vector3(1, 1, 1);
        var snapped = Node("snapped");

        Tweens.Move(child, new Vector3(-4, 7, 2), 0.5f);
        Tweens.Rotate(spinner, new Vector3(0, 180, 0), 0.5f);
        Tweens.LocalMoveY(coin, 4, 0.5f);
        Tweens.LocalMove(snapped, new Vector3(10, 0, 0), 1, snapping: true).SetEase(Ease.Linear);

        w.Step(Dt);
        coin.localPosition = new Vector3(9, coin.localPosition.Y, 9);   // x and z stay free for others
        // A quarter of the way to 10 is 2.5, so without snapping x would not be whole in this
        // frame.
        Assert.Equal(MathF.Round(snapped.localPosition.X), snapped.localPosition.X);
        w.Step(Dt);
        Near(new Vector3(-4, 7, 2), child.position);
        SameRotation(new Vector3(0, 180, 0), spinner.rotation);
        // The 9s written from outside halfway through survive, because LocalMoveY changes y alone.
        Assert.Equal(new Vector3(9, 4, 9), coin.localPosition);
        Steps(w, 2);
        Assert.Equal(10, snapped.localPosition.X);
    }

    /// <summary>
    /// Thirty frames last 0.5 s and the shake only 0.36 s, so the final frames test the rest
    /// position. The lower bound on the furthest distance keeps the test from passing when nothing
    /// shakes, and home must be met exactly so that repeated shakes cannot add up to a drift.
    /// </summary>
    [Fact]
    public void Shake_stays_within_strength_and_returns_home()
    {
        var w = NewWorld();
        var n = Node();
        var home = new Vector3(1, 2, 3);
        n.localPosition = home;
        Tweens.ShakePosition(n, 0.36f, 0.18f, vibrato: 25, randomness: 90);
        float furthest = 0;
        for (int i = 0; i < 30; i++)
        {
            w.Step(1f / 60f);
            float d = Vector3.Distance(home, n.localPosition);
            Assert.True(d <= 0.18f + 1e-4f, $"shook {d} away");
            furthest = MathF.Max(furthest, d);
        }
        Assert.True(furthest > 0.05f);
        Assert.Equal(home, n.localPosition);
        Assert.Equal(0, Tweens.CountOf(n));
    }

    [Fact]
    public void Safe_mode_drops_tweens_of_destroyed_targets_silently()
    {
        var w = NewWorld();
        using var log = new TweenLogCapture();
        var gold = Node("gold");
        int done = 0;
        Tweens.LocalMoveY(gold, 3, 1).OnComplete(() => done++);
        var slider = Node("slider");
        float v = 0;
        // The last argument ties a plain value tween to an object, so the tween goes away with the
        // slider even though its setter never touches it.
        Tweens.To(() => v, x => v = x, 1, 1, slider);
        var keeper = Node("keeper");
        var seq = Tweens.Sequence()
            .Insert(0, Tweens.LocalMoveY(Node("doomed"), 1, 1))
            .Insert(0, Tweens.LocalMoveY(keeper, 1, 1).SetEase(Ease.Linear));
        w.Step(Dt);

        w.Destroy(gold.gameObject);
        w.Destroy(slider.gameObject);
        w.Destroy(GameObject.Find("doomed")!);
        w.Step(Dt);   // destroyed at the end of this frame
        var heldY = gold.localPosition.Y;
        // Eight frames make 2 s in total, twice the length of the tweens, so one that had outlived
        // its target would have completed and moved gold by now.
        Steps(w, 6);

        Assert.Equal(0, done);
        Assert.Equal(heldY, gold.localPosition.Y);
        Assert.Equal(0, Tweens.CountOf(gold) + Tweens.CountOf(slider));
        Assert.Equal(1, keeper.localPosition.Y);   // the sequence went on without the dead child
        Assert.False(seq.IsActive);
        Assert.Equal(0, w.Tweens.ActiveCount);
        Assert.Equal(0, log.Errors);
    }

    /// <summary>
    /// The measured part creates four tweens at once although only one has been used and returned
    /// before, so the pool has to hold enough of them in advance.
    /// </summary>
    [Fact]
    public void Value_tweens_overlapping_for_the_first_time_make_no_tween()
    {
        World w = null!;
        var values = new float[4];
        var getters = new Func<float>[4];
        var setters = new Action<float>[4];
        // The delegates are built up front because creating a capturing lambda allocates and would
        // spoil the measurement. The copy k is needed since lambdas in a for loop share one
        // variable i.
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            getters[k] = () => values[k];
            setters[k] = v => values[k] = v;
        }
        Assert.Equal(0, Allocations.Least(() =>
        {
            w = NewWorld();
            Array.Clear(values);
            Tweens.To(getters[0], setters[0], 1f, 0.2f);
            Steps(w, 10); // the first one is done and back in the pool
            // The world and the warm-up belong to the preparation. The returned lambda holds just
            // the calls whose allocations must be zero.
            return () =>
            {
                for (int i = 0; i < 4; i++) Tweens.To(getters[i], setters[i], 2f, 0.2f);
            };
        }));
        Steps(w, 10);
        Assert.All(values, v => Near(2f, v));
    }

    /// <summary>
    /// A tween of 0.2 s ends within the first frame of 0.25 s, so each round starts with its ten
    /// tweens free again. A thousand tweens may therefore use at most ten objects, told apart by
    /// reference and not by Equals.
    /// </summary>
    [Fact]
    public void Recycling_reuses_finished_tweens()
    {
        var w = NewWorld();
        var nodes = new Transform[10];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = Node();
        var seen = new HashSet<Tween>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 100; round++)
        {
            foreach (var n in nodes) seen.Add(Tweens.LocalMove(n, new Vector3(round, 0, 0), 0.2f));
            Steps(w, 2);
        }
        Assert.True(seen.Count <= nodes.Length, $"{seen.Count} distinct tweens for {nodes.Length} at a time");
        Assert.True(w.Tweens.PooledCount <= nodes.Length);
        Assert.Equal(new Vector3(99, 0, 0), nodes[0].localPosition);

        // With recycling off, three tweens played one after another must be three separate
        // objects.
        Tweens.Init(recycle: false);
        seen.Clear();
        for (int round = 0; round < 3; round++)
        {
            seen.Add(Tweens.LocalMove(nodes[0], Vector3.Zero, 0.2f));
            Steps(w, 2);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_failing_tween_is_dropped_and_the_others_run_on()
    {
        var w = NewWorld();
        using var log = new TweenLogCapture();
        float v = 0;
        Tweens.To(() => v, _ => throw new InvalidOperationException("bad setter"), 1, 1);
        Tweens.To(() => 0, x => { }, 1, 0.25f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        var n = Node();
        Tweens.LocalMove(n, Vector3.One, 0.5f);
        Steps(w, 3);
        Assert.Equal(Vector3.One, n.localPosition);
        // One error for the setter and one for the callback. Had the first tween stayed alive, its
        // setter would have thrown in each of the three frames and logged more.
        Assert.Equal(2, log.Errors);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }
}
