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
public sealed class ParticleBurst : Component, IReusable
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
    /// <summary>Above 0: thrown again this many seconds after each throw, for as long as the object is active.</summary>
    public float repeatEvery;
    private float _sincePlay;

    // Storage comes from the world's spare particles while the burst is in the air and goes back when it lands, so
    // a track of bursts each played once allocates nothing per burst.
    private BurstParticles? _p;
    private int _alive;
    private bool _seeded;
    private int _seed;
    private long _draws;
    private ReplayableRandom? _ownRandom;
    // Whether _ownRandom is this burst's generator now; after a rewind the object is kept, to be reseeded.
    private bool _ownInUse;

    internal int RegistryIndex = -1;

    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    /// <summary>Position of live particle i and how far through its life it is (0 new, 1 gone).</summary>
    public void GetParticle(int i, out Vector3 position, out float life01)
    {
        var p = _p!;
        position = p.Position[i];
        life01 = p.Life[i] > 0 ? Math.Clamp(p.Age[i] / p.Life[i], 0f, 1f) : 1f;
    }

    /// <summary>Throws a new burst from where the object is now; a burst still in the air is replaced.</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        _sincePlay = 0;
        var list = SceneRenderList.For(gameObject.World);
        // The burst's numbers are those of the world generator it was given at its first play, drawn on from play
        // to play: the first play borrows the world's shared generator, a second one continues on its own copy.
        if (!_seeded) { _seed = gameObject.World.NextRandomSeed(); _seeded = true; }
        if (_p != null && _p.Capacity < n) ReleaseParticles();
        if (n == 0) { Stop(); return; }
        var p = _p ??= list.RentParticles(n);
        ReplayableRandom random;
        if (_ownInUse) random = _ownRandom!;
        else if (_draws == 0) { random = list.BurstRandom; random.Reset(_seed); }
        else
        {
            random = _ownRandom ??= new ReplayableRandom(_seed);
            random.Reset(_seed);
            random.Skip(_draws);
            _ownInUse = true;
        }
        var origin = transform.position;
        for (int i = 0; i < n; i++)
        {
            // Directions over the sphere, lifted so that bursts fountain upward rather than into the road.
            float z = (float)random.NextDouble() * 2f - 1f;
            float a = (float)random.NextDouble() * MathF.Tau;
            float s = MathF.Sqrt(1f - z * z);
            var dir = new Vector3(s * DetMath.Cos(a), MathF.Abs(z) * 0.8f + 0.35f, s * DetMath.Sin(a));
            p.Position[i] = origin;
            p.Velocity[i] = Vector3.Normalize(dir) * speed * (0.55f + 0.45f * (float)random.NextDouble());
            p.Age[i] = 0;
            p.Life[i] = lifetime * (0.6f + 0.4f * (float)random.NextDouble());
        }
        if (!_ownInUse) _draws += 4L * n;
        _alive = n;
    }

    private void ReleaseParticles()
    {
        if (_p == null) return;
        SceneRenderList.For(gameObject.World).ReturnParticles(_p);
        _p = null;
    }

    public void Stop()
    {
        _alive = 0;
        ReleaseParticles();
    }

    /// <summary>As new: the next play takes its generator from the world, in its turn, as a first play does.</summary>
    public void Rewind()
    {
        Stop();
        _seeded = false;
        _seed = 0;
        _draws = 0;
        _ownInUse = false;
        _sincePlay = 0;
    }

    protected internal override void OnEnable()
    {
        SceneRenderList.For(gameObject.World).Bursts.Add(this, ref RegistryIndex);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        SceneRenderList.For(gameObject.World).Bursts.Remove(this, ref RegistryIndex);
        Stop();
    }

    protected internal override void Update()
    {
        float dt = gameObject.World.Time.DeltaTime * timeScale;
        if (repeatEvery > 0 && dt > 0 && (_sincePlay += dt) >= repeatEvery) Play();
        if (_alive == 0 || dt <= 0) return;
        var p = _p!;
        var g = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < _alive;)
        {
            p.Age[i] += dt;
            if (p.Age[i] >= p.Life[i])
            {
                // Swap the last live particle in; order does not matter for small squares.
                int last = --_alive;
                p.Position[i] = p.Position[last];
                p.Velocity[i] = p.Velocity[last];
                p.Age[i] = p.Age[last];
                p.Life[i] = p.Life[last];
                continue;
            }
            p.Velocity[i] += g;
            p.Position[i] += p.Velocity[i] * dt;
            i++;
        }
        if (_alive == 0) ReleaseParticles();
    }
}
