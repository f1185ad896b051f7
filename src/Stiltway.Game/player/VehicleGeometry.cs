using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// Where the vehicle's colliders sit, in the vehicle's own frame (origin at ride height above the road). The vehicle
/// models' clips move the feet to exactly these places; the built-in driver reasons with them.
/// </summary>
public static class VehicleGeometry
{
    public const float RideHeight = 1f;
    public static readonly Vector3 BodyCenter = new(0f, 0.6f, 0f);
    public static readonly Vector3 BodySize = new(1.2f, 0.8f, 1.6f);
    public static readonly Vector3 FootSize = new(0.5f, 0.4f, 0.6f);
    /// <summary>Closed feet: narrow and held high under the body ("run").</summary>
    public static readonly Vector3 ClosedFoot = new(0.3f, -0.25f, 0f);
    /// <summary>Open feet: wide and low ("run2").</summary>
    public static readonly Vector3 OpenFoot = new(1.3f, -0.8f, 0f);

    /// <summary>Centres of the left and right foot for a pose (x mirrored).</summary>
    public static (Vector3 left, Vector3 right) Feet(bool open)
    {
        var f = open ? OpenFoot : ClosedFoot;
        return (new Vector3(-f.X, f.Y, f.Z), f);
    }
}
