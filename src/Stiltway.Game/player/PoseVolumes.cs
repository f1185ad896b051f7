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

    /// <summary>
    /// Refills <paramref name="into"/> with the track's death volumes (and speed-up pads when asked) when the set of
    /// pieces under the road root changed since <paramref name="stamp"/>; a cheap check otherwise.
    /// </summary>
    public static void Collect(List<BoxCollider> into, ref int stamp, bool speedPads)
    {
        var rt = RoadRoot();
        if (rt == null) return;
        int now = StampOf(rt);
        if (now == stamp) return;
        stamp = now;
        into.Clear();
        // A start of track may hold only a few volumes, the segments after it some dozens.
        if (into.Capacity < 64) into.Capacity = 64;
        var all = s_scratch ??= new List<BoxCollider>();
        int allRoom = all.Capacity, intoRoom = into.Capacity;
        rt.gameObject.GetComponentsInChildren(all);
        foreach (var b in all)
            if (IsPoseVolume(b, speedPads)) into.Add(b);
        // A list that had to grow gets room for twice what it holds: an endless road grows for a while before it
        // levels off, and growing by steps would make new arrays partway into a run.
        if (all.Capacity != allRoom) all.Capacity = 2 * all.Count;
        if (into.Capacity != intoRoom) into.Capacity = 2 * into.Count;
        all.Clear();
    }

    /// <summary>The transform the track's pieces hang under, or null when the scene has none.</summary>
    public static Transform? RoadRoot() => GameObject.FindWithTag(Tags.RoadRoot)?.transform;

    /// <summary>Changes whenever a piece is added under the road root or one is taken away.</summary>
    public static int StampOf(Transform roadRoot) =>
        roadRoot.childCount == 0 ? 0 : roadRoot.childCount * 7919 + roadRoot.GetChild(roadRoot.childCount - 1).gameObject.InstanceId;

    /// <summary>A death volume, or a speed-up pad when asked.</summary>
    public static bool IsPoseVolume(Collider c, bool speedPads) =>
        c.isTrigger && c is BoxCollider && (c.tag == Tags.Death || (speedPads && c.tag == Tags.SpeedPad));

    // The track's colliders while they are sorted out: one list per thread, as each session runs on one.
    [ThreadStatic] private static List<BoxCollider>? s_scratch;

    // In the volume's frame the vehicle rides its centre line at ride height; along z it sweeps through.
    private static bool FootMeets(Vector3 foot, Vector3 c, Vector3 half)
    {
        Vector3 fh = VehicleGeometry.FootSize / 2f;
        float fx = foot.X, fy = VehicleGeometry.RideHeight + foot.Y;
        return MathF.Abs(fx - c.X) < half.X + fh.X && MathF.Abs(fy - c.Y) < half.Y + fh.Y;
    }
}
