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
}

/// <summary>The network's own thread: every event is raised from here, as a real network's callbacks are.</summary>
internal sealed class AdWorker
{
    private readonly Queue<AdStep> _queue = new();
    private readonly object _gate = new();
    private readonly Action<AdStep> _execute;
    private Thread? _thread;
    private bool _busy;

    public AdWorker(Action<AdStep> execute) => _execute = execute;

    public bool IsCurrentThread => Thread.CurrentThread == _thread;

    public void Post(AdStep step)
    {
        lock (_gate)
        {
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

    private void Loop()
    {
        while (true)
        {
            AdStep step;
            lock (_gate)
            {
                while (_queue.Count == 0) Monitor.Wait(_gate);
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
