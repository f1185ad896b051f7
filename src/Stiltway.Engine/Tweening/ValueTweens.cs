using System.Numerics;

namespace Stiltway.Engine.Tweening;

/// <summary>A float read once through a getter at the start and written through a setter every frame.</summary>
internal sealed class FloatTween : Tween
{
    private Func<float>? _getter;
    private Action<float>? _setter;
    private float _from, _to;

    internal void Setup(TweenRunner runner, Func<float> getter, Action<float> setter, float endValue, float duration, object? target)
    {
        Prepare(runner, target, duration);
        _getter = getter;
        _setter = setter;
        _to = endValue;
    }

    private protected override void Begin() => _from = _getter!();

    private protected override void Apply(float eased, bool forward) => _setter!(TweenMath.Lerp(_from, _to, eased));

    private protected override void ClearOwnReferences()
    {
        _getter = null;
        _setter = null;
    }
}

internal enum MoveSpace { World, Local, LocalY }

/// <summary>Moves a transform to a world or local position, or only its local height.</summary>
internal sealed class MoveTween : Tween
{
    private Transform? _t;
    private MoveSpace _space;
    private Vector3 _from, _to;
    private bool _snapping;

    internal void Setup(TweenRunner runner, Transform t, MoveSpace space, Vector3 to, float duration, bool snapping)
    {
        Prepare(runner, t, duration);
        _t = t;
        _space = space;
        _to = to;
        _snapping = snapping;
    }

    private protected override void Begin()
    {
        var t = _t!;
        _from = _space switch
        {
            MoveSpace.World => t.position,
            MoveSpace.Local => t.localPosition,
            _ => new Vector3(0f, t.localPosition.Y, 0f),
        };
    }

    private protected override void Apply(float eased, bool forward)
    {
        var t = _t!;
        var v = TweenMath.Lerp(_from, _to, eased);
        if (_snapping) v = TweenMath.Round(v);
        switch (_space)
        {
            case MoveSpace.World: t.position = v; break;
            case MoveSpace.Local: t.localPosition = v; break;
            default:
                // Only the height is animated; x and z stay free for others to change meanwhile.
                var p = t.localPosition;
                p.Y = v.Y;
                t.localPosition = p;
                break;
        }
    }

    private protected override void ClearOwnReferences() => _t = null;
}

/// <summary>
/// Turns a transform to Euler angles by the shortest way: each angle moves by its difference folded into
/// [-180, 180], never more than a half turn per axis. An exact half turn goes the way the numbers say
/// (z from 90 to -90 passes through 0), which is what makes swings across half a circle predictable.
/// </summary>
internal sealed class RotateTween : Tween
{
    private Transform? _t;
    private bool _local;
    private Vector3 _target, _from, _delta;
    private Quaternion _end;

    internal void Setup(TweenRunner runner, Transform t, bool local, Vector3 euler, float duration)
    {
        Prepare(runner, t, duration);
        _t = t;
        _local = local;
        _target = euler;
        _end = Rot.Euler(euler);
    }

    private protected override void Begin()
    {
        var t = _t!;
        _from = Rot.ToEuler(_local ? t.localRotation : t.rotation);
        _delta = new Vector3(
            TweenMath.ShortestDelta(_from.X, _target.X),
            TweenMath.ShortestDelta(_from.Y, _target.Y),
            TweenMath.ShortestDelta(_from.Z, _target.Z));
    }

    private protected override void Apply(float eased, bool forward)
    {
        var q = eased == 1f ? _end : Rot.Euler(_from + _delta * eased);
        if (_local) _t!.localRotation = q;
        else _t!.rotation = q;
    }

    private protected override void ClearOwnReferences() => _t = null;
}

/// <summary>
/// Shakes a transform's local position around where it stood at the start and returns it there. The shake
/// visits about vibrato points per second; each heads roughly opposite to the last, turned by up to
/// randomness degrees, and with fadeOut the points shrink towards the end.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private Transform? _t;
    private float _strength, _randomness;
    private int _vibrato;
    private bool _snapping, _fadeOut;
    private Vector3 _origin;
    private Vector3[] _points = new Vector3[16];
    private int _count;

    internal void Setup(TweenRunner runner, Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        Prepare(runner, t, duration);
        _t = t;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
    }

    private protected override void Begin()
    {
        _origin = _t!.localPosition;
        _count = Math.Max(2, (int)MathF.Round(_vibrato * _duration));
        if (_points.Length < _count) _points = new Vector3[Math.Max(_count, _points.Length * 2)];

        var rng = Runner.Random;
        var dir = TweenMath.RandomDirection(rng);
        int last = _count - 1;
        for (int i = 0; i < last; i++)
        {
            float size = _fadeOut ? _strength * (last - i) / last : _strength;
            _points[i] = dir * size;
            dir = TweenMath.Turn(-dir, _randomness, rng);
        }
        _points[last] = Vector3.Zero;
    }

    private protected override void Apply(float eased, bool forward)
    {
        float f = Math.Clamp(eased, 0f, 1f) * _count;
        int i = Math.Min((int)f, _count - 1);
        var a = i == 0 ? Vector3.Zero : _points[i - 1];
        var v = _origin + TweenMath.Lerp(a, _points[i], f - i);
        if (_snapping) v = TweenMath.Round(v);
        _t!.localPosition = v;
    }

    private protected override void ClearOwnReferences() => _t = null;
}

internal static class TweenMath
{
    // The a(1-s) + b·s form lands exactly on both ends.
    public static float Lerp(float a, float b, float s) => a * (1f - s) + b * s;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float s) => a * (1f - s) + b * s;

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>Difference b - a folded into [-180, 180]; a half turn keeps its sign.</summary>
    public static float ShortestDelta(float a, float b)
    {
        const float slack = 1e-3f;   // start angles read back from a rotation are off by float noise
        float d = (b - a) % 360f;
        if (d > 180f + slack) d -= 360f;
        else if (d < -180f - slack) d += 360f;
        return d;
    }

    public static Vector3 RandomDirection(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float a = rng.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * DetMath.Cos(a), r * DetMath.Sin(a), z);
    }

    /// <summary>dir turned by a random angle up to maxDegrees about a random axis across it.</summary>
    public static Vector3 Turn(Vector3 dir, float maxDegrees, Random rng)
    {
        var axis = Vector3.Cross(dir, RandomDirection(rng));
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        float angle = (rng.NextSingle() * 2f - 1f) * maxDegrees * Rot.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, DetMath.AxisAngle(Vector3.Normalize(axis), angle)));
    }
}
