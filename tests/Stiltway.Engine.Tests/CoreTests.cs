/*
 * Exercises the engine core headless: rotations, the transform tree, the order of steps in a
 * frame, coroutines and delayed calls, messages, templates and repeatable runs. A test makes a
 * HeadlessHost first, then its objects, and moves time on only by stepping that host, so nothing
 * depends on the wall clock. Small private components record what the world calls on them, and the
 * assertions compare those records with the expected order or count. The frame tests share one
 * static list, which each of them clears before it builds anything.
 */
using System.Collections;
using System.Numerics;

namespace Stiltway.Engine.Tests;

public class RotationTests
{
    /// <summary>
    /// Compares by distance rather than by component, strictly below eps. The default of 1e-4
    /// leaves room for single-precision rounding at the small magnitudes used here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Known_vectors()
    {
        // A heading of 90 degrees carries forward (+Z) to right (+X), which fixes the sign of H.
        Near(new Vector3(1, 0, 0), Rot.Apply(Rot.H(90), Vector3.UnitZ));
        // A positive tilt points forward downwards: y = -sin 30 = -0.5 and z = cos 30 = 0.866.
        Near(new Vector3(0, -0.5f, 0.8660254f), Rot.Apply(Rot.T(30), Vector3.UnitZ));
        Near(new Vector3(0, 1, 0), Rot.Apply(Rot.Z(90), Vector3.UnitX));
        // Euler (x, y, z) = H(y)·T(x)·Z(z): z first, then x, then y.
        var e = Rot.Euler(30, 90, 0);
        // Tilting by 30 gives (0, -0.5, 0.866), and the heading of 90 then carries z over to x.
        // Were the heading applied first, forward would become +X, which a turn about X leaves
        // alone, and the result would be (1, 0, 0).
        Near(new Vector3(0.8660254f, -0.5f, 0), Rot.Apply(e, Vector3.UnitZ));
        // With three non-zero angles and a vector off the axes, a change in the order of the turns
        // shows. The innermost call is the first turn.
        var manual = Rot.Apply(Rot.H(40), Rot.Apply(Rot.T(20), Rot.Apply(Rot.Z(70), new Vector3(0.3f, 0.5f, 0.7f))));
        Near(manual, Rot.Apply(Rot.Euler(20, 40, 70), new Vector3(0.3f, 0.5f, 0.7f)));
    }

    /// <summary>
    /// The angles may come back as another triple for the same rotation, so the test compares the
    /// rotations they build and not the numbers.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 180)]
    [InlineData(0, 0, 90)]
    public void Euler_round_trip(float x, float y, float z)
    {
        var back = Rot.ToEuler(Rot.Euler(x, y, z));
        var q1 = Rot.Euler(x, y, z);
        var q2 = Rot.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
    }
}

public class TransformTests
{
    [Fact]
    public void Hierarchy_converts_points_and_keeps_pose_on_reparent()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.rotation = Rot.H(90);
        var b = new GameObject("b", a.transform);
        b.transform.localPosition = new Vector3(0, 0, 2);
        // The local (0, 0, 2) is turned by the parent's heading of 90 to (2, 0, 0) and then moved
        // by (10, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), b.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), b.transform.forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), a.transform.InverseTransformPoint(b.transform.position)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), b.transform.right) < 1e-4f);

