using System.Numerics;
using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>Turns its object steadily about a local axis, on top of the rotation it was built with.</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 180f;

    private Quaternion _base;
    private float _angle;

    protected override void Start() => _base = transform.localRotation;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = _base * Quaternion.CreateFromAxisAngle(axis, _angle * Rot.Deg2Rad);
    }
}

/// <summary>Breathes its object's scale: base × (1 + amplitude · sin(2π·frequency·t + phase)).</summary>
public sealed class Pulse : Component
{
    public Vector3 amplitude = new(0.1f);
    public float frequency = 1.5f;
    public float phase;

    private Vector3 _base;

    protected override void Start() => _base = transform.localScale;

    protected override void Update()
    {
        float s = MathF.Sin(MathF.Tau * frequency * Time.time + phase);
        transform.localScale = _base * (Vector3.One + amplitude * s);
    }
}

/// <summary>Flame flicker: an uneven stretch along local z and a slight swell across it.</summary>
public sealed class Flicker : Component
{
    public float strength = 0.25f;

    private Vector3 _base;

    protected override void Start() => _base = transform.localScale;

    protected override void Update()
    {
        float t = Time.time;
        // Two incommensurate sines read as noise without a random generator.
        float n = 0.6f * MathF.Sin(t * 31f) + 0.4f * MathF.Sin(t * 47f + 1.3f);
        float across = 1f + 0.3f * strength * n;
        transform.localScale = new Vector3(_base.X * across, _base.Y * across, _base.Z * (1f + strength * n));
    }
}

/// <summary>
/// Stretches the two leg meshes of a vehicle model from the hips (on the animated rig) to the tops of the feet,
/// so the legs follow whatever the clips do to the feet. Leg meshes hang from their origin down local −y, one unit long.
/// </summary>
[ExecutionOrder(1100)] // after the animation player has posed the feet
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
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(down, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
