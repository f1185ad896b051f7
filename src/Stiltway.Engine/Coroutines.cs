/*
 * Steps iterator-based sequences against the world's frame count and game clock, and calls methods
 * by name after a delay. Start runs a sequence through Advance until it yields a wait, which puts
 * it in the running list or the end-of-frame list; ResumeFrame and ResumeEndOfFrame later pass it
 * to Advance again. Stopping or cancelling only sets a flag, and those two passes remove flagged
 * entries once their loops are over, so sequences and delayed calls may start or stop others while
 * a pass is under way.
 */
using System.Collections;
using System.Reflection;

namespace Stiltway.Engine;

/// <summary>Yield this to resume after a number of seconds of game clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume at the end of the current frame, after it has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running timed sequence; yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Component Owner = null!;
    /// <summary>
    /// Nested iterators with the innermost on top; only the top one is stepped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    /// <summary>
    /// While this is set, ResumeFrame waits for that sequence to finish and ignores ResumeAt.
    /// </summary>
    internal Coroutine? WaitingFor;
    internal double ResumeAt;
    /// <summary>
    /// Frame in which the sequence was last parked; ResumeFrame skips it until a later frame.
    /// </summary>
    internal int FrameStamp;
    internal bool AtEndOfFrame;
    public bool IsFinished { get; internal set; }
}

