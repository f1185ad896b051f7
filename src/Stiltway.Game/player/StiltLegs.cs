using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// Stretches the two leg meshes of a vehicle model from the hips (on the animated rig) to the tops of the feet,
/// so the legs follow whatever the clips do to the feet. Leg meshes hang from their origin down local −y, one unit long.
/// </summary>
[ExecutionOrder(FrameOrder.Rig)]
public sealed class StiltLegs : Component
{
    public Transform? rig, footL, footR, legL, legR;
    public Vector3 hipL, hipR;
    /// <summary>Where a leg meets its foot, in the foot's own space.</summary>
    public Vector3 ankle = new(0f, 0.15f, 0f);

    protected override void LateUpdate() => Pose();

    /// <summary>Places both legs for the current pose of the rig and the feet.</summary>
    public void Pose()
    {
        if (rig == null) return;
        Place(legL, hipL, footL);
        Place(legR, hipR, footR);
    }

    private void Place(Transform? leg, Vector3 hip, Transform? foot)
    {
        if (leg == null || foot == null || rig == null) return;
        // Everything here is in the model root's space: rig, feet and legs are its direct children.
        Vector3 from = rig.localPosition + Rot.Apply(rig.localRotation, hip * rig.localScale);
        Vector3 to = foot.localPosition + Rot.Apply(foot.localRotation, ankle);
        Vector3 d = to - from;
        float len = d.Length();
        leg.localPosition = from;
        if (len < 1e-4f)
        {
            leg.localScale = new Vector3(1f, 1e-4f, 1f);
            return;
        }
        leg.localRotation = FromDown(d / len);
        leg.localScale = new Vector3(1f, len, 1f);
    }

    /// <summary>The shortest rotation carrying −y onto dir.</summary>
    private static Quaternion FromDown(Vector3 dir)
    {
        var down = -Vector3.UnitY;
        float dot = Vector3.Dot(down, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return DetMath.AxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(down, dir));
        return DetMath.AxisAngle(axis, DetMath.Acos(dot));
    }
}