        // With true the world pose is kept, so the local position is rewritten to (12, 0, 0) once
        // there is no parent.
        b.transform.SetParent(null, true);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), b.transform.position) < 1e-4f);
        // With false the local numbers are kept and the world pose changes: (12, 0, 0) turned by
        // 90 is (0, 0, -12), plus the parent's (10, 0, 0) gives (10, 0, -12).
        b.transform.SetParent(a.transform, false);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), b.transform.position) > 1f);
    }

    [Fact]
    public void A_descendant_seen_between_moves_of_its_ancestors_is_seen_to_change_and_follows()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        var t = c.transform;
        // A watcher as the physics and the renderers are: it notes the version, then reads the pose.
        int seen = t.Version;
        Vector3 at = t.position;

        // Moves a node above the watched one and looks as a watcher does, version first and pose
        // second. With readBetween the pose is read before the version is compared, so bringing
        // the cached pose up to date must not hide that a move took place. Only a difference from
        // the last seen version is required, not a particular step.
        void Move(Transform node, Vector3 to, bool readBetween)
        {
            node.localPosition = to;
            if (readBetween) _ = t.position;
            Assert.NotEqual(seen, t.Version);
            seen = t.Version;
            at = t.position;
        }

        Move(a.transform, new Vector3(5, 0, 0), readBetween: false);
        Assert.Equal(new Vector3(5, 0, 1), at);
        // Two moves before the next look: the second one meets a subtree that is dirty already.
        a.transform.localPosition = new Vector3(6, 0, 0);
        // The watcher has not looked since the previous Move, so one look covers both changes: (6,
        // 0, 0) + (0, 2, 0) + (0, 0, 1) = (6, 2, 1).
        Move(b.transform, new Vector3(0, 2, 0), readBetween: false);
        Assert.Equal(new Vector3(6, 2, 1), at);
        // Read by someone else between the moves: the subtree is clean again and the next move must mark it.
        b.transform.localPosition = new Vector3(0, 3, 0);
        _ = t.position;
        Move(a.transform, new Vector3(7, 0, 0), readBetween: true);
        Assert.Equal(new Vector3(7, 3, 1), at);
        // A node given a parent that has moved and not been read.
        var d = new GameObject("d");
        a.transform.localPosition = new Vector3(8, 0, 0);
        // The new child has a zero local position, so it must sit exactly where c is. It joins
        // while the move to 8 is still unread, and the move to 9 must reach it as well.
        d.transform.SetParent(c.transform, false);
        a.transform.localPosition = new Vector3(9, 0, 0);
        Assert.Equal(new Vector3(9, 3, 1), d.transform.position);
    }

    [Fact]
    public void Children_taken_off_from_the_end_the_front_or_between_leave_the_others_in_order()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var kids = Enumerable.Range(0, 6).Select(i => new GameObject("k" + i, root).transform).ToList();
        // Takes the last child, then the first, then k2 from between k1 and k3. Destroying k4, by
        // then the last, leaves k1 and k3.
        kids[5].SetParent(null);
        kids[0].SetParent(null);
        kids[2].SetParent(null);
        // The immediate form takes the child off its parent within the call; no frame is stepped
        // before the children are counted.
        host.World.DestroyImmediate(kids[4].gameObject);
        Assert.Equal(new[] { "k1", "k3" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, 3f, 0.5f, 0f, 90f, 0f)]
    [InlineData(-1f, 2f, 4f, 30f, 45f, 60f)]
    public void A_point_is_scaled_then_turned_then_moved(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").transform;
        var scale = new Vector3(sx, sy, sz);
        var turn = Rot.Euler(ex, ey, ez);
        var move = new Vector3(3, -2, 7);
        t.localScale = scale;
        t.localRotation = turn;
        t.localPosition = move;
        var p = new Vector3(0.3f, -1.5f, 2f);
        // Worked out without the transform, as the reference. In the second row p * scale is (0.6,
        // -4.5, 1), the heading of 90 makes it (1, -4.5, -0.6), and the move gives (4, -6.5, 6.4).
        // The third row adds a mirrored axis. No scale is zero, since the inverse below could not
        // then recover the point.
        var expected = Rot.Apply(turn, p * scale) + move;
        Assert.True(Vector3.Distance(expected, t.TransformPoint(p)) < 1e-4f, $"{t.TransformPoint(p)}");
        Assert.True(Vector3.Distance(p, t.InverseTransformPoint(expected)) < 1e-4f);
    }

    [Fact]
    public void Instance_ids_are_non_zero_and_unique()
    {
        using var host = new HeadlessHost();
        var ids = new HashSet<int>();
        // HashSet.Add returns false for a value it already holds, so the loop fails at the first
        // repeated id.
        for (int i = 0; i < 100; i++) Assert.True(ids.Add(new GameObject().InstanceId));
        Assert.DoesNotContain(0, ids);
    }
}

public class FrameTests
{
    /// <summary>
    /// The call log of all the components in this class, in the order the world ran them. It is
    /// static, so a test must clear it first or it sees entries of an earlier one. xUnit runs the
    /// tests of one class one after another, which keeps two of them from writing to it at once.
    /// </summary>
    public static readonly List<string> Calls = new();

