using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// What a pose volume asks of the feet, read from the volume's box and <see cref="VehicleGeometry"/>: the built-in
/// driver and the first run's lesson both decide with it.
/// </summary>
public static class PoseVolumes
{
    /// <summary>Whether the feet of a pose would touch the volume as the vehicle passes it, centred at ride height.</summary>
    public static bool FeetMeet(BoxCollider v, bool open)
    {
        var scale = v.transform.lossyScale;
        Vector3 c = v.center * scale, half = v.size * scale / 2f;
        var (l, r) = VehicleGeometry.Feet(open);
        return FootMeets(l, c, half) || FootMeets(r, c, half);
    }

    /// <summary>The pose that passes a death volume (true open, false closed), or null when both or neither do.</summary>
    public static bool? RequiredPose(BoxCollider death)
    {
        bool openHits = FeetMeet(death, open: true), closedHits = FeetMeet(death, open: false);
        return openHits == closedHits ? null : !openHits;
    }

    // In the volume's frame the vehicle rides its centre line at ride height; along z it sweeps through.
    private static bool FootMeets(Vector3 foot, Vector3 c, Vector3 half)
    {
        Vector3 fh = VehicleGeometry.FootSize / 2f;
        float fx = foot.X, fy = VehicleGeometry.RideHeight + foot.Y;
        return MathF.Abs(fx - c.X) < half.X + fh.X && MathF.Abs(fy - c.Y) < half.Y + fh.Y;
    }
}
