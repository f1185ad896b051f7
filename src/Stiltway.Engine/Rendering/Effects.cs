using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: world positions sampled in the late update (after the objects moved),
/// each kept for <see cref="time"/> seconds. The renderer draws the samples, oldest first, up to the object.
/// </summary>
[ExecutionOrder(FrameOrder.Effects)]
public sealed class TrailRenderer : Component
{
    public float time = 0.5f;
    public float width = 0.2f;
    public Color color = Color.White;
    public bool emitting = true;
    /// <summary>A new sample is taken once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    private Vector3[] _points = new Vector3[64];
    private double[] _times = new double[64];
    private int _start, _count;

    internal int RegistryIndex = -1;

    public int PointCount => _count;

    /// <summary>Sample i, 0 being the oldest.</summary>
    public Vector3 GetPoint(int i) => _points[(_start + i) % _points.Length];

    /// <summary>Seconds since sample i was taken.</summary>
    public float GetPointAge(int i) => (float)(gameObject.World.Time.Time - _times[(_start + i) % _times.Length]);

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnEnable()
    {
        Clear();
        SceneRenderList.For(gameObject.World).Trails.Add(this, ref RegistryIndex);
    }

    protected internal override void OnDisable() => SceneRenderList.For(gameObject.World).Trails.Remove(this, ref RegistryIndex);

    protected internal override void LateUpdate()
    {
        double now = gameObject.World.Time.Time;
        while (_count > 0 && now - _times[_start] > time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(GetPoint(_count - 1), p) < minVertexDistance * minVertexDistance) return;
        if (_count == _points.Length) Grow();
        int slot = (_start + _count) % _points.Length;
        _points[slot] = p;
        _times[slot] = now;
        _count++;
    }

    private void Grow()
    {
        // Long or fast trails need more samples; growth stops once the ring holds a whole trail's worth.
        var points = new Vector3[_points.Length * 2];
        var times = new double[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int from = (_start + i) % _points.Length;
            points[i] = _points[from];
            times[i] = _times[from];
        }
        _points = points;
        _times = times;
        _start = 0;
    }
}

/// <summary>
/// A one-shot burst of particles thrown out from the object and falling under gravity, simulated as data in
/// world space; the renderer draws each as a small fading square.
/// </summary>
public sealed class ParticleBurst : Component
{
    public Color color = Color.White;
    public int count = 30;
    public float speed = 5;
    public float lifetime = 1;
    public float size = 0.2f;
    public float gravity = 5;
    public bool playOnEnable = true;
    /// <summary>How fast the burst runs against the game clock (below 1: a slow-motion beat).</summary>
    public float timeScale = 1;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _alive;
    private Random? _random;

    internal int RegistryIndex = -1;

    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    /// <summary>Position of live particle i and how far through its life it is (0 new, 1 gone).</summary>
    public void GetParticle(int i, out Vector3 position, out float life01)
    {
        position = _position[i];
        life01 = _life[i] > 0 ? Math.Clamp(_age[i] / _life[i], 0f, 1f) : 1f;
    }

    /// <summary>Throws a new burst from where the object is now; a burst still in the air is replaced.</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        if (_position.Length < n)
        {
            _position = new Vector3[n];
            _velocity = new Vector3[n];
            _age = new float[n];
            _life = new float[n];
        }
        _random ??= gameObject.World.NewRandom();
        var origin = transform.position;
        for (int i = 0; i < n; i++)
        {
            // Directions over the sphere, lifted so that bursts fountain upward rather than into the road.
            float z = (float)_random.NextDouble() * 2f - 1f;
            float a = (float)_random.NextDouble() * MathF.Tau;
            float s = MathF.Sqrt(1f - z * z);
            var dir = new Vector3(s * MathF.Cos(a), MathF.Abs(z) * 0.8f + 0.35f, s * MathF.Sin(a));
            _position[i] = origin;
            _velocity[i] = Vector3.Normalize(dir) * speed * (0.55f + 0.45f * (float)_random.NextDouble());
            _age[i] = 0;
            _life[i] = lifetime * (0.6f + 0.4f * (float)_random.NextDouble());
        }
        _alive = n;
    }

    public void Stop() => _alive = 0;

    protected internal override void OnEnable()
    {
        SceneRenderList.For(gameObject.World).Bursts.Add(this, ref RegistryIndex);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        SceneRenderList.For(gameObject.World).Bursts.Remove(this, ref RegistryIndex);
        _alive = 0;
    }

    protected internal override void Update()
    {
        float dt = gameObject.World.Time.DeltaTime * timeScale;
        if (_alive == 0 || dt <= 0) return;
        var g = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < _alive;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // Swap the last live particle in; order does not matter for small squares.
                int last = --_alive;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                continue;
            }
            _velocity[i] += g;
            _position[i] += _velocity[i] * dt;
            i++;
        }
    }
}
