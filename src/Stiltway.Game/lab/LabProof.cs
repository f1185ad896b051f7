using System.Collections.Immutable;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Lab;

/// <summary>What the proof knows of one version of the stage; parts arrive one by one (figures first, then each drive).</summary>
public sealed record LabReport(int Version, StageFigures Figures, string? Problem, LabOutcome? Driver, LabOutcome? Never, LabOutcome? Always,
    int AnalysisThread)
{
    /// <summary>All three drives are in (or the stage cannot be driven at all).</summary>
    public bool Complete => Problem != null || (Driver != null && Never != null && Always != null);

    /// <summary>One pose held all the way clears it.</summary>
    public bool NeedsNoPress => Never is { Cleared: true } || Always is { Cleared: true };
}

/// <summary>
/// Proves the stage as it is edited: on a thread of its own, below the window's priority, it reads the stage's figures
/// and then has the built-in driver play it headless, as fast as the machine allows, with its own judgement, never
/// pressing and always pressing. A newer version of the stage cancels the drive in progress; the window reads
/// <see cref="Latest"/>, a reference that the worker replaces, and so never waits or allocates for it.
/// </summary>
public sealed class LabProof : IDisposable
{
    /// <summary>Frames a drive may take: well past any stage the lab can hold at the run speed, then it is stuck.</summary>
    public static int FrameLimit(StageFigures f) => (int)(f.Seconds * 60 * 2) + 20 * 60;

    private readonly string _workDir;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private volatile Job? _pending;
    private volatile LabReport? _latest;
    private volatile bool _stopping;
    private int _runs;

    private sealed record Job(int Version, ImmutableList<LabBlock> Blocks);

    /// <param name="workDir">Where the drives keep their games' data folders (made and emptied by the proof).</param>
    public LabProof(string workDir)
    {
        _workDir = workDir;
        // The worker must not start inside the window's session: it enters the games it makes.
        using (ExecutionContext.SuppressFlow())
        {
            _thread = new Thread(Work) { IsBackground = true, Name = "lab proof", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }
    }

    public LabReport? Latest => _latest;

    /// <summary>How many drives have been played to their end (tests, the benchmark).</summary>
    public int Drives => Volatile.Read(ref _runs);

    /// <summary>A new version of the stage: whatever is being proved for an older one is dropped.</summary>
    public void Submit(LabStage stage) => Submit(stage.Version, stage.Blocks);

    public void Submit(int version, ImmutableList<LabBlock> blocks)
    {
        if (version == _submitted) return;
        _submitted = version;
        _pending = new Job(version, blocks);
        _wake.Set();
    }

    private int _submitted = -1; // the frame thread's own

    /// <summary>Waits until the report of <paramref name="version"/> is complete (tests, the benchmark).</summary>
    public LabReport? WaitFor(int version, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (_latest is { } r && r.Version == version && r.Complete) return r;
            Thread.Sleep(5);
        }
        return null;
    }

    private void Work()
    {
        while (!_stopping)
        {
            _wake.WaitOne();
            while (!_stopping && Interlocked.Exchange(ref _pending, null) is { } job)
            {
                try { Prove(job); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    _latest = new LabReport(job.Version, default, "the proof could not run: " + e.Message, null, null, null, Environment.CurrentManagedThreadId);
                }
            }
        }
    }

    private bool Stale(int version) => _stopping || _pending is { } next && next.Version != version;

    private void Prove(Job job)
    {
        var level = LabStage.Level(job.Blocks);
        var figures = LevelStats.Of((JsonArray)level["blocks"]!);
        int thread = Environment.CurrentManagedThreadId;
        // A stage the game would refuse (a tilt or step out of range from a file, say) is never driven.
        string? problem = Problem(job.Blocks) ?? StagePack.StageProblem(level);
        var report = new LabReport(job.Version, figures, problem, null, null, null, thread);
        _latest = report;
        if (problem != null) return;
        foreach (var mode in (ReadOnlySpan<PressMode>)[PressMode.Driver, PressMode.Never, PressMode.Always])
        {
            if (Stale(job.Version)) return;
            var outcome = DriveOnce(job.Blocks, mode, FrameLimit(figures), () => Stale(job.Version));
            if (outcome == null) return;
            Interlocked.Increment(ref _runs);
            report = mode switch
            {
                PressMode.Driver => report with { Driver = outcome },
                PressMode.Never => report with { Never = outcome },
                _ => report with { Always = outcome },
            };
            _latest = report;
        }
    }

    /// <summary>Why the stage cannot be driven yet, in the lab's words; null when it can.</summary>
    public static string? Problem(IReadOnlyList<LabBlock> blocks)
    {
        if (blocks.Count == 0) return "the stage is empty";
        int end = -1;
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].Code == BlockCodes.End) { end = i; break; }
        if (end < 0) return "no end plant: lay END last";
        if (end < blocks.Count - 1) return $"blocks after the end plant at block {end + 1} are never built";
        return null;
    }

    private LabOutcome? DriveOnce(ImmutableList<LabBlock> blocks, PressMode mode, int frames, Func<bool> stale)
    {
        string dir = Path.Combine(_workDir, "proof-" + mode.ToString().ToLowerInvariant());
        try
        {
            using var play = new LabPlay(blocks, 0, dir, mode);
            return play.Drive(frames, stale);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(10));
        _wake.Dispose();
    }
}
