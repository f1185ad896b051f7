using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// The one source of the vehicle's pose geometry, in the vehicle's own frame (origin at ride height above the road,
/// +x right, +z forward): where the body collider sits, the feet's size and their two poses, the hips the legs hang
/// from. The scene's body collider, the models' feet colliders, the clips that pose the feet and the built-in driver
/// all read it. Models are built turned half round (<see cref="InModel"/>).
/// </summary>
public static class VehicleGeometry
{
    /// <summary>How far above the road surface the vehicle's origin rides.</summary>
    public const float RideHeight = 1f;
    public static readonly Vector3 BodyCenter = new(0f, 0.6f, 0f);
    public static readonly Vector3 BodySize = new(1.2f, 0.8f, 1.6f);
    public static readonly Vector3 FootSize = new(0.5f, 0.4f, 0.6f);
    /// <summary>Closed feet: narrow and held high under the body ("run"); the right foot, the left mirrors it.</summary>
    public static readonly Vector3 ClosedFoot = new(0.3f, -0.25f, 0f);
    /// <summary>Open feet: wide and low ("run2"); the right foot.</summary>
    public static readonly Vector3 OpenFoot = new(1.3f, -0.8f, 0f);
    /// <summary>The right hip, where a leg meets the body, relative to the rig (which sits at the vehicle's origin).</summary>
    public static readonly Vector3 Hip = new(0.3f, 0.28f, 0f);

    /// <summary>Centres of the left and right foot for a pose (x mirrored).</summary>
    public static (Vector3 left, Vector3 right) Feet(bool open) => Mirrored(open ? OpenFoot : ClosedFoot);

    /// <summary>The left and right hip.</summary>
    public static (Vector3 left, Vector3 right) Hips() => Mirrored(Hip);

    /// <summary>
    /// A vehicle-frame offset in a model's axes: models face −z, so their +x is the vehicle's left. Heights are not
    /// moved; a model's origin lying on the road is the writer's concern.
    /// </summary>
    public static Vector3 InModel(Vector3 v) => new(-v.X, v.Y, -v.Z);

    private static (Vector3 left, Vector3 right) Mirrored(Vector3 right) => (new Vector3(-right.X, right.Y, right.Z), right);
}
