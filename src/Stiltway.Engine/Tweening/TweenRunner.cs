using System.Numerics;

namespace Stiltway.Engine.Tweening;

/// <summary>
/// Owns and advances every running tween of a world, once per frame after the per-frame updates.
/// Simple tweens come from pools so that starting one allocates nothing once the pools are warm.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new(256);
    private readonly Stack<FloatTween> _floats = new();
    private readonly Stack<MoveTween> _moves = new();
    private readonly Stack<RotateTween> _rotations = new();
    private readonly Stack<ShakeTween> _shakes = new();
    private Random? _random;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Finished simple tweens go back to a pool.</summary>
    public bool Recycling { get; private set; } = true;

    /// <summary>A tween whose target is a component or transform that is no longer alive stops silently.</summary>
    public bool SafeMode { get; private set; } = true;

    /// <summary>The ease a new tween gets.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running on their own (sequence children are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (IsListed(_tweens[i])) n++;
            return n;
        }
    }

    internal int PooledCount => _floats.Count + _moves.Count + _rotations.Count + _shakes.Count;

    // Shakes draw from a generator of the world, so that a seed repeats them.
    internal Random Random => _random ??= _world.NewRandom();

    public void Init(bool recycle = true, bool safeMode = true)
    {
        Recycling = recycle;
        SafeMode = safeMode;
        if (!recycle)
        {
            _floats.Clear();
            _moves.Clear();
            _rotations.Clear();
            _shakes.Clear();
        }
    }

    /// <summary>
    /// Pools this many move tweens now, so that as many running at once (a row of pickups floating away) make none in
    /// the middle of a run.
    /// </summary>
    public void ReserveMoves(int count)
    {
        if (!Recycling) return;
        _moves.EnsureCapacity(count);
        while (_moves.Count < count) _moves.Push(new MoveTween { Pooled = true, InPool = true });
    }

    // ------------------------------------------------------------------ making tweens

    public Tween LocalRotate(Transform t, Vector3 eulerTarget, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Take(_rotations);
        tw.Setup(this, t, true, eulerTarget, duration);
        return Launch(tw, duration);
    }

    public Tween Rotate(Transform t, Vector3 eulerTarget, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Take(_rotations);
        tw.Setup(this, t, false, eulerTarget, duration);
        return Launch(tw, duration);
    }

    public Tween Move(Transform t, Vector3 worldTarget, float duration, bool snapping = false) =>
        MoveIn(t, MoveSpace.World, worldTarget, duration, snapping);

    public Tween LocalMove(Transform t, Vector3 localTarget, float duration, bool snapping = false) =>
        MoveIn(t, MoveSpace.Local, localTarget, duration, snapping);

    public Tween LocalMoveY(Transform t, float localY, float duration, bool snapping = false) =>
        MoveIn(t, MoveSpace.LocalY, new Vector3(0f, localY, 0f), duration, snapping);

    private Tween MoveIn(Transform t, MoveSpace space, Vector3 target, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Take(_moves);
        tw.Setup(this, t, space, target, duration, snapping);
        return Launch(tw, duration);
    }

    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Take(_shakes);
        tw.Setup(this, t, duration, strength, vibrato, randomness, snapping, fadeOut);
        return Launch(tw, duration);
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!_floatsMade) MakeFloats();
        var tw = Take(_floats);
        tw.Setup(this, getter, setter, endValue, duration, target);
        return Launch(tw, duration);
    }

    // Gauges and counters tween values a few at a time, now and then overlapping: the first such tween makes a few,
    // so that a first overlap late in a run makes none.
    private const int FloatsMade = 8;
    private bool _floatsMade;

    private void MakeFloats()
    {
        _floatsMade = true;
        for (int i = 0; i < FloatsMade; i++) _floats.Push(new FloatTween { Pooled = true, InPool = true });
    }

    public Sequence Sequence()
    {
        var s = new Sequence(this);
        Add(s);
        return s;
    }

    private static T Take<T>(Stack<T> pool) where T : Tween, new()
    {
        if (pool.TryPop(out var t))
        {
            t.InPool = false;
            return t;
        }
        return new T { Pooled = true };
    }

    private Tween Launch(Tween t, float duration)
    {
        Add(t);
        // A duration of 0 applies in the creating call; the runner gives the tween back on its next update.
        if (!(duration > 0f)) t.CompleteNow();
        return t;
    }

    private void Add(Tween t)
    {
        t.InRunnerList = true;
        _tweens.Add(t);
    }

    internal void Release(Tween t)
    {
        if (t.InPool) return;
        t.ClearReferences();
        if (!t.Pooled || !Recycling) return;
        t.InPool = true;
        switch (t)
        {
            case FloatTween f: _floats.Push(f); break;
            case MoveTween m: _moves.Push(m); break;
            case RotateTween r: _rotations.Push(r); break;
            case ShakeTween s: _shakes.Push(s); break;
        }
    }

    private static bool IsListed(Tween t) => t.Parent == null && t.IsActive;

    // ------------------------------------------------------------------ the frame

    internal void Update(float dt)
    {
        bool safe = SafeMode;
        int n = _tweens.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (IsListed(t))
            {
                if (safe && t.TargetGone) t.Deactivate();
                else if (t.IsPlaying) Advance(t, dt);
            }
            if (IsListed(t))
            {
                _tweens[kept++] = t;
                continue;
            }
            // Finished, or taken into a sequence, which drives it from now on.
            t.InRunnerList = false;
            if (t.Parent == null) Release(t);
        }
        // Tweens started by callbacks during this update begin on the next one.
        for (int i = n; i < _tweens.Count; i++) _tweens[kept++] = _tweens[i];
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static void Advance(Tween t, float dt)
    {
        try { t.Tick(dt); }
        catch (Exception e)
        {
            // One failing tween must not stop the others; it is dropped.
            Log.Error($"Tween on {t.Target?.ToString() ?? "no target"} failed and was stopped: {e}");
            t.Deactivate();
        }
    }

    // ------------------------------------------------------------------ by target

    /// <summary>Kills the running tweens of a target (those inside sequences belong to their sequence).</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int count = 0;
        int n = _tweens.Count;   // tweens started by completion callbacks are left alone
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!IsListed(t) || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public int Complete(object target) => Kill(target, true);

    public int Pause(object target)
    {
        if (target == null) return 0;
        int count = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsListed(t) && ReferenceEquals(t.Target, target) && t.TryPause()) count++;
        }
        return count;
    }

    public int Play(object target)
    {
        if (target == null) return 0;
        int count = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsListed(t) && ReferenceEquals(t.Target, target) && t.TryPlay()) count++;
        }
        return count;
    }

    public int CountOf(object target)
    {
        if (target == null) return 0;
        int count = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsListed(t) && ReferenceEquals(t.Target, target)) count++;
        }
        return count;
    }

    /// <summary>Kills every tween without completion (a scene change, a test's teardown).</summary>
    public void KillAll()
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) if (IsListed(_tweens[i])) _tweens[i].Deactivate();
    }
}