/// <summary>Runs timed sequences and delayed calls for one world.</summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<DelayedCall> _invokes = new();

    private sealed class DelayedCall
    {
        public Component Target = null!;
        public string Method = "";
        public double DueAt;
        public bool Cancelled;
    }

    internal CoroutineScheduler(World world) => _world = world;

    /// <summary>
    /// Stopped sequences still count until the next pass removes them.
    /// </summary>
    public int RunningCount => _running.Count + _endOfFrame.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive.");
            // Returned already finished, so a sequence that yields it is not left waiting for
            // ever.
            c.IsFinished = true;
            return c;
        }
        // A sequence runs at once up to its first wait, like a call.
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsFinished = true;

    public void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsFinished = true;
        foreach (var c in _endOfFrame) if (c.Owner == owner) c.IsFinished = true;
    }

    /// <summary>Stops the sequences of every component whose object is no longer active or alive.</summary>
    internal void StopInactive()
    {
        foreach (var c in _running) if (!OwnerRunnable(c)) c.IsFinished = true;
        foreach (var c in _endOfFrame) if (!OwnerRunnable(c)) c.IsFinished = true;
    }

    private static bool OwnerRunnable(Coroutine c) => c.Owner.IsAlive && c.Owner.gameObject.activeInHierarchy;

    public void Invoke(Component target, string method, float delay)
    {
        // A negative delay counts as zero. The call fires from ResumeFrame, not from here, even
        // when it is already due.
        _invokes.Add(new DelayedCall { Target = target, Method = method, DueAt = _world.Time.Time + Math.Max(0f, delay) });
    }

    public void CancelInvoke(Component target, string? method)
    {
        foreach (var d in _invokes)
            if (d.Target == target && (method == null || d.Method == method)) d.Cancelled = true;
    }

    public bool IsInvoking(Component target, string method)
    {
        foreach (var d in _invokes)
            if (!d.Cancelled && d.Target == target && d.Method == method) return true;
        return false;
    }

    /// <summary>Resumes sequences waiting for the next frame or for seconds, then fires due delayed calls.</summary>
    internal void ResumeFrame()
    {
        int frame = _world.Time.FrameCount;
        double now = _world.Time.Time;
        // Sequences started during the pass are appended beyond this count and are not visited
        // until the next one.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsFinished || c.AtEndOfFrame) continue;
            if (c.FrameStamp >= frame) continue;
            // A stopped sequence counts as finished too, so its waiter goes on. For timed waits,
            // 0.5 s parked at 2.0 gives ResumeAt 2.5: a frame at 2.48 skips it and one at 2.51
            // resumes it.
            if (c.WaitingFor != null) { if (!c.WaitingFor.IsFinished) continue; c.WaitingFor = null; }
            else if (now < c.ResumeAt) continue;
            // A sequence whose owner is inactive is ended, not paused; activating the object again
            // does not bring it back.
            if (!OwnerRunnable(c)) { c.IsFinished = true; continue; }
            Advance(c);
        }
        // Sequences that moved to an end-of-frame wait are already in the other list, so they must
        // leave this one.
        _running.RemoveAll(static c => c.IsFinished || c.AtEndOfFrame);

        if (_invokes.Count > 0)
        {
            int n = _invokes.Count;
            for (int i = 0; i < n; i++)
            {
                var d = _invokes[i];
                if (d.Cancelled || now < d.DueAt) continue;
                // Marked before the call, so IsInvoking is already false inside the method, and a
                // repeat it schedules is a new entry that survives the clean-up below.
                d.Cancelled = true;
                // Only being alive matters here: unlike sequences, delayed calls also fire on
                // inactive objects.
                if (!d.Target.IsAlive) continue;
                CallByName(d.Target, d.Method);
            }
            _invokes.RemoveAll(static d => d.Cancelled);
        }
    }

    internal void ResumeEndOfFrame()
    {
        int count = _endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _endOfFrame[i];
            if (c.IsFinished) continue;
            if (!OwnerRunnable(c)) { c.IsFinished = true; continue; }
            // Cleared before advancing, since Advance sets it again on another end-of-frame wait;
            // left set, it would make ResumeFrame drop the sequence.
            c.AtEndOfFrame = false;
            Advance(c);
        }
        // Entries added while resuming (a new end-of-frame wait) belong to the next frame.
        _endOfFrame.RemoveRange(0, count);
        _endOfFrame.RemoveAll(static c => c.IsFinished);
    }

    /// <summary>
    /// Steps the innermost iterator until the sequence has to wait, ends or throws. An exception is
    /// logged and finishes the whole sequence, outer iterators included, but does not stop the
    /// caller's pass.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Timed sequence failed on '{c.Owner.gameObject.name}' ({c.Owner.GetType().Name}): {e}");
                c.IsFinished = true;
                return;
            }
            // The sequence may have been stopped by its own code during MoveNext; what it yielded
            // is then ignored.
            if (c.IsFinished) return;
            // The outer iterator goes on at once, so returning from a nested one costs no frame.
            if (!more) { c.Stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    // Zero seconds still means the next frame, because of the frame stamp.
                    Park(c, 0);
                    return;
                case WaitForSeconds w:
                    Park(c, w.Seconds);
                    return;
                case WaitForEndOfFrame:
                    c.AtEndOfFrame = true;
                    _endOfFrame.Add(c);
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    // Waiting on a sequence that has already finished still takes until the next
                    // frame.
                    c.WaitingFor = other;
                    Park(c, 0);
                    return;
                default:
                    Park(c, 0);
                    return;
            }
        }
        c.IsFinished = true;
    }

    private void Park(Coroutine c, float seconds)
    {
        c.FrameStamp = _world.Time.FrameCount;
        c.ResumeAt = _world.Time.Time + seconds;
        // A sequence resumed by ResumeFrame is still listed, while one coming from Start or
        // ResumeEndOfFrame is not; the check keeps a single entry.
        if (!_running.Contains(c)) _running.Add(c);
    }

    /// <summary>
    /// Shared by all schedulers, hence the lock. A failed lookup is stored as null, so the search
    /// is not repeated, though the error is logged on each call.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    // Component types are the game's own, and a trimmed build keeps the game's assemblies whole (see the desktop project).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types are kept whole")]
    private static void CallByName(Component target, string method)
    {
        MethodInfo? m;
        lock (s_methods)
        {
            var key = (target.GetType(), method);
            if (!s_methods.TryGetValue(key, out m))
            {
                // Only an overload without parameters matches, and a private method declared in a
                // base class is not found.
                m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                s_methods[key] = m;
            }
        }
        if (m == null) { Log.Error($"Trying to invoke method {target.GetType().Name}.{method} couldn't be called."); return; }
        // Reflection wraps what the method throws, so the inner exception is the one logged;
        // catching it lets the remaining due calls run.
        try { m.Invoke(target, null); }
        catch (TargetInvocationException e) { Log.Error($"Delayed call {method} failed on '{target.gameObject.name}': {e.InnerException}"); }
    }
}
