using System.Numerics;

namespace Stiltway.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>Drives its object like the vehicle does, and lists the volumes it enters.</summary>
    private sealed class Probe : Component
    {
        public Vector3 velocity;
        public readonly List<string> Entered = new();
        public Action<Collider>? OnEnter;

        protected internal override void LateUpdate() => transform.position += velocity * Time.deltaTime;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Entered.Add(other.name);
            OnEnter?.Invoke(other);
        }
    }

    private static Probe Reporter(Vector3 position, Vector3 velocity, int layer = Layers.Default, float size = 0.5f)
    {
        var box = PhysicsFixture.Box("reporter", position, new Vector3(size), layer);
        box.reportsContacts = true;
        var probe = box.AddComponent<Probe>();
        probe.velocity = velocity;
        return probe;
    }

    private static BoxCollider Gate(string name, float z, float thickness = 0.2f, int layer = Layers.Default, Transform? parent = null) =>
        PhysicsFixture.Box(name, new Vector3(0, 0, z), new Vector3(4, 2, thickness), layer, trigger: true, parent: parent);

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    public void A_thin_volume_is_entered_exactly_once_at_any_frame_rate(int fps)
    {
        var host = new HeadlessHost { FrameTime = 1f / fps };
        Gate("gate", 5f);
        // Between two steps at 10 frames/s the reporter never overlaps the gate: 4.2 → 5.6.
        var probe = Reporter(Vector3.Zero, new Vector3(0, 0, 14));
        host.RunSeconds(1f);
        Assert.Equal(new[] { "gate" }, probe.Entered);
        host.RunSeconds(1f);
        Assert.Single(probe.Entered);

        // Back through it: left, so entered again.
        probe.velocity = new Vector3(0, 0, -14);
        host.RunSeconds(2f);
        Assert.Equal(new[] { "gate", "gate" }, probe.Entered);
    }

    [Fact]
    public void Staying_inside_gives_no_more_events_and_leaving_then_coming_back_gives_one()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        Gate("long", 5f, thickness: 6f);
        var probe = Reporter(Vector3.Zero, new Vector3(0, 0, 14));
        host.RunSeconds(0.5f);   // now inside at z = 7
        probe.velocity = new Vector3(0, 0, 1);
        host.RunSeconds(1f);     // still inside, moving slowly
        Assert.Single(probe.Entered);

        probe.velocity = new Vector3(0, 0, 14);
        host.RunSeconds(1f);     // out past z = 8
        probe.velocity = new Vector3(0, 0, -14);
        host.RunSeconds(1.2f);   // back in
        Assert.Equal(new[] { "long", "long" }, probe.Entered);
    }

    [Fact]
    public void Volumes_met_in_one_step_arrive_in_the_order_met()
    {
        var host = new HeadlessHost { FrameTime = 1f / 3f };
        // Driven towards -z, so that the grid lists them in the opposite order; all crossed in one step of 20 units.
        Gate("c", 5f);
        Gate("b", 10f);
        Gate("a", 15f);
        var probe = Reporter(new Vector3(0, 0, 19), new Vector3(0, 0, -60));
        host.Steps(3);
        Assert.Equal(new[] { "a", "b", "c" }, probe.Entered);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_volumes_are_never_reported()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        Gate("inactive", 2f).gameObject.SetActive(false);
        Gate("disabled", 3f).enabled = false;
        var pickup = new GameObject("pickup");
        Gate("pickup volume", 4f, parent: pickup.transform);
        Gate("destroys the pickup", 3.8f);
        Gate("solid", 6f).isTrigger = false;
        var late = Gate("deactivated while touched", 8f, thickness: 3f);
        var probe = Reporter(Vector3.Zero, new Vector3(0, 0, 10));
        // The first handler of the step destroys the pickup: its volume, met in the same step, is not reported.
        probe.OnEnter = v => { if (v.name == "destroys the pickup") host.World.Destroy(pickup); };

        host.RunSeconds(0.8f);
        Assert.Equal(new[] { "destroys the pickup", "deactivated while touched" }, probe.Entered);
        Assert.True(pickup.IsDestroyed);

        // Switched off and on while the reporter stays inside: it was left, so it is entered again.
        probe.velocity = Vector3.Zero;
        late.gameObject.SetActive(false);
        host.Step();
        late.gameObject.SetActive(true);
        host.Steps(3);
        Assert.Equal(new[] { "destroys the pickup", "deactivated while touched", "deactivated while touched" }, probe.Entered);
    }

    [Fact]
    public void Layer_collision_setting_decides_which_volumes_a_reporter_meets()
    {
        const int feet = 20, pads = 21, deaths = 22;
        using var host = new HeadlessHost { FrameTime = 0.1f };
        using (var other = new HeadlessHost())
        {
            // The matrix is the world's own: another session's setting changes nothing here.
            Layers.SetCollision(feet, pads, false);
        }
        Layers.SetCollision(feet, deaths, false);
        {
            Gate("pad", 3f, layer: pads);
            Gate("death", 6f, layer: deaths);
            var probe = Reporter(Vector3.Zero, new Vector3(0, 0, 14), layer: feet);
            host.RunSeconds(1f);
            Assert.Equal(new[] { "pad" }, probe.Entered);

            // Allowed again while inside a volume: it is touched from then on, once.
            Gate("wide death", 20f, thickness: 10f, layer: deaths);
            probe.transform.position = new Vector3(0, 0, 20);
            probe.velocity = Vector3.Zero;
            host.Steps(2);
            Layers.SetCollision(feet, deaths, true);
            host.Steps(3);
            Assert.Equal(new[] { "pad", "wide death" }, probe.Entered);
        }
    }

    [Fact]
    public void A_new_reporter_starts_where_it_is_and_a_jump_is_not_swept()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        Gate("on the way", 10f);
        Gate("at the start", 20f);
        Gate("at the revive point", 40f);
        host.Step();

        // Enabled far from the origin: only what it is inside counts.
        var probe = Reporter(new Vector3(0, 0, 20), Vector3.Zero);
        host.Steps(2);
        Assert.Equal(new[] { "at the start" }, probe.Entered);

        // Placed 20 units on in one frame (200 units/s): not driven through what lies between.
        probe.transform.position = new Vector3(0, 0, 40);
        host.Steps(2);
        Assert.Equal(new[] { "at the start", "at the revive point" }, probe.Entered);

        // Re-enabled elsewhere after being switched off: no sweep from where it was.
        probe.gameObject.SetActive(false);
        host.Step();
        probe.transform.position = new Vector3(0, 0, 5);
        probe.gameObject.SetActive(true);
        host.Steps(2);
        Assert.Equal(new[] { "at the start", "at the revive point" }, probe.Entered);
    }

    [Fact]
    public void Still_volumes_moved_through_their_parents_or_resized_are_met_at_the_next_step_and_a_late_reporter_reports()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var grand = new GameObject("grand");
        var parent = new GameObject("parent", grand.transform);
        var gate = Gate("moved gate", 0f, parent: parent.transform);
        var shrunk = Gate("resized gate", 500f);
        var probe = Reporter(new Vector3(0, 0, 300), Vector3.Zero);
        for (int i = 0; i < 400; i++) PhysicsFixture.Box("still", new Vector3(-1000 - i * 3, 0, 0), Vector3.One);
        host.Steps(40);   // long still: nothing is watched any more
        Assert.Empty(probe.Entered);

        // Moved twice in a frame, its pose read in between (which cleans the node), then a move from above.
        parent.transform.position = new Vector3(0, 0, 100);
        _ = gate.transform.position;
        parent.transform.position = new Vector3(0, 0, 200);
        grand.transform.position = new Vector3(0, 0, 100);
        host.Step();
        Assert.Equal(new[] { "moved gate" }, probe.Entered);

        // Grown from far away over the reporter, without moving.
        shrunk.size = new Vector3(4, 2, 420);
        host.Step();
        Assert.Equal(new[] { "moved gate", "resized gate" }, probe.Entered);

        // Made a reporter once listed: it reports from the next step on.
        Gate("third", 0f);
        var late = PhysicsFixture.Box("late", new Vector3(0, 0, -20), new Vector3(0.5f));
        var lateProbe = late.AddComponent<Probe>();
        host.Steps(40);
        late.reportsContacts = true;
        lateProbe.velocity = new Vector3(0, 0, 40);
        host.Steps(10);
        Assert.Equal(new[] { "third" }, lateProbe.Entered);

        // Reporting no more, it is still geometry again: moved from above, a ray finds it where it went.
        var holder = new GameObject("holder");
        late.transform.SetParent(holder.transform);
        lateProbe.enabled = false;   // it moved the node every frame, which keeps it watched
        late.reportsContacts = false;
        host.Steps(40);
        holder.transform.position = new Vector3(0, 0, -500);
        host.Step();
        Assert.True(Physics.Raycast(late.transform.position + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(late, hit.collider);
    }

    [Fact]
    public void Turning_and_growing_reporters_sweep_the_space_between_poses()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        // A bar swinging a quarter turn in one step passes over a post it overlaps at neither end.
        PhysicsFixture.Box("post", new Vector3(1.4f, 0, 1.4f), new Vector3(0.3f, 1, 0.3f), trigger: true);
        var bar = PhysicsFixture.Box("bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        bar.reportsContacts = true;
        var probe = bar.AddComponent<Probe>();
        host.Step();
        bar.transform.rotation = Rot.H(-90);
        host.Step();
        Assert.Equal(new[] { "post" }, probe.Entered);

        // Feet that open wide and drop low in one step take the low pad they end beside, and keep it.
        PhysicsFixture.Box("low pad", new Vector3(1.5f, -1, 0), new Vector3(0.5f, 0.2f, 0.5f), trigger: true);
        var feet = PhysicsFixture.Box("feet", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        feet.reportsContacts = true;
        var feetProbe = feet.AddComponent<Probe>();
        host.Step();
        feet.transform.position = new Vector3(0, -1, 0);
        feet.size = new Vector3(3.2f, 0.5f, 0.5f);
        host.Steps(5);
        Assert.Equal(new[] { "low pad" }, feetProbe.Entered);
    }

    [Fact]
    public void Turned_and_tilted_volumes_are_met_by_their_shape_not_their_bounding_box()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        // A diagonal path through an empty corner of a turned box's bounding box, and across a tilted plate.
        PhysicsFixture.Box("turned", new Vector3(0, 0, 10), new Vector3(2, 2, 2), trigger: true, rotation: Rot.H(45));
        PhysicsFixture.Box("tilted", new Vector3(-2, 0, 5.7f), new Vector3(4, 0.2f, 4), trigger: true, rotation: Rot.T(10));
        var probe = Reporter(new Vector3(-5, 0, 2.7f), new Vector3(7, 0, 7), size: 0.2f);
        host.RunSeconds(2f);
        Assert.Equal(new[] { "tilted" }, probe.Entered);

        // The same path a little to the side cuts the turned box.
        probe.transform.position = new Vector3(-5, 0, 3.7f);
        host.Step();
        probe.velocity = new Vector3(7, 0, 7);
        host.RunSeconds(2f);
        Assert.Contains("turned", probe.Entered);
    }
    [Fact]
    public void Touch_delivers_one_enter_event_wherever_the_two_are_and_only_for_pairs_a_step_would_report()
    {
        const int feet = 20, pads = 21;
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var physics = host.World.Physics;
        var probe = Reporter(Vector3.Zero, Vector3.Zero, layer: feet);
        var other = probe.gameObject.AddComponent<Probe>();
        var off = probe.gameObject.AddComponent<Probe>();
        off.enabled = false;
        var reporter = probe.GetComponent<BoxCollider>()!;
        host.Step();

        // Far from the reporter and added since the last step: delivered now, to every enabled component, once.
        var far = Gate("far", 50f);
        Assert.True(physics.Touch(reporter, far));
        Assert.Equal(new[] { "far" }, probe.Entered);
        Assert.Equal(new[] { "far" }, other.Entered);
        Assert.Empty(off.Entered);
        host.Steps(3);
        Assert.Single(probe.Entered);

        // Pairs a step never reports: nothing is sent.
        var solid = Gate("solid", 60f);
        solid.isTrigger = false;
        var disabled = Gate("disabled", 70f);
        disabled.enabled = false;
        Layers.SetCollision(feet, pads, false);
        var masked = Gate("masked", 80f, layer: pads);
        var silent = PhysicsFixture.Box("silent", new Vector3(0, 0, 90), Vector3.One);
        foreach (var (r, v) in new[] { (reporter, solid), (reporter, disabled), (reporter, masked), (reporter, reporter), (silent, far) })
            Assert.False(physics.Touch(r, v), $"{r.name} touched {v.name}");
        Assert.Single(probe.Entered);

        // In the volume for real after a touch: the next step reports it as a contact of its own.
        var here = Gate("here", 0f);
        Assert.True(physics.Touch(reporter, here));
        host.Step();
        Assert.Equal(new[] { "far", "here", "here" }, probe.Entered);

        using var elsewhere = new HeadlessHost();
        var stranger = Gate("in another world", 0f);
        Assert.Throws<ArgumentException>(() => physics.Touch(reporter, stranger));
    }
}
