namespace Stiltway.Engine.Storage;

/// <summary>
/// Takes the store's disk flushes off the main thread. A write is already with the operating system when it is
/// counted here (a killed process loses nothing); this makes it survive a power cut too, within
/// <see cref="Deadline"/>. Group commit: the writes of the next <see cref="GroupWindow"/> after the oldest
/// unflushed one share one flush, and that window never moves, so a steady stream of writes cannot postpone
/// the flush.
/// </summary>
internal sealed class PrefsFlusher : IDisposable
{
    /// <summary>The promise: a counted write is on the disk this long after it was counted, at most.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(100);

    /// <summary>How long the flusher waits for more writes to share a flush.</summary>
    public static readonly TimeSpan GroupWindow = TimeSpan.FromMilliseconds(20);

    private readonly Action _flush;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly object _flushing = new();
    private readonly Thread? _thread;
    private long _written;
    private long _durable;
    private long _oldestPending = -1; // timestamp of the oldest write not yet flushed; -1 when none
    private bool _failing;
    private bool _stop;

    /// <param name="flush">Makes every write counted so far durable; throws when it cannot.</param>
    /// <param name="clock">The clock for the group window (tests step one by hand).</param>
    /// <param name="background">Run a flusher thread; without one, flushes happen only in <see cref="FlushIfDue"/>
    /// and <see cref="FlushNow"/>, for tests that step the clock themselves.</param>
    public PrefsFlusher(Action flush, TimeProvider? clock = null, bool background = true)
    {
        _flush = flush;
        _clock = clock ?? TimeProvider.System;
        if (!background) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preferences flusher" };
        _thread.Start();
    }

    /// <summary>Writes counted so far.</summary>
    public long Written { get { lock (_gate) return _written; } }

    /// <summary>Writes known to be on the disk.</summary>
    public long Durable { get { lock (_gate) return _durable; } }

    /// <summary>Called by a failed flush the first time it fails in a row, and once when flushing works again.</summary>
    public Action<Exception?>? FaultChanged { get; set; }

    /// <summary>Counts one write that has reached the operating system. Allocates nothing.</summary>
    public void Count()
    {
        lock (_gate)
        {
            _written++;
            if (_oldestPending < 0) _oldestPending = _clock.GetTimestamp();
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>When the pending writes must be flushed, or null when nothing waits.</summary>
    public TimeSpan? DueIn()
    {
        lock (_gate) return DueInLocked();
    }

    private TimeSpan? DueInLocked()
    {
        if (_oldestPending < 0) return null;
        TimeSpan waited = _clock.GetElapsedTime(_oldestPending);
        return waited >= GroupWindow ? TimeSpan.Zero : GroupWindow - waited;
    }

    /// <summary>Flushes when the oldest pending write's window is over; true when it flushed.</summary>
    public bool FlushIfDue()
    {
        lock (_gate)
        {
            if (DueInLocked() != TimeSpan.Zero) return false;
        }
        FlushNow();
        return true;
    }

    /// <summary>Flushes every write counted so far, on the calling thread; false when the flush failed.</summary>
    public bool FlushNow()
    {
        lock (_flushing)
        {
            long target;
            lock (_gate)
            {
                if (_durable == _written) { _oldestPending = -1; return true; }
                target = _written;
                _oldestPending = -1;
            }
            try
            {
                _flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bool first;
                lock (_gate)
                {
                    first = !_failing;
                    _failing = true;
                }
                // Retried with the next write, not in a loop against a failing disk.
                if (first) FaultChanged?.Invoke(e);
                return false;
            }
            bool recovered;
            lock (_gate)
            {
                if (target > _durable) _durable = target;
                Monitor.PulseAll(_gate);
                recovered = _failing;
                _failing = false;
            }
            if (recovered) FaultChanged?.Invoke(null);
            return true;
        }
    }

    /// <summary>Waits until every write counted so far is durable; false on timeout.</summary>
    public bool WaitDurable(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            long target = _written;
            while (_durable < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || _failing) return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_stop && DueInLocked() == null) Monitor.Wait(_gate);
                if (_stop) return;
                TimeSpan wait = DueInLocked() ?? TimeSpan.Zero;
                if (wait > TimeSpan.Zero)
                {
                    Monitor.Wait(_gate, wait);
                    continue;
                }
            }
            FlushNow();
        }
    }

    /// <summary>Stops the thread after a last flush of everything counted.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stop) return;
            _stop = true;
            Monitor.Pulse(_gate);
        }
        _thread?.Join();
        FlushNow();
    }
}
