using System.Numerics;

namespace Stiltway.Engine.Animation;

public enum AnimProperty { Position, Rotation /* Euler degrees, interpolated as quaternions */, Scale }

/// <summary>
/// Keyframed local poses of a model's nodes. Clips are plain data and may be shared by many players;
/// each player binds the node paths to its own hierarchy.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be 0 or more.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    internal IReadOnlyList<AnimCurve> Curves => _curves;

    /// <summary>Bumped when a curve is added, so that players bind again.</summary>
    internal int Version { get; private set; }

    /// <summary>Adds a key. nodePath "" is the player's own object; "a/b" is child "a", then its child "b".
    /// A second key at the same time replaces the first.</summary>
    public AnimationClip Key(string nodePath, AnimProperty prop, float time, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(nodePath);
        AnimCurve? curve = null;
        for (int i = 0; i < _curves.Count; i++)
            if (_curves[i].Property == prop && _curves[i].Path == nodePath) { curve = _curves[i]; break; }
        if (curve == null)
        {
            curve = new AnimCurve(nodePath, prop);
            _curves.Add(curve);
            Version++;
        }
        curve.Add(time, value);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>Keys of one property of one node, sorted by time; sampled linearly (rotations by slerp).</summary>
internal sealed class AnimCurve
{
    private readonly List<float> _times = new();
    private readonly List<Vector3> _values = new();
    private readonly List<Quaternion> _rotations = new();

    public AnimCurve(string path, AnimProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public AnimProperty Property { get; }

    public void Add(float time, Vector3 value)
    {
        int i = 0;
        while (i < _times.Count && _times[i] < time) i++;
        var q = Rot.Euler(value);
        if (i < _times.Count && _times[i] == time)
        {
            _values[i] = value;
            _rotations[i] = q;
            return;
        }
        _times.Insert(i, time);
        _values.Insert(i, value);
        _rotations.Insert(i, q);
    }

    /// <summary>Index of the key at or before time and the fraction towards the next one.</summary>
    private int Locate(float time, out float s)
    {
        s = 0f;
        int n = _times.Count;
        if (n == 1 || time <= _times[0]) return 0;
        if (time >= _times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;   // _times[lo] <= time < _times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid; else hi = mid;
        }
        s = (time - _times[lo]) / (_times[hi] - _times[lo]);
        return lo;
    }

    public Vector3 SampleVector(float time)
    {
        int i = Locate(time, out float s);
        return s <= 0f ? _values[i] : DetMath.Lerp(_values[i], _values[i + 1], s);
    }

    public Quaternion SampleRotation(float time)
    {
        int i = Locate(time, out float s);
        return s <= 0f ? _rotations[i] : DetMath.Slerp(_rotations[i], _rotations[i + 1], s);
    }
}