    [ExecutionOrder(-10)]
    private sealed class Early : Component
    {
        protected internal override void Awake() => Calls.Add("early.awake");
        protected internal override void Start() => Calls.Add("early.start");
        protected internal override void Update() => Calls.Add("early.update");
        protected internal override void LateUpdate() => Calls.Add("early.late");
    }

    [ExecutionOrder(10)]
    private sealed class Late : Component
    {
        protected internal override void Awake() => Calls.Add("late.awake");
        protected internal override void Start()
        {
            Calls.Add("late.start");
            StartCoroutine(Seq());
        }
        protected internal override void Update() => Calls.Add("late.update");
        protected internal override void LateUpdate() => Calls.Add("late.late");
        /// <summary>
        /// StartCoroutine runs this up to its first yield, so seq.begin lands right after
        /// late.start. The null wait resumes in the next frame between the updates and the late
        /// updates, and the end-of-frame wait after the late updates.
        /// </summary>
        private IEnumerator Seq()
        {
            Calls.Add("seq.begin");
            yield return null;
            Calls.Add("seq.nextframe");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("seq.endofframe");
        }
        protected internal override void OnDestroy() => Calls.Add("late.destroy");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Frame_order_follows_declared_order_not_creation_order()
    {
        Calls.Clear();
        var host = new HeadlessHost();
        GameObject? lateObj = null;
        host.Build(() =>
        {
            lateObj = new GameObject("late");
            // The component with the higher order is created first, so declared order and creation
            // order disagree and the log shows which one a step follows.
            lateObj.AddComponent<Late>();
            new GameObject("early").AddComponent<Early>();
        });
        Assert.Empty(Calls); // creation steps wait for the first frame
        host.Step();
        // Awake runs in creation order, late before early; Start, Update and LateUpdate run in
        // declared order, -10 before 10. Each step finishes for both components before the next
        // one begins.
        Assert.Equal(new[] { "late.awake", "early.awake", "early.start", "late.start", "seq.begin", "early.update", "late.update", "early.late", "late.late" }, Calls);
        Calls.Clear();
        host.World.Destroy(lateObj!);
        Assert.False(lateObj!.IsDestroyed); // deferred to the end of the frame
        host.Step();
        // The object marked for destruction still gets a whole frame, its coroutine included, and
        // OnDestroy comes last.
        Assert.Equal(new[] { "early.update", "late.update", "seq.nextframe", "early.late", "late.late", "seq.endofframe", "late.destroy" }, Calls);
        Assert.True(lateObj.IsDestroyed);
        Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "early.update", "early.late" }, Calls);
    }

    [Fact]
    public void The_host_draws_after_the_late_updates_and_before_the_end_of_frame_and_in_a_paused_frame()
    {
        Calls.Clear();
        var host = new HeadlessHost();
        GameObject? lateObj = null;
        host.Build(() =>
        {
            lateObj = new GameObject("late");
            lateObj.AddComponent<Late>();
        });
        host.Step();
        Calls.Clear();
        host.World.Destroy(lateObj!);
        // The callback stands for the drawing. It must run once the late updates have settled the
        // poses and before objects marked for destruction go, so the frame still shows them.
        host.World.Step(1 / 60f, () => Calls.Add("render"));
        Assert.Equal(new[] { "late.update", "seq.nextframe", "late.late", "render", "seq.endofframe", "late.destroy" }, Calls);
        Calls.Clear();
        // The only object is destroyed by now, so the single entry comes from the paused frame's
        // own callback.
        host.World.StepPaused(() => Calls.Add("render"));
        host.Step();   // a headless step draws nothing
        Assert.Equal(new[] { "render" }, Calls);
    }

    private sealed class Starter : Component
    {
        public int Starts;
        protected internal override void Start() { Starts++; Calls.Add(name + ".start"); }
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_once_in_the_frame_after_it_is_switched_on()
    {
        Calls.Clear();
        var host = new HeadlessHost();
        // Three ways to be off before the first frame: the component itself, its object, or only
        // an ancestor of its object. Start must be held back in each.
        var disabled = new GameObject("disabled").AddComponent<Starter>();
        disabled.enabled = false;
        var hidden = new GameObject("hidden").AddComponent<Starter>();
        hidden.gameObject.SetActive(false);
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform).AddComponent<Starter>();
        parent.SetActive(false);
        host.Steps(3);
        Assert.Empty(Calls);

        // Switched on and off again within a frame, and on twice: one start each, in creation order.
        child.gameObject.SetActive(false);
        parent.SetActive(true);
        // The child is switched on before hidden, and hidden before disabled, the reverse of
        // creation order. The expected list therefore shows that pending starts are sorted by
        // creation and not by when they were switched on.
        child.gameObject.SetActive(true);
        hidden.gameObject.SetActive(true);
        disabled.enabled = true;
        disabled.enabled = false;
        disabled.enabled = true;
        host.Steps(3);
        Assert.Equal(new[] { "disabled.start", "hidden.start", "child.start" }, Calls);
        hidden.gameObject.SetActive(false);
        hidden.gameObject.SetActive(true);
        host.Step();
        // Start belongs to a component's life and not to each activation, so going off and on
        // again leaves the count at 1.
        Assert.Equal(1, hidden.Starts);
    }

    /// <summary>
    /// The only overridden step sits in a generic base class, so a search for overrides on the
    /// concrete type alone would miss it. GetType gives the runtime type, which makes the entry
    /// Derived.update.
    /// </summary>
    private abstract class StepsBelow<T> : Component
    {
        protected internal override void Update() => Calls.Add(GetType().Name + ".update");
    }

    private sealed class Derived : StepsBelow<int>
    {
        // Share a step's name without overriding it: never called by the world.
        public void LateUpdate(int times) => Calls.Add("overload");
        public new void Start() => Calls.Add("hiding start");
    }

    [Fact]
    public void Steps_overridden_in_a_base_class_run_and_methods_that_only_share_their_names_do_not()
    {
        Calls.Clear();
        var host = new HeadlessHost();
        new GameObject("derived").AddComponent<Derived>();
        host.Steps(2);
        // Two frames give two updates and nothing else: neither the overload with a parameter nor
        // the hiding Start has left an entry.
        Assert.Equal(new[] { "Derived.update", "Derived.update" }, Calls);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        Calls.Clear();
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        // The log is shared by the whole process, so the sink is taken off in the finally block
        // even when an assertion fails.
        Log.AddSink(log);
        try
        {
            host.Build(() =>
            {
                new GameObject("bad").AddComponent<Thrower>();
                new GameObject("good").AddComponent<Early>();
            });
            host.Step();
            // Late updates come after the updates, so this entry shows that the frame went on past
            // the exception.
            Assert.Contains("early.late", Calls);
            Assert.True(log.Contains("Update of Thrower on 'bad' failed"));
        }
        finally { Log.RemoveSink(log); }
    }
}

