using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>The vehicle's motion alone: a bare vehicle node over a few road slabs and walls, no game around it.</summary>
public class VehicleMotionTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Records what the motion tells the vehicle.</summary>
    private sealed class Recorder : VehicleMotion.IHost
    {
        public readonly List<string> Events = new();
        public float Gravity => 20f;
        public float RideHeight => VehicleGeometry.RideHeight;
        public float DeadLine { get; set; } = -50f;
        public void OnAirborne() => Events.Add("airborne");
        public void OnLanded() => Events.Add("landed");
        public void OnCrashed() => Events.Add("crashed");
        public void OnCurve(int pieceId, float angle, int dir) => Events.Add($"curve {pieceId} {angle} {dir}");
    }

    /// <summary>A vehicle node at (0, y, 0), facing +z, and whatever road the test lays under and beside it.</summary>
    private sealed class Road : IDisposable
    {
        public readonly HeadlessHost Engine = new();
        public readonly Recorder Host = new();
        public readonly Transform Vehicle;
        public readonly VehicleMotion Motion;

        public Road(float y)
        {
            Vehicle = new GameObject("vehicle").transform;
            Vehicle.position = new Vector3(0f, y, 0f);
            Motion = new VehicleMotion(Vehicle, Host);
        }

        public float Y => Vehicle.position.Y;

        /// <summary>A road surface (layer "RoadRay") whose top is at the given height.</summary>
        public void Slab(float top) => Box("slab", Layers.RoadRay, new Vector3(0f, top - 0.25f, 0f), new Vector3(4f, 0.5f, 40f));

        /// <summary>A side wall (layer "CameraRay") whose inner face is at x, optionally a curve wall of its own piece.</summary>
        public GameObject Wall(float x, string tag = "Untagged")
        {
            var piece = new GameObject("piece");
            return Box("wall", Layers.CameraRay, new Vector3(x + 0.25f, 1f, 0f), new Vector3(0.5f, 4f, 40f), piece.transform, tag);
        }

        private static GameObject Box(string name, int layer, Vector3 at, Vector3 size, Transform? parent = null, string tag = "Untagged")
        {
            var go = new GameObject(name, parent) { layer = layer, tag = tag };
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = size;
            return go;
        }

        /// <summary>Lets the physics take in the colliders just made.</summary>
        public void Settle() => Engine.Step();

        /// <summary>The motion's share of one late update, standing still.</summary>
        public void Frame()
        {
            Motion.UpdateJump(Dt);
            Motion.UpdateWallRay();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_jump_at_ten_rises_two_and_a_half_and_lands_back_at_ride_height()
    {
        using var r = new Road(VehicleGeometry.RideHeight);
        r.Slab(0f);
        r.Wall(2f);
        r.Settle();
        r.Motion.Jump(10f);
        float peak = r.Y;
        int frames = 0;
        while (r.Motion.IsJumping && frames < 120)
        {
            r.Frame();
            peak = MathF.Max(peak, r.Y);
            frames++;
        }
        Assert.Equal(VehicleGeometry.RideHeight + 2.5f, peak, 2);
        // About a second in the air; the landing window is met a frame or two before the launch height.
        Assert.InRange(frames, 58, 60);
        Assert.Equal(VehicleGeometry.RideHeight, r.Y, 4);
        Assert.Equal(new[] { "airborne", "landed" }, r.Host.Events);
        Assert.Equal(0f, r.Vehicle.position.X, 4); // the side ray kept centring in the air
    }

    [Theory]
    [InlineData(0.4f, "landed")]  // came down 0.4 below the ride height over that road: snapped up onto it
    [InlineData(0.6f, "crashed")] // more than 0.5 below: beside or under the road
    [InlineData(-0.15f, "landed")] // within 0.2 above
    [InlineData(-0.5f, null)]      // still above the window: falls on
    public void Coming_down_lands_within_the_window_around_the_ride_height(float rideAbove, string? outcome)
    {
        const float y = 5f;
        using var r = new Road(y);
        r.Slab(y + rideAbove - VehicleGeometry.RideHeight);
        r.Settle();
        r.Motion.Falldown();
        r.Motion.UpdateJump(Dt);
        Assert.Equal(outcome == null ? new[] { "airborne" } : new[] { "airborne", outcome }, r.Host.Events);
        Assert.Equal(outcome == null, r.Motion.IsJumping);
        float expected = outcome switch
        {
            "landed" => y + rideAbove,
            "crashed" => y, // not moved in the frame of the crash
            _ => y - 10f * Dt * Dt,
        };
        Assert.Equal(expected, r.Y, 4);
    }

    [Fact]
    public void A_fall_below_the_death_height_crashes_before_any_road_is_looked_for()
    {
        using var r = new Road(5f);
        r.Slab(5f - VehicleGeometry.RideHeight); // road right at the ride height: it would land
        r.Host.DeadLine = 4.999f;
        r.Settle();
        r.Motion.Falldown();
        r.Motion.UpdateJump(Dt);
        Assert.Equal(new[] { "airborne", "crashed" }, r.Host.Events);
        Assert.False(r.Motion.IsJumping);
        Assert.Equal(5f, r.Y);
    }

    [Theory]
    [InlineData(9.5f, false)]
    [InlineData(-89.5f, false)]
    [InlineData(11f, true)]
    [InlineData(-90.5f, true)]
    public void The_ground_ray_finds_road_from_ten_above_to_ninety_below_the_origin(float roadTop, bool falls)
    {
        using var r = new Road(0f);
        r.Slab(roadTop);
        r.Settle();
        r.Motion.UpdateWallRay();
        Assert.Equal(falls, r.Motion.IsJumping);
        if (falls)
        {
            Assert.Equal(new[] { "airborne" }, r.Host.Events);
            Assert.Equal(0f, r.Motion.VerticalSpeed);
            Assert.Equal(0f, r.Y);
        }
        else
        {
            Assert.Equal(roadTop + VehicleGeometry.RideHeight, r.Y, 3);
        }
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(1.5f, -0.5f)]
    [InlineData(9.5f, 7.5f)]
    [InlineData(10.5f, 0f)] // beyond the side ray: not moved
    public void The_side_ray_keeps_the_right_wall_half_a_road_away(float wallX, float expectedX)
    {
        using var r = new Road(VehicleGeometry.RideHeight);
        r.Slab(0f);
        r.Wall(wallX);
        r.Settle();
        r.Motion.UpdateWallRay();
        Assert.Equal(expectedX, r.Vehicle.position.X, 4);
        Assert.Equal(new Vector3(0f, VehicleGeometry.RideHeight, 0f), r.Vehicle.position with { X = 0f });
    }

    [Theory]
    [InlineData("TurnR_2.5", 2.5f, 1)]
    [InlineData("TurnL_3", 3f, -1)]
    [InlineData("TurnX_3", null, 0)]   // a curve piece, neither left nor right
    [InlineData("TurnR_ab", null, 0)]  // no angle: no turn, the piece still recorded
    [InlineData("TurnR_", null, 0)]
    [InlineData("Tur", null, 0)]       // too short to be a curve wall
    [InlineData("Untagged", null, 0)]
    public void A_curve_wall_turns_once_for_its_piece_by_the_angle_in_its_tag(string tag, float? angle, int dir)
    {
        using var r = new Road(VehicleGeometry.RideHeight);
        r.Slab(0f);
        var wall = r.Wall(3f, tag);
        r.Settle();
        r.Motion.UpdateWallRay();
        r.Motion.UpdateWallRay(); // the same piece again
        int piece = wall.transform.parent!.gameObject.InstanceId;
        Assert.Equal(angle == null ? Array.Empty<string>() : new[] { $"curve {piece} {angle} {dir}" }, r.Host.Events);
        Assert.Equal(tag.StartsWith("Turn", StringComparison.Ordinal) ? piece : 0, r.Motion.CameraHitID);
    }
}
