using System.Diagnostics;

namespace Stiltway.AdSdk;

/// <summary>A piece of simulation due at a time. Steps of an older configuration (epoch) are dropped.</summary>
internal readonly record struct AdStep(double Due, long Seq, int Epoch, Action Run);

/// <summary>Steps waiting for their time, kept in (due, seq) order. Guarded by the network's lock.</summary>
internal sealed class AdSchedule
{
    private readonly List<AdStep> _steps = new();
    private long _seq;

    public int Count => _steps.Count;

    public void Add(double due, int epoch, Action run)
    {
        var step = new AdStep(due, _seq++, epoch, run);
        // Later steps land at the end; search from there so the common case is O(1).
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Due > due) i--;
        _steps.Insert(i, step);
    }

    /// <summary>Moves every step due by <paramref name="now"/> to <paramref name="into"/>, in order.</summary>
    public void TakeDue(double now, List<AdStep> into)
    {
        int n = 0;
        while (n < _steps.Count && _steps[n].Due <= now) into.Add(_steps[n++]);
        if (n > 0) _steps.RemoveRange(0, n);
    }

    public void Clear() { _steps.Clear(); _seq = 0; }

    /// <summary>Moves every waiting step by <paramref name="seconds"/>: the clock jumped, the delays stay as they were.</summary>
    public void Shift(double seconds)
    {
        for (int i = 0; i < _steps.Count; i++) _steps[i] = _steps[i] with { Due = _steps[i].Due + seconds };
    }
}

/// <summary>The network's own thread: every event is raised from here, as a real network's callbacks are.</summary>
internal sealed class AdWorker
{
    private readonly Queue<AdStep> _queue = new();
    private readonly object _gate = new();
    private readonly Action<AdStep> _execute;
    private readonly Action _onThreadStart;
    private Thread? _thread;
    private bool _busy;
    private bool _stopped;

    /// <param name="onThreadStart">Runs first on the new thread.</param>
    public AdWorker(Action<AdStep> execute, Action onThreadStart)
    {
        _execute = execute;
        _onThreadStart = onThreadStart;
    }

    public bool IsCurrentThread => Thread.CurrentThread == _thread;

    public Thread? StartedThread { get { lock (_gate) return _thread; } }

    /// <summary>Queues the step, starting the thread on first use. After <see cref="Stop"/> steps are dropped.</summary>
    public void Post(AdStep step)
    {
        lock (_gate)
        {
            if (_stopped) return;
            if (_thread == null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "AdNetwork worker" };
                _thread.Start();
            }
            _queue.Enqueue(step);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything posted so far has run. Never call it from the worker itself.</summary>
    public void WaitIdle()
    {
        Debug.Assert(!IsCurrentThread);
        lock (_gate)
        {
            while (_busy || _queue.Count > 0) Monitor.Wait(_gate);
        }
    }

    public void DropQueued()
    {
        lock (_gate) _queue.Clear();
    }

    /// <summary>Drops what is queued and ends the thread after the running step; waits for that unless called from the thread.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
            thread = _thread;
        }
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
    }

    private void Loop()
    {
        _onThreadStart();
        while (true)
        {
            AdStep step;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                step = _queue.Dequeue();
                _busy = true;
            }
            try { _execute(step); }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