public class SequenceTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Invoked;
        /// <summary>
        /// Counts before it waits, so the first tick falls within StartCoroutine. It never ends by
        /// itself; only its object or component can stop it.
        /// </summary>
        public IEnumerator Every(float secs)
        {
            while (true)
            {
                Ticks++;
                yield return new WaitForSeconds(secs);
            }
        }
        /// <summary>
        /// Nothing refers to this method in code; Invoke finds it by the string "Ping", so the two
        /// must be renamed together.
        /// </summary>
        private void Ping() => Invoked++;
    }

    [Fact]
    public void Sequences_stop_with_their_object_and_delayed_calls_fire()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        Ticker t = null!;
        host.Build(() => t = new GameObject("t").AddComponent<Ticker>());
        host.Step();
        t.StartCoroutine(t.Every(0.5f));
        // Called at 0.1 and so due at 0.45, it fires once in the frame that reaches 0.5.
        t.Invoke("Ping", 0.35f);
        host.Steps(10); // one second
        Assert.Equal(3, t.Ticks); // at 0.1, 0.6, 1.1 (started at 0.1, now 1.1)
        Assert.Equal(1, t.Invoked);
        // Off and on with no frame in between is enough to end the sequence. The two seconds that
        // follow would otherwise bring about four more ticks.
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        host.Steps(20);
        Assert.Equal(3, t.Ticks); // deactivation stopped it for good

        t.Invoke("Ping", 1f);
        // The call is still a second away when its component is destroyed, and two seconds pass
        // without it.
        Component.Destroy(t);
        host.Steps(20);
        Assert.Equal(1, t.Invoked); // lost with the component
    }
}

