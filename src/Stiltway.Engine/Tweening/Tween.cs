namespace Stiltway.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop plays from the start values to the end values.</summary>
    Restart,
    /// <summary>Odd loops play forwards, even loops play the same curve backwards.</summary>
    Yoyo,
}

/// <summary>
/// One animation of a value over time, made by <see cref="Tweens"/>. It starts by itself on the next tween
/// update (start values are read then) and advances with the scaled frame time.
/// With recycling on, a finished simple tween goes back to a pool and is handed out again by a later call:
/// do not keep a reference to one past its completion or kill (sequences are never recycled).
/// </summary>
public abstract class Tween
{
    internal TweenRunner Runner = null!;
    internal Sequence? Parent;
    internal bool Pooled;        // taken from and given back to the runner's pools
    internal bool InRunnerList;  // the runner still holds it; only the runner gives it back to a pool then
    internal bool InPool;

    private protected float _duration;
    private float _delay;
    private float _delayLeft;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private Action? _onComplete;
    private object? _target;

    private bool _active;
    private bool _paused;
    private bool _started;
    private bool _completed;
    private bool _childDone;     // inside a sequence: reached its end in the sequence's current loop
    private int _loopIndex;
    private float _loopTime;

    public object? Target => _target;

    /// <summary>Length of one loop in seconds, delay excluded (a sequence: its span).</summary>
    public float Duration => _duration;

    /// <summary>Seconds played since the start, all loops counted, delay excluded.</summary>
    public float Elapsed => _loopIndex * _duration + _loopTime;

    /// <summary>False once completed or killed.</summary>
    public bool IsActive => _active;

    public bool IsPlaying => _active && !_paused;

    public Tween SetEase(Ease e)
    {
        _ease = e;
        return this;
    }

    /// <summary>Number of loops, -1 for endless. Inside a sequence an endless tween plays one loop.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (_completed) return this;
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Called once when the tween reaches its end or is completed. On a tween that has already
    /// completed (a duration of 0 completes in the creating call) the action runs at once.</summary>
    public Tween OnComplete(Action a)
    {
        if (_completed) { a(); return this; }
        _onComplete = a;
        return this;
    }

    /// <summary>Seconds to wait before starting; the start values are read when the wait is over.</summary>
    public Tween SetDelay(float s)
    {
        if (_started || _completed) return this;
        _delay = _delayLeft = MathF.Max(0f, s);
        return this;
    }

    /// <summary>Stops the tween. With complete, it first jumps to its end values and calls its completion
    /// (a yoyo with an even loop count ends at its start values; endless loops end at the end values).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) CompleteNow();
        else Deactivate();
    }

    /// <summary>Jumps to the end values and calls the completion.</summary>
    public void Complete() => Kill(true);

    /// <summary>Holds the tween where it is. Tweens inside a sequence follow their sequence instead.</summary>
    public void Pause() => TryPause();

    public void Play() => TryPlay();

    internal bool TryPause()
    {
        if (!_active || _paused || Parent != null) return false;
        _paused = true;
        return true;
    }

    internal bool TryPlay()
    {
        if (!_active || !_paused || Parent != null) return false;
        _paused = false;
        return true;
    }

    internal bool TargetGone => _target is Component c && !c.IsAlive;

    /// <summary>Span inside a sequence: delay plus every loop (endless counts as one).</summary>
    internal float Span => _delay + _duration * (_loops > 0 ? _loops : 1);

    // ------------------------------------------------------------------ life

    private protected void Prepare(TweenRunner runner, object? target, float duration)
    {
        Runner = runner;
        Parent = null;
        _target = target;
        _duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        _delay = _delayLeft = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = runner.DefaultEase;
        _onComplete = null;
        _active = true;
        _paused = _started = _completed = _childDone = false;
        _loopIndex = 0;
        _loopTime = 0f;
    }

    /// <summary>Drops references so that a pooled tween keeps nothing alive.</summary>
    internal void ClearReferences()
    {
        _target = null;
        _onComplete = null;
        Parent = null;
        ClearOwnReferences();
    }

    private protected virtual void ClearOwnReferences() { }

    /// <summary>Reads the start values.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the values for an eased progress (0 start, 1 end). forward is false while playing backwards.</summary>
    private protected abstract void Apply(float eased, bool forward);

    /// <summary>Called when the tween stops for good, whichever way.</summary>
    private protected virtual void OnFinished() { }

    /// <summary>Called when a loop ends and another begins.</summary>
    private protected virtual void OnLoopEnd() { }

    private void Start()
    {
        _started = true;
        Begin();
    }

    /// <summary>Stops without completion.</summary>
    internal void Deactivate()
    {
        if (!_active) return;
        _active = false;
        OnFinished();
    }

    internal void CompleteNow()
    {
        if (!_active) return;
        _delayLeft = 0f;
        if (!_started) Start();
        _loopIndex = _loops > 0 ? _loops - 1 : 0;
        _loopTime = _duration;
        Render(true);
        if (!_active) return;   // a callback run by the last render killed it
        _active = false;
        _completed = true;
        OnFinished();
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>One frame of a free-running tween.</summary>
    internal void Tick(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started)
        {
            Start();
            if (!_active) return;
        }
        _loopTime += dt;
        if (_loopTime >= _duration)
        {
            if (_duration <= 0f) { CompleteNow(); return; }
            int whole = Math.Max(1, (int)(_loopTime / _duration));
            if (_loops > 0 && _loopIndex + whole >= _loops) { CompleteNow(); return; }
            float rest = MathF.Max(0f, _loopTime - whole * _duration);
            _loopTime = _duration;
            OnLoopEnd();
            if (!_active) return;
            _loopIndex += whole;
            // Endless loops only need the parity; keep the count from overflowing.
            if (_loopIndex >= 1 << 30) _loopIndex -= 1 << 29;
            _loopTime = rest;
        }
        Render(true);
    }

    /// <summary>Evaluates the current loop position.</summary>
    private protected void Render(bool parentForward)
    {
        float p = _duration > 0f ? _loopTime / _duration : 1f;
        bool backward = _loopType == LoopType.Yoyo && (_loopIndex & 1) == 1;
        if (backward) p = 1f - p;
        Apply(Easing.Evaluate(_ease, p), parentForward && !backward);
    }

    /// <summary>Places a tween of a sequence at a time measured from its insertion point.</summary>
    internal void SeekInSequence(float local, bool forward)
    {
        if (!_active) return;
        if (local < _delay)
        {
            if (!_started) return;
            local = _delay;
        }
        if (!_started)
        {
            Start();
            if (!_active) return;
        }
        int loops = _loops > 0 ? _loops : 1;
        float inner = local - _delay;
        bool atEnd = inner >= _duration * loops;
        if (atEnd || _duration <= 0f)
        {
            _loopIndex = loops - 1;
            _loopTime = _duration;
        }
        else
        {
            int index = Math.Min((int)(inner / _duration), loops - 1);
            _loopIndex = index;
            _loopTime = inner - index * _duration;
        }
        Render(forward);
        if (atEnd && forward && !_childDone && _active)
        {
            _childDone = true;
            _onComplete?.Invoke();
        }
    }

    internal void ResetChildLoop() => _childDone = false;
}
