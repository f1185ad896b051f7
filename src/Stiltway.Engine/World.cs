using System.Collections.Concurrent;
using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// The running game: every scene object, the frame, clocks, pointer, timed sequences and the services
/// (physics, tweens, UI, audio). Each belongs to one <see cref="Session"/>; game code reaches the current session's
/// world through the static facades.
/// </summary>
public sealed class World
{
    public static World Current => Session.Current.World;
    public static bool HasCurrent => Session.CurrentOrNull != null;

    public Session Session { get; }

    private int _nextInstanceId;
    private long _nextSequence;
    private readonly List<GameObject> _objects = new(1024);
    private readonly List<Component> _pendingAwake = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startScratch = new();
    private readonly PhaseList _updates = new();
    private readonly PhaseList _lateUpdates = new();
    // Room for a stretch of track let go in one frame (an endless segment behind the vehicle).
    private readonly List<GameObject> _destroyQueue = new(256);
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly HashSet<GameObject> _persistent = new();
    private int _batchDepth;
    private bool _assembling;
    private bool _objectsNeedCompaction;
    private int _removedSinceCompaction;
    private string? _pendingSceneLoad;

    public GameTime Time { get; } = new();
    public PointerInput Pointer { get; } = new();
    public CoroutineScheduler Coroutines { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public UiSystem UI { get; }
    public AudioSystem Audio { get; }
    /// <summary>What there is to draw, kept as components enable and disable.</summary>
    public SceneRenderList RenderList { get; } = new();
    /// <summary>Motion for the eye only, animated near the main camera after the late updates.</summary>
    public NearbyMotion Motion { get; } = new();
    public int Seed { get; }
    public Random Random { get; }
    public string SceneName { get; private set; } = "";
    public bool Headless { get; set; } = true;
    /// <summary>
    /// Nothing of this world is ever looked at (a headless run of the game): work that is only there to be seen, such
    /// as the nearby motion and the shop cards' model pictures, is left out. It never changes what is simulated.
    /// </summary>
    public bool Unseen { get; set; }

    internal World(Session session, int seed)
    {
        Session = session;
        Seed = seed;
        Random = new Random(seed);
        Coroutines = new CoroutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        UI = new UiSystem(this);
        Audio = new AudioSystem(this);
    }

    /// <summary>A generator seeded from the world's seed, so that every generator of a run repeats with it.</summary>
    public Random NewRandom() => new(NextRandomSeed());

    /// <summary>The seed <see cref="NewRandom"/> would use, taken in its turn, for a generator made elsewhere.</summary>
    public int NextRandomSeed() => unchecked(Seed * 7919 + ++_randomCount * 104729);
    private int _randomCount;

    internal int NextInstanceId() => ++_nextInstanceId;

    /// <summary>Gives the object the identifier a new object would take now (a pooled copy used again).</summary>
    public void RenewInstanceId(GameObject go) => go.InstanceId = NextInstanceId();

    /// <summary>
    /// Offered every object whose destruction comes due at the end of a frame; true when it took the object back to
    /// use again (<see cref="TemplatePool"/>), which then stays alive, switched off, instead of being removed.
    /// </summary>
    public Func<GameObject, bool>? TakeBack;

    /// <summary>The world's objects; may still hold destroyed ones (check <see cref="GameObject.IsDestroyed"/>).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Register(GameObject go) => _objects.Add(go);

    // ---------------------------------------------------------------- building

    /// <summary>Builds a scene: creation steps wait for the first frame, as they do for a scene file.</summary>
    public void Assemble(Action build)
    {
        bool was = _assembling;
        _assembling = true;
        try { build(); }
        finally { _assembling = was; }
    }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        _batchDepth++;
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
        }
        finally { EndBatch(); }
        return go;
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        _batchDepth++;
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBatch(); }
        return go;
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0 || _assembling) return;
        FlushAwake();
    }

    private bool DeferAwake => _assembling || _batchDepth > 0;

    // ---------------------------------------------------------------- registration

    internal void OnComponentAdded(Component c)
    {
        c.Sequence = ++_nextSequence;
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (DeferAwake) { _pendingAwake.Add(c); return; }
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.TypeInfo.HasAwake) Call(c, StepKind.Awake);
        }
        if (c.Destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.TypeInfo.HasOnEnable) Call(c, StepKind.OnEnable);
        }
        if (!c.Started && c.TypeInfo.HasStart) QueueStart(c);
        else MarkStarted(c);
    }

    /// <summary>
    /// From its first-frame step on, a component takes part in the per-frame steps: the lists never hold one that has
    /// not started (a track's idle effects, screens never shown), which every frame would pass over.
    /// </summary>
    private void MarkStarted(Component c)
    {
        if (c.Started) return;
        c.Started = true;
        var info = c.TypeInfo;
        if (info.HasUpdate) _updates.Add(c);
        if (info.HasLateUpdate) _lateUpdates.Add(c);
    }

    private void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    private void FlushAwake()
    {
        if (_pendingAwake.Count == 0) return;
        // Creation steps of a batch run in creation order, after the whole tree exists.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c.Destroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
        _pendingAwake.Clear();
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (active) _tagEpoch++;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (active) Wake(c);
            else if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                if (c.TypeInfo.HasOnDisable) Call(c, StepKind.OnDisable);
            }
        }
        if (!active) Coroutines.StopInactive();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !c.Awoken) return;
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.TypeInfo.HasOnEnable) Call(c, StepKind.OnEnable);
            if (!c.Started && !c.Destroyed && c.TypeInfo.HasStart) QueueStart(c);
        }
        else if (!c.enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (c.TypeInfo.HasOnDisable) Call(c, StepKind.OnDisable);
        }
    }

    internal void OnParentChanged(GameObject go) { }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.DestroyQueued || go.IsDestroyed) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed from its object.");
        if (!c.Destroyed) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once; for hosts and tests, not for game code inside a frame.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.DestroyQueued = true;
        RemoveNow(go);
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Destroyed) continue;
            EndComponent(c);
            c.gameObject.RemoveComponentInternal(c);
        }
        _componentDestroyQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            if (go.IsDestroyed) continue;
            go.DestroyQueued = false;
            if (TakeBack != null && TakeBack(go)) continue;
            go.DestroyQueued = true;
            RemoveNow(go);
        }
        _destroyQueue.Clear();

        // Every list skips what is destroyed, so they are compacted only once a good share of them is gone: a coin
        // picked up must not cost a pass over the whole track.
        if (_objectsNeedCompaction && (_removedSinceCompaction >= 4096 || _removedSinceCompaction * 8 >= _objects.Count))
        {
            _removedSinceCompaction = 0;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _updates.Compact();
            _lateUpdates.Compact();
            _objectsNeedCompaction = false;
        }
    }

    private void RemoveNow(GameObject go)
    {
        var parent = go.transform.parent;
        parent?.RemoveChildInternal(go.transform);
        RemoveSubtree(go);
        _persistent.Remove(go);
        _objectsNeedCompaction = true;
        Coroutines.StopInactive();
    }

    private void RemoveSubtree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) EndComponent(comps[i]);
        go.IsDestroyed = true;
        _removedSinceCompaction++;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) RemoveSubtree(t.GetChild(i).gameObject);
    }

    private void EndComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (c.TypeInfo.HasOnDisable) Call(c, StepKind.OnDisable);
        }
        if (c.Awoken && c.TypeInfo.HasOnDestroy) Call(c, StepKind.OnDestroy);
        c.Destroyed = true;
        _removedSinceCompaction++;
        _objectsNeedCompaction = true;
    }

    public void DontDestroyOnLoad(GameObject go) => _persistent.Add(go.transform.root.gameObject);

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a registered scene at the end of this frame: objects not kept across loads are destroyed.</summary>
    public void LoadScene(string name) => _pendingSceneLoad = name;

    /// <summary>Loads a scene now (hosts and tests, before or between frames).</summary>
    public void LoadSceneNow(string name)
    {
        using var _ = Session.EnterIfNeeded();
        var build = Session.Scenes.Get(name) ?? throw new ArgumentException($"No scene named '{name}' is registered.");
        var roots = new List<GameObject>();
        foreach (var o in _objects) if (!o.IsDestroyed && o.transform.parent == null && !_persistent.Contains(o)) roots.Add(o);
        foreach (var r in roots) DestroyImmediate(r);
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updates.Compact();
        _lateUpdates.Compact();
        SceneName = name;
        Time.LevelLoadTime = Time.Time;
        Assemble(() => build(this));
    }

    // ---------------------------------------------------------------- queries

    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.activeInHierarchy && o.name == name) return o;
        }
        return null;
    }

    /// <summary>The first active object, in creation order, with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        // The last answer stands while no tag was set and nothing was switched on since: no object before it can
        // have become a match then, and one made later comes after it. Game code asks every frame.
        if (_foundEpoch != _tagEpoch)
        {
            _foundByTag.Clear();
            _foundEpoch = _tagEpoch;
        }
        else if (_foundByTag.TryGetValue(tag, out var known) && !known.IsDestroyed && known.activeInHierarchy && known.tag == tag) return known;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.activeInHierarchy && o.tag == tag)
            {
                _foundByTag[tag] = o;
                return o;
            }
        }
        return null;
    }

    private readonly Dictionary<string, GameObject> _foundByTag = new();
    private int _tagEpoch, _foundEpoch;

    internal void OnTagSet() => _tagEpoch++;

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One frame with the given frame time in seconds (clamped to a third of a second); <paramref name="render"/> is
    /// the host's drawing, called between the late updates and the end of the frame (none for a headless step).
    /// </summary>
    public void Step(float dt, Action? render = null)
    {
        using var _ = Session.EnterIfNeeded();
        Time.Advance(dt);
        Pointer.BeginFrame();

        // 1. creation steps of a scene assembled since the last frame
        FlushAwake();

        // 2. first-frame steps, in execution order
        RunStarts();

        // 3. physics: trigger contacts of swept reporters
        Physics.Step();

        // events handed over from other threads, then the pointer to the UI controls
        Dispatcher.Drain();
        UI.ProcessPointer(Pointer);

        // 4. per-frame updates, sequences and delayed calls, tweens
        RunPhase(_updates, StepKind.Update);
        Coroutines.ResumeFrame();
        Tweens.Update(Time.DeltaTime);

        // 5. late updates
        RunPhase(_lateUpdates, StepKind.LateUpdate);
        if (!Unseen) Motion.Step(this);

        // 6. the host renders
        render?.Invoke();

        // 7. end of frame
        Coroutines.ResumeEndOfFrame();
        ProcessDestroyQueue();
        Audio.Update();
        if (_pendingSceneLoad != null)
        {
            var name = _pendingSceneLoad;
            _pendingSceneLoad = null;
            LoadSceneNow(name);
        }
        // The frame's log lines leave in one write.
        Session.Log.Flush();
    }

    /// <summary>
    /// A paused frame: the UI takes the pointer and the host draws, but no clock moves, no update, sequence, tween or
    /// physics step runs and no event is handed over, so resuming continues from the very frame that was paused.
    /// </summary>
    public void StepPaused(Action? render = null)
    {
        using var _ = Session.EnterIfNeeded();
        Pointer.BeginFrame();
        UI.ProcessPointer(Pointer);
        render?.Invoke();
        Audio.UpdatePaused();
        Session.Log.Flush();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        (_startScratch, _pendingStart) = (_pendingStart, _startScratch);
        _startScratch.Sort(static (a, b) => a.TypeInfo.Order != b.TypeInfo.Order ? a.TypeInfo.Order.CompareTo(b.TypeInfo.Order) : a.Sequence.CompareTo(b.Sequence));
        for (int i = 0; i < _startScratch.Count; i++)
        {
            var c = _startScratch[i];
            c.StartQueued = false;
            if (c.Destroyed || c.Started) continue;
            // One switched off waits outside the list (it would be sorted every frame) until it is switched on again.
            if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
            MarkStarted(c);
            Call(c, StepKind.Start);
        }
        _startScratch.Clear();
    }

    private void RunPhase(PhaseList list, StepKind step)
    {
        list.MergePending();
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.Destroyed || !c.Started || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            Call(c, step);
        }
    }

    /// <summary>Hands a trigger contact to the reporter's components.</summary>
    internal void SendTriggerEnter(GameObject reporter, Collider other)
    {
        var comps = reporter.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.TypeInfo.HasTrigger || c.Destroyed || !c.enabled || !c.Awoken) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { LogStepFailure(c, "OnTriggerEnter", e); }
        }
    }

    private enum StepKind { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    private static void Call(Component c, StepKind step)
    {
        try
        {
            switch (step)
            {
                case StepKind.Awake: c.Awake(); break;
                case StepKind.OnEnable: c.OnEnable(); break;
                case StepKind.Start: c.Start(); break;
                case StepKind.Update: c.Update(); break;
                case StepKind.LateUpdate: c.LateUpdate(); break;
                case StepKind.OnDisable: c.OnDisable(); break;
                case StepKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { LogStepFailure(c, step.ToString(), e); }
    }

    private static void LogStepFailure(Component c, string step, Exception e) =>
        Log.Error($"{step} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}");

    /// <summary>Makes room in the per-frame steps for this many more updating and late-updating components (copies made ahead of use).</summary>
    internal void ReserveSteps(int updaters, int lateUpdaters)
    {
        _updates.Reserve(updaters);
        _lateUpdates.Reserve(lateUpdaters);
    }

    /// <summary>Components of one step kept in execution order; additions wait for the next run of the step.</summary>
    private sealed class PhaseList
    {
        // Components join as they start, effects among them well into a run: room from the start keeps a list
        // from growing (and allocating) in the middle of one.
        public readonly List<Component> Items = new(256);
        private readonly List<Component> _pending = new(64);

        public void Add(Component c) => _pending.Add(c);

        /// <summary>Room for <paramref name="more"/> components beyond those listed now, all joining in one frame if need be.</summary>
        public void Reserve(int more)
        {
            Items.EnsureCapacity(Items.Count + _pending.Count + more);
            _pending.EnsureCapacity(_pending.Count + more);
        }

        public void MergePending()
        {
            if (_pending.Count == 0) return;
            foreach (var c in _pending)
            {
                int lo = 0, hi = Items.Count;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    var m = Items[mid];
                    bool before = m.TypeInfo.Order < c.TypeInfo.Order || (m.TypeInfo.Order == c.TypeInfo.Order && m.Sequence < c.Sequence);
                    if (before) lo = mid + 1; else hi = mid;
                }
                Items.Insert(lo, c);
            }
            _pending.Clear();
        }

        public void Compact()
        {
            Items.RemoveAll(static c => c.Destroyed);
            _pending.RemoveAll(static c => c.Destroyed);
        }
    }
}

/// <summary>Scenes by name, each a builder that creates the scene's objects; one registry per session.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _scenes = new();

    public void Register(string name, Action<World> build) => _scenes[name] = build;
    public Action<World>? Get(string name) => _scenes.TryGetValue(name, out var b) ? b : null;
}

/// <summary>The current session's scenes.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<World> build) => Session.Current.Scenes.Register(name, build);
    public static Action<World>? Get(string name) => Session.Current.Scenes.Get(name);
    public static void LoadScene(string name) => World.Current.LoadScene(name);
    public static string ActiveSceneName => World.Current.SceneName;
}

/// <summary>Hands work from other threads (the ad network's) to the main thread, drained once per frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    public void Drain()
    {
        while (_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Dispatched callback failed: {e}"); }
        }
    }
}