public class MessageTests
{
    private sealed class Receiver : Component
    {
        public readonly List<object?> Got = new();
        public void Hello() => Got.Add("hello");
        /// <summary>
        /// Takes null as a value worth recording, so a message sent with a null argument can be
        /// told from one that never arrived.
        /// </summary>
        public void WithArg(GameObject? g) => Got.Add(g);
    }

    [Fact]
    public void Messages_reach_one_object_or_the_subtree()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var root = new GameObject("root");
            var r1 = root.AddComponent<Receiver>();
            var child = new GameObject("child", root.transform);
            var r2 = child.AddComponent<Receiver>();
            // SendMessage stays on the object itself, whereas BroadcastMessage below also reaches
            // its descendants. The root's list therefore holds "hello" at index 0 and the
            // broadcast at 1, while the child's begins with the broadcast.
            root.SendMessage("Hello");
            Assert.Single(r1.Got);
            Assert.Empty(r2.Got);
            root.BroadcastMessage("WithArg", root);
            Assert.Same(root, r1.Got[1]);
            Assert.Same(root, r2.Got[0]);
            // A null argument must still reach the method with one parameter and arrive as null.
            root.BroadcastMessage("WithArg", null);
            Assert.Null(r2.Got[1]);
            // A message nobody handles is logged and does not throw.
            new GameObject("empty").SendMessage("Hello");
            Assert.True(log.Contains("has no receiver"));
        }
        finally { Log.RemoveSink(log); }
    }
}

public class TemplateTests
{
    private sealed class Marker : Component
    {
        public bool Awoke;
        protected internal override void Awake() => Awoke = true;
    }

    [Fact]
    public void Copies_keep_the_template_local_pose_or_take_a_world_pose()
    {
        var host = new HeadlessHost();
        Resources.RegisterTemplate("Test/Thing", () =>
        {
            var g = new GameObject("Thing");
            g.transform.localPosition = new Vector3(1, 2, 3);
            g.transform.localRotation = Rot.H(45);
            // The marker sits on a child, so the copy is checked to hold the whole subtree and not
            // just its root.
            new GameObject("part", g.transform).AddComponent<Marker>();
            return g;
        });
        host.Step();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var t = Resources.LoadTemplate("Test/Thing")!;
        var copy = t.Instantiate(parent.transform);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        // The parent is unturned at x = 10, so the local (1, 2, 3) lands at (11, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(11, 2, 3), copy.transform.position) < 1e-4f);
        // No frame is stepped after the copy is made, so Awake has to run before Instantiate
        // returns.
        Assert.True(copy.GetComponentInChildren<Marker>()!.Awoke);
        // This overload puts the given pose in place of the template's own (1, 2, 3).
        var placed = t.Instantiate(new Vector3(0, 5, 0), Rot.H(90));
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), placed.transform.position) < 1e-4f);
        // An unknown name gives null and not an exception, so callers must check.
        Assert.Null(Resources.LoadTemplate("Test/Missing"));
        Assert.Null(Resources.LoadSprite("No/Such"));
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Its path depends on the world's random numbers, on the mouse button and on the frame time,
    /// so a difference in any of them moves the object.
    /// </summary>
    private sealed class Wobbler : Component
    {
        private Random _r = null!;
        protected internal override void Start() => _r = gameObject.World.NewRandom();
        protected internal override void Update()
        {
            float dir = Input.GetMouseButton(0) ? 1f : -1f;
            transform.position += new Vector3((float)_r.NextDouble() * dir, 0, Time.deltaTime);
        }
    }

    /// <summary>
    /// Presses at frames 0, 17, 34 and so on and releases nine frames later, so the button is held
    /// for 9 frames of every 17. The position is recorded after each of 120 steps, which makes even
    /// a passing difference show.
    /// </summary>
    private static List<Vector3> Run(int seed)
    {
        var host = new HeadlessHost(seed);
        GameObject g = null!;
        host.Build(() => { g = new GameObject("w"); g.AddComponent<Wobbler>(); });
        var trace = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            if (i % 17 == 0) host.Press();
            if (i % 17 == 9) host.Release();
            host.Step();
            trace.Add(g.transform.position);
        }
        return trace;
    }

    [Fact]
    public void Same_seed_and_inputs_give_the_same_transforms()
    {
        // Positions are compared exactly, without a tolerance. The second assertion shows that the
        // seed really reaches the motion; without it a constant path would pass.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
