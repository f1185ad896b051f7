using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// Turns its object steadily about a local axis, on top of the rotation it was built with. The angle is read off
/// the game clock, so a spinner on the track is animated only near the camera (<see cref="nearCamera"/>) and
/// still shows the right angle when the camera comes back.
/// </summary>
public sealed class Spinner : Component, INearbyAnimated
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 180f;
    /// <summary>Animated only near the main camera (track pieces, which stand still); else every frame.</summary>
    public bool nearCamera;

    private readonly MotionSlot _slot = new();
    private Quaternion _base;
    private bool _ready;

    protected override void Start()
    {
        _base = transform.localRotation;
        _ready = true;
    }

    protected override void OnEnable() => gameObject.World.Motion.Add(_slot, this, transform, nearCamera);
    protected override void OnDisable() => gameObject.World.Motion.Remove(_slot);

    public void Animate(double time, float dt)
    {
        if (!_ready) return;
        float angle = (float)(degreesPerSecond * time % 360.0);
        transform.localRotation = _base * DetMath.AxisAngle(axis, angle * Rot.Deg2Rad);
    }
}

/// <summary>Breathes its object's scale: base × (1 + amplitude · sin(2π·frequency·t + phase)).</summary>
public sealed class Pulse : Component, INearbyAnimated
{
    public Vector3 amplitude = new(0.1f);
    public float frequency = 1.5f;
    public float phase;
    /// <summary>Animated only near the main camera; else every frame.</summary>
    public bool nearCamera;

    private readonly MotionSlot _slot = new();
    private Vector3 _base;
    private bool _ready;

    protected override void Start()
    {
        _base = transform.localScale;
        _ready = true;
    }

    protected override void OnEnable() => gameObject.World.Motion.Add(_slot, this, transform, nearCamera);
    protected override void OnDisable() => gameObject.World.Motion.Remove(_slot);

    public void Animate(double time, float dt)
    {
        if (!_ready) return;
        float s = (float)DetMath.Sin(Math.Tau * frequency * time + phase);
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
        float n = 0.6f * DetMath.Sin(t * 31f) + 0.4f * DetMath.Sin(t * 47f + 1.3f);
        float across = 1f + 0.3f * strength * n;
        transform.localScale = new Vector3(_base.X * across, _base.Y * across, _base.Z * (1f + strength * n));
    }
}
