using System.Numerics;

namespace Stiltway.Engine.Tests;

/// <summary>Motion for the eye runs only near the main camera, from the clock, so skipping it while far changes nothing.</summary>
public sealed class NearbyMotionTests
{
    /// <summary>Turns about y at 90° a second, read off the clock; counts how often it was animated.</summary>
    private sealed class ClockSpinner : Component, INearbyAnimated
    {
        public bool NearOnly = true;
        public int Animated;
        private readonly MotionSlot _slot = new();

        protected internal override void OnEnable() => gameObject.World.Motion.Add(_slot, this, transform, NearOnly);
        protected internal override void OnDisable() => gameObject.World.Motion.Remove(_slot);

        public void Animate(double time, float dt)
        {
            Animated++;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(time * 90.0 % 360.0) * MathF.PI / 180f);
        }
    }

    private static (HeadlessHost host, Transform eye, ClockSpinner near, ClockSpinner far, ClockSpinner menu) Scene()
    {
        var host = new HeadlessHost(3);
        Transform eye = null!;
        ClockSpinner near = null!, far = null!, menu = null!;
        host.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            eye = cam.transform;
            near = Spinner(new Vector3(10, 0, 20));
            far = Spinner(new Vector3(0, 0, 5000));
            menu = Spinner(new Vector3(-9000, 0, 0));
            menu.NearOnly = false; // set before the creation steps: it registers as everywhere
        });
        return (host, eye, near, far, menu);

        static ClockSpinner Spinner(Vector3 at)
        {
            var go = new GameObject("spinner");
            go.transform.position = at;
            return go.AddComponent<ClockSpinner>();
        }
    }

    [Fact]
    public void Only_what_is_near_the_camera_moves_and_what_is_far_shows_the_clocks_pose_once_the_camera_arrives()
    {
        var (host, eye, near, far, menu) = Scene();
        using var _ = host;
        host.Steps(10);
        Assert.Equal(10, near.Animated);
        Assert.Equal(0, far.Animated);
        Assert.Equal(10, menu.Animated);
        Assert.Equal(Quaternion.Identity, far.transform.localRotation);

        eye.position = new Vector3(0, 0, 4990);
        host.Steps(3);
        Assert.Equal(3, far.Animated);
        Assert.Equal(10, near.Animated);
        // The same pose as the near one had it been at the same clock: nothing accumulated while skipped.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(host.World.Time.Time * 90.0 % 360.0) * MathF.PI / 180f);
        Assert.Equal(expected, far.transform.localRotation);
    }

    [Fact]
    public void A_disabled_or_destroyed_animation_is_no_longer_animated()
    {
        var (host, _, near, far, menu) = Scene();
        using var h = host;
        host.Step();
        near.enabled = false;
        host.World.Destroy(menu.gameObject);
        host.Step();
        host.Steps(5);
        Assert.Equal(1, near.Animated);
        Assert.Equal(2, menu.Animated); // the frame of the destruction still animates it; it is gone at its end
        Assert.Equal(1, host.World.Motion.Count); // only the far one is still registered
        near.enabled = true;
        host.Step();
        Assert.Equal(2, near.Animated);
        Assert.Equal(0, far.Animated);
    }

    [Fact]
    public void An_unseen_world_animates_nothing_and_its_clock_pose_is_there_once_it_is_seen()
    {
        var (host, _, near, _, menu) = Scene();
        using var h = host;
        host.World.Unseen = true;
        host.Steps(5);
        Assert.Equal(0, near.Animated);
        Assert.Equal(0, menu.Animated);
        host.World.Unseen = false;
        host.Step();
        Assert.Equal(1, near.Animated);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(host.World.Time.Time * 90.0 % 360.0) * MathF.PI / 180f);
        Assert.True(Quaternion.Dot(expected, near.transform.localRotation) > 0.99999f);
    }

    [Fact]
    public void An_emptied_cell_is_dropped_and_its_list_serves_elsewhere_so_driving_on_allocates_nothing()
    {
        HeadlessHost host = null!;
        ClockSpinner far = null!;
        Assert.Equal(0, Allocations.Least(() =>
        {
            host?.Dispose();
            (host, var eye, var near, far, _) = Scene();
            host.Step();
            // The near one's cell empties; the far one, moved on, takes its list for a cell of its own.
            near.enabled = false;
            far.enabled = false;
            far.transform.position = new Vector3(0, 0, 9000);
            far.enabled = true;
            near.enabled = true;
            host.Steps(2);
            Assert.Equal(3, near.Animated);
            Assert.Equal(0, far.Animated);
            eye.position = new Vector3(0, 0, 8990);
            host.Step();
            Assert.Equal((3, 1), (near.Animated, far.Animated));

            // A spinner carried through hundreds of fresh cells, as track pieces are along an endless run; the first
            // stretch also compiles the loop.
            Carry(1, 150);
            return () => Carry(150, 450);
        }));
        using var h = host;
        Assert.Equal(3, host.World.Motion.Count);

        void Carry(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                far.enabled = false;
                far.transform.position = new Vector3(0, 0, 9000 + i * NearbyMotion.CellSize);
                far.enabled = true;
            }
        }
    }
}
