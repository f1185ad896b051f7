namespace Stiltway.Engine.Rendering;

/// <summary>
/// What a world has to draw: every enabled renderer, camera, light, trail and particle burst, kept as
/// components enable and disable, so the renderer never walks the scene graph. Read by the host's renderer.
/// </summary>
public sealed class SceneRenderList
{
    public readonly RegistryList<MeshRenderer> Renderers = new();
    /// <summary>The same renderers by where they stand, for passes that look at a part of the world.</summary>
    public readonly RenderIndex Index;
    public readonly RegistryList<Camera> Cameras = new();
    public readonly RegistryList<Light> Lights = new();
    public readonly RegistryList<TrailRenderer> Trails = new();
    // Room for the bursts a drive has at once (pickups' sparkles, the feel's effects, the finish's fireworks).
    public readonly RegistryList<ParticleBurst> Bursts = new(64);
    /// <summary>Opaque renderers under this node are drawn again over the silhouettes, which then never cover them.</summary>
    public Transform? ClearOfSilhouettes;

    /// <summary>Particle storage of bursts not in the air, handed to the next burst that plays.</summary>
    private readonly List<BurstParticles> _spareParticles = new();
    private bool _particlesReserved;
    // Storage comes in blocks, so that any burst can take what another left; the first burst to play makes more
    // blocks than a drive has bursts in the air at once, so that a pickup or landing later in a run makes none.
    private const int ParticleBlock = 64;
    private const int ReservedBlocks = 16;
    /// <summary>The generator of a burst's first play; only a burst played again keeps one of its own.</summary>
    internal readonly ReplayableRandom BurstRandom = new(0);

    public SceneRenderList() => Index = new RenderIndex(this);

    internal BurstParticles RentParticles(int count)
    {
        if (!_particlesReserved)
        {
            _particlesReserved = true;
            _spareParticles.Capacity = ReservedBlocks * 2;
            for (int i = 0; i < ReservedBlocks; i++) _spareParticles.Add(new BurstParticles(ParticleBlock));
        }
        for (int i = _spareParticles.Count - 1; i >= 0; i--)
        {
            var p = _spareParticles[i];
            if (p.Capacity < count) continue;
            _spareParticles.RemoveAt(i);
            return p;
        }
        return new BurstParticles((count + ParticleBlock - 1) / ParticleBlock * ParticleBlock);
    }

    internal void ReturnParticles(BurstParticles p) => _spareParticles.Add(p);

    /// <summary>The list of a world.</summary>
    public static SceneRenderList For(World world) => world.RenderList;
}

/// <summary>An unordered list with O(1) removal: each listed component keeps its own slot index.</summary>
public sealed class RegistryList<T> where T : class
{
    private T[] _items;

    public RegistryList(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }
    public T this[int i] => _items[i];
    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, Count);

    /// <summary>Makes room for <paramref name="more"/> items beyond those listed now.</summary>
    internal void Reserve(int more)
    {
        if (Count + more > _items.Length) Array.Resize(ref _items, Math.Max(Count + more, _items.Length * 2));
    }

    internal void Add(T item, ref int index)
    {
        if (index >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        index = Count;
        _items[Count++] = item;
    }

    /// <summary>Swaps the last item into the freed slot and updates that item's index.</summary>
    internal void Remove(T item, ref int index)
    {
        int at = index;
        index = -1;
        if (at < 0 || at >= Count || !ReferenceEquals(_items[at], item)) return;
        int last = --Count;
        if (at != last)
        {
            var moved = _items[last];
            _items[at] = moved;
            SetIndex(moved, at);
        }
        _items[last] = null!;
    }

    private static void SetIndex(T item, int index)
    {
        switch (item)
        {
            case MeshRenderer r: r.RegistryIndex = index; break;
            case Camera c: c.RegistryIndex = index; break;
            case Light l: l.RegistryIndex = index; break;
            case TrailRenderer t: t.RegistryIndex = index; break;
            case ParticleBurst b: b.RegistryIndex = index; break;
        }
    }
}

/// <summary>The particles of one burst in the air, as parallel arrays.</summary>
internal sealed class BurstParticles(int capacity)
{
    public readonly System.Numerics.Vector3[] Position = new System.Numerics.Vector3[capacity];
    public readonly System.Numerics.Vector3[] Velocity = new System.Numerics.Vector3[capacity];
    public readonly float[] Age = new float[capacity];
    public readonly float[] Life = new float[capacity];
    public int Capacity => Age.Length;
}
