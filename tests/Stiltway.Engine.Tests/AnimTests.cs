/*
 * Steps a headless world by hand and checks the poses and weights that an AnimationPlayer gives to
 * a small tree of nodes. Model builds the tree and its clips, and each test takes a new one, plays
 * clips by name and advances time with Steps. Because the step is fixed, a number of steps stands
 * for an exact moment in a clip or fade, and the expected values follow from linear interpolation
 * between keys. The last tests also count log warnings and allocated bytes.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

public class AnimTests
{
    /// <summary>
    /// Twenty steps make one second, so 4 steps are 0.2 s and the default fade of 0.3 s takes 6.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>A model with a body and a foot under it, and clips that key them.</summary>
    private sealed class Model
    {
        public readonly World World = new HeadlessHost(2).World;
        public readonly AnimationPlayer Player;
        public readonly Transform Body, Foot, Head;

        public Model()
        {
            var root = new GameObject("car");
            // The object names form the paths that clips use, counted from the player's own
            // object: foot is "body/foot". Renaming or moving a node breaks the keys that name it.
            Body = new GameObject("body", root.transform).transform;
            Foot = new GameObject("foot", Body).transform;
            Head = new GameObject("head", root.transform).transform;
            Player = root.AddComponent<AnimationPlayer>();
            // "idle" and "run2" hold the body still at x = 5 and x = 1: easy to read a blend from.
            Player.AddClip(new AnimationClip("idle", 1, true).Key("body", AnimProperty.Position, 0, new Vector3(5, 0, 0)));
            Player.AddClip(new AnimationClip("run2", 1, true).Key("body", AnimProperty.Position, 0, new Vector3(1, 0, 0)));
            // Over its one second, body x equals the time and the foot turns 90 degrees times the
            // time, so a pose shows directly how far the clip has run.
            Player.AddClip(new AnimationClip("run", 1, true)
                .Key("body", AnimProperty.Position, 0, Vector3.Zero)
                .Key("body", AnimProperty.Position, 1, new Vector3(1, 0, 0))
                .Key("body/foot", AnimProperty.Rotation, 0, Vector3.Zero)
                .Key("body/foot", AnimProperty.Rotation, 1, new Vector3(0, 90, 0)));
            // The empty path keys the player's own object. Foot y is twice the time, reaching 1 at
            // the end of the half second.
            Player.AddClip(new AnimationClip("goup", 0.5f, false)
                .Key("", AnimProperty.Scale, 0, Vector3.One)
                .Key("body/foot", AnimProperty.Position, 0, Vector3.Zero)
                .Key("body/foot", AnimProperty.Position, 0.5f, new Vector3(0, 1, 0)));
        }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) World.Step(Dt);
        }
    }

    /// <summary>
    /// Allows for the rounding that builds up when many float steps of 0.05 are added; the
    /// comparison is strict, so NaN fails as well.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Play_starts_at_once_and_stops_the_others()
    {
        var m = new Model();
        m.Player.Play("run");
        m.Steps(4);
        Assert.True(m.Player.IsPlaying("run"));

        // Play switches without a blend: a single step later the body is exactly at idle's 5, with
        // nothing of run mixed in.
        m.Player.Play("idle");
        m.Steps(1);
        Assert.False(m.Player.IsPlaying("run"));
        Assert.True(m.Player.IsPlaying("idle"));
        Assert.Equal("idle", m.Player.CurrentClip);
        Assert.Equal(new Vector3(5, 0, 0), m.Body.localPosition);
        // The foot was turned by run, and idle has no key for it.
        var footTurn = m.Foot.localRotation;
        m.Steps(3);
        Assert.Equal(footTurn, m.Foot.localRotation);   // keyed by no playing clip: keeps its pose
    }

    [Fact]
    public void Cross_fade_blends_over_the_fade_then_stops_the_others()
    {
        var m = new Model();
        m.Player.Play("idle");
        m.Steps(1);
        m.Player.CrossFade("run2");   // 0.3 s
        // Three steps are 0.15 s, half of the fade, so the body is at 0.5 * 5 + 0.5 * 1 = 3.
        m.Steps(3);
        Near(0.5f, m.Player.GetWeight("run2"));
        Near(0.5f, m.Player.GetWeight("idle"));
        Near(3, m.Body.localPosition.X);
        Assert.True(m.Player.IsPlaying("idle"));

        m.Steps(3);
        Assert.False(m.Player.IsPlaying("idle"));
        Assert.Equal(1, m.Player.GetWeight("run2"));
        Near(1, m.Body.localPosition.X);
        Assert.Equal("run2", m.Player.CurrentClip);

        // A second fade begun mid-way starts from the weights it finds; they still sum to 1.
        m.Player.CrossFade("idle", 0.2f);
        // Two steps are half of the 0.2 s fade, so the next fade starts while idle and run2 both
        // still carry weight, and three clips share the sum.
        m.Steps(2);
        m.Player.CrossFade("run");
        m.Steps(1);
        float sum = m.Player.GetWeight("idle") + m.Player.GetWeight("run2") + m.Player.GetWeight("run");
        Near(1, sum);
    }

    [Fact]
    public void One_shot_clip_stops_at_its_end_and_holds_the_end_pose()
    {
        var m = new Model();
        m.Player.Play("goup");
        // Nine steps reach 0.45 s, where foot y is 0.9; the tenth lands on the clip's length of
        // 0.5 s and ends it.
        m.Steps(9);
        Assert.True(m.Player.IsPlaying("goup"));
        Near(0.9f, m.Foot.localPosition.Y);
        m.Steps(1);
        Assert.False(m.Player.IsPlaying("goup"));
        Assert.Null(m.Player.CurrentClip);
        Assert.Equal(new Vector3(0, 1, 0), m.Foot.localPosition);
        // Further steps show that a finished clip neither resets the foot nor moves it on.
        m.Steps(5);
        Assert.Equal(new Vector3(0, 1, 0), m.Foot.localPosition);

        m.Player.Play("goup");   // a finished one-shot plays again from the start
        m.Steps(1);
        Near(0.1f, m.Foot.localPosition.Y);
    }

    [Fact]
    public void Looping_clip_wraps_and_rotations_slerp()
    {
        var m = new Model();
        m.Player.Play("run");
        m.Steps(25);   // 1.25 s into a 1 s loop
        Assert.True(m.Player.IsPlaying("run"));
        Near(0.25f, m.Body.localPosition.X);
        // Quaternions q and -q are the same rotation, hence the absolute value. A quarter of 90
        // degrees is 22.5.
        Assert.True(MathF.Abs(Quaternion.Dot(Rot.H(22.5f), m.Foot.localRotation)) > 0.99999f);
        m.Player.Speed = 2;
        // Five steps at double speed add 0.5 s to the 0.25 already reached, giving x = 0.75.
        m.Steps(5);
        Near(0.75f, m.Body.localPosition.X);
        Assert.Equal(Vector3.Zero, m.Head.localPosition);
    }

    [Fact]
    public void Unknown_clips_and_nodes_are_reported_and_skipped()
    {
        var m = new Model();
        using var log = new TweenLogCapture();
        m.Player.Play("nope");
        Assert.False(m.Player.IsPlaying("nope"));
        // One good key beside the bad one shows that a missing node costs only its own track, not
        // the whole clip.
        m.Player.AddClip(new AnimationClip("broken", 1, true)
            .Key("missing/node", AnimProperty.Position, 0, Vector3.One)
            .Key("head", AnimProperty.Position, 0, new Vector3(0, 2, 0)));
        m.Player.Play("broken");
        m.Steps(2);
        Assert.Equal(new Vector3(0, 2, 0), m.Head.localPosition);
        // One warning for the unknown clip and one for the missing node; the second step adds no
        // more.
        Assert.Equal(2, log.Warnings);
        Assert.Equal(0, log.Errors);
    }

    /// <summary>
    /// Measures only the two CrossFade calls. Model, log capture and the returned delegate are all
    /// made in the arrange step, before the byte count is read. The variables m and log live
    /// outside it so that the test can go on with the state of the last try.
    /// </summary>
    [Fact]
    public void Clips_are_bound_ahead_so_a_first_cross_fade_makes_nothing_and_missing_nodes_are_reported_at_first_play()
    {
        Model m = null!;
        TweenLogCapture log = null!;
        Assert.Equal(0, Allocations.Least(() =>
        {
            // Each try opens a new capture, so the one from the try before is closed first; it is
            // null on the first try. The last capture is closed by the using below.
            log?.Dispose();
            m = new Model();
            log = new TweenLogCapture();
            m.Player.AddClip(new AnimationClip("tail", 1, true).Key("tail", AnimProperty.Position, 0, new Vector3(0, 3, 0)));
            m.Player.Play("idle");
            m.Steps(2);
            return () =>
            {
                m.Player.CrossFade("run");
                m.Player.CrossFade("goup");
            };
        }));
        using var _ = log;
        Assert.Equal(0, log.Warnings); // a clip keying a node not there yet says nothing until it plays

        // The node appears after AddClip but before the first Play, and the clip must still find
        // it.
        var tail = new GameObject("tail", m.Player.transform).transform;
        m.Player.Play("tail");
        m.Steps(1);
        Assert.Equal(new Vector3(0, 3, 0), tail.localPosition);
        Assert.Equal(0, log.Warnings);
    }
}
