using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// The speed lines of a speed-up: thin glowing streaks that rush past the vehicle on a ring around its path, each
/// coming back at the front in a new place when it has gone by. Shown and hidden with its object.
/// </summary>
public sealed class FeelSpeedLines : Component
{
    public int count = 34;
    /// <summary>How fast the streaks pass the vehicle, in units per second (the vehicle's own speed is added by eye).</summary>
    public float speed = 46f;
    public float innerRadius = 2.4f, outerRadius = 5.5f;
    public float front = 14f, back = -12f;
    public Color color = new(1f, 1f, 1f, 0.55f);

    private Transform[] _streaks = Array.Empty<Transform>();
    private float[] _speed = Array.Empty<float>();
    private readonly Random _rng = new(7);
    private static readonly Mesh s_streak = MeshBuilder.Box(new Vector3(0.06f, 0.06f, 1f));

    protected override void Awake() => Build();

    /// <summary>
    /// Makes the streaks; the scene calls it while it is built, so that the first speed-up of a run, mid-drive,
    /// makes no object. Later calls do nothing.
    /// </summary>
    public void Build()
    {
        if (_streaks.Length > 0 || count <= 0) return;
        var material = new Material { color = color, emission = color * 0.6f, unlit = true, transparent = true };
        _streaks = new Transform[count];
        _speed = new float[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Streak" + i, transform);
            go.AddComponent<MeshFilter>().sharedMesh = s_streak;
            var r = go.AddComponent<MeshRenderer>();
            r.material = material;
            r.castShadows = false;
            _streaks[i] = go.transform;
            Respawn(i, back + (front - back) * i / count);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _streaks.Length; i++)
        {
            var t = _streaks[i];
            var p = t.localPosition;
            p.Z -= _speed[i] * dt;
            if (p.Z < back) Respawn(i, front);
            else t.localPosition = p;
        }
    }

    private void Respawn(int i, float z)
    {
        // Around the sides and above, never through the road under the vehicle.
        float a = (-110f + (float)_rng.NextDouble() * 220f) * Rot.Deg2Rad; // from straight up, either way round
        float r = innerRadius + (float)_rng.NextDouble() * (outerRadius - innerRadius);
        float x = DetMath.Sin(a) * r, y = DetMath.Cos(a) * r;
        y = MathF.Max(y, -0.8f);
        var t = _streaks[i];
        t.localPosition = new Vector3(x, y, z);
        t.localScale = new Vector3(1f, 1f, 1.5f + (float)_rng.NextDouble() * 3.5f);
        _speed[i] = speed * (0.8f + (float)_rng.NextDouble() * 0.4f);
    }
}
