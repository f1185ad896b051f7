using System.Numerics;

namespace Stiltway.Game.Templates;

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
