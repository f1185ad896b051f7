namespace Stiltway.Engine;

/// <summary>
/// Everything one running game owns: its world (objects, frame, clocks, pointer, physics, tweens, UI, audio,
/// dispatcher), its resources, scenes, render settings, haptics, preference store and log, and slots that the
/// layers above keep their own per-game state in. The static facades (<see cref="World.Current"/>, <see cref="Time"/>,
/// <see cref="Resources"/>, <see cref="Log"/>, …) read the current session, which <see cref="Enter"/> sets for the
/// calling flow of execution: it flows into tasks started under it, never into unrelated threads, so two sessions
/// can run side by side in one process.
/// </summary>
public sealed class Session
{
    private static readonly AsyncLocal<Session?> s_current = new();

    /// <summary>The session of this flow of execution; throws when none was entered.</summary>
    public static Session Current => s_current.Value ?? throw new InvalidOperationException(
        "No session is current: create a Session and enter it first (using var _ = session.Enter()).");

    public static Session? CurrentOrNull => s_current.Value;

    public World World { get; }
    public ResourceStore Resources { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public RenderLook Look { get; } = new();
    public LogSinks Log { get; } = new();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public PreferenceStore? Prefs { get; set; }

    private object?[] _slots = new object?[16];
    private readonly List<Func<IDisposable>> _alsoEnter = new();

    public Session(int seed = 0)
    {
        World = new World(this, seed);
    }

    /// <summary>
    /// Makes this session current until the returned scope is disposed (which restores the one before).
    /// Scopes nest; enter and leave on the same flow of execution.
    /// </summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        IDisposable[]? inner = null;
        if (_alsoEnter.Count > 0)
        {
            inner = new IDisposable[_alsoEnter.Count];
            for (int i = 0; i < inner.Length; i++) inner[i] = _alsoEnter[i]();
        }
        return new Scope(previous, inner);
    }

    /// <summary>Enters this session unless it is already current (then the scope does nothing).</summary>
    public Scope EnterIfNeeded() => IsCurrent ? default : Enter();

    /// <summary>Whether this session is the current one of the calling flow.</summary>
    public bool IsCurrent => ReferenceEquals(s_current.Value, this);

    /// <summary>Another ambient state (one that lives outside the engine, like the ad network's) entered along with this session.</summary>
    public void AlsoEnter(Func<IDisposable> enter) => _alsoEnter.Add(enter);

    internal object? GetSlot(int index) => index < _slots.Length ? _slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Session? _previous;
        private readonly IDisposable[]? _inner;
        private readonly bool _entered;

        internal Scope(Session? previous, IDisposable[]? inner)
        {
            _previous = previous;
            _inner = inner;
            _entered = true;
        }

        public void Dispose()
        {
            if (!_entered) return;
            if (_inner != null) for (int i = _inner.Length - 1; i >= 0; i--) _inner[i].Dispose();
            s_current.Value = _previous;
        }
    }
}

/// <summary>
/// A value of type <typeparamref name="T"/> that each session keeps for itself: the state a static facade of a
/// higher layer reads (a singleton's instance, a random generator). Declare one as a static readonly field.
/// </summary>
public sealed class SessionSlot<T> where T : class
{
    private readonly int _index = SessionSlotIds.Next();
    private readonly Func<T>? _create;

    /// <param name="create">Makes the session's first value on first read; without it the slot starts empty.</param>
    public SessionSlot(Func<T>? create = null) => _create = create;

    /// <summary>The current session's value (made on first read when the slot has a maker).</summary>
    public T? Value
    {
        get => Get(Session.Current);
        set => Session.Current.SetSlot(_index, value);
    }

    public T? Get(Session session)
    {
        var v = (T?)session.GetSlot(_index);
        if (v == null && _create != null) session.SetSlot(_index, v = _create());
        return v;
    }

    public void Set(Session session, T? value) => session.SetSlot(_index, value);

    /// <summary>The value in the current session, or null when no session is current.</summary>
    public T? ValueOrNull => Session.CurrentOrNull is { } s ? Get(s) : null;
}

internal static class SessionSlotIds
{
    // Hands out slot numbers once per declared slot; the numbers are the same for every session.
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
