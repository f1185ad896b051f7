using System.Diagnostics;

namespace Stiltway.Server;

/// <summary>
/// The workers that check queued runs off the request path: each takes the oldest free run from the database,
/// drives its replay again with the game's own code and writes the outcome. A run whose worker died stays queued
/// and is taken again (after a restart on SQLite, after its claim's lease on PostgreSQL).
/// </summary>
public sealed class Verifier(BoardStore store, Boards boards, ServerOptions options, ILogger<Verifier> log) : BackgroundService
{
    /// <summary>Takes of one run before it is refused: a replay that takes its server down with it must not do so for ever.</summary>
    public const int MaxAttempts = 3;

    private readonly SemaphoreSlim _wake = new(0);
    private long _checked, _checkTicks;

    /// <summary>Runs checked since start, and the wall time their re-drives took in all.</summary>
    public (long Runs, TimeSpan Time) Checked => (Interlocked.Read(ref _checked), TimeSpan.FromTicks(Interlocked.Read(ref _checkTicks)));

    /// <summary>A run was queued: an idle worker looks now rather than at its next poll.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount < options.Workers) _wake.Release();
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await store.ReleaseClaimsAsync();
        var workers = new Task[options.Workers];
        for (int i = 0; i < workers.Length; i++)
            workers[i] = Task.Factory.StartNew(() => Work(stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        await Task.WhenAll(workers);
    }

    private async Task Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            QueuedRun? job;
            try { job = await store.ClaimAsync(); }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.LogWarning("claiming a queued run failed: {Message}", e.Message);
                job = null;
            }
            if (job == null)
            {
                // Other nodes queue runs too: a poll now and then finds theirs.
                try { await _wake.WaitAsync(options.Poll, stop); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            StagePack? pack = null;
            if (Boards.TryPack(job.Board, out string packId, out _))
            {
                try { pack = await BoardServer.KeptPack(store, packId); }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // Left queued, as a run whose outcome could not be written.
                    log.LogWarning("reading the pack of run {Run} failed: {Message}", job.Id, e.Message);
                    continue;
                }
            }
            var outcome = Check(job, pack);
            try { await store.FinishAsync(job, outcome.Status, outcome.Reason, outcome.Board, outcome.Score, outcome.Millis); }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Left queued: its claim runs out and it is checked again.
                log.LogWarning("recording run {Run} failed: {Message}", job.Id, e.Message);
            }
        }
    }

    private sealed record Outcome(string Status, string? Reason, string? Board = null, int? Score = null, int? Millis = null);

    private Outcome Check(QueuedRun job, StagePack? pack)
    {
        if (job.Attempts > MaxAttempts) return new Outcome("refused", $"could not be checked in {MaxAttempts} attempts");
        long t0 = Stopwatch.GetTimestamp();
        try { return CheckReplay(job, pack); }
        catch (Exception e)
        {
            log.LogWarning("run {Run} could not be re-driven: {Error}", job.Id, e);
            return new Outcome("refused", $"could not be re-driven ({e.GetType().Name})");
        }
        finally
        {
            Interlocked.Increment(ref _checked);
            Interlocked.Add(ref _checkTicks, Stopwatch.GetElapsedTime(t0).Ticks);
        }
    }

    private Outcome CheckReplay(QueuedRun job, StagePack? pack)
    {
        RunReplay replay;
        try { replay = RunReplay.Parse(job.Replay); }
        catch (ReplayFormatException e) { return new Outcome("refused", $"the replay {e.Message}"); }
        if (options.TooLong(replay) is { } tooLong) return new Outcome("refused", $"the replay {tooLong}");
        // The board was fixed when the run was accepted; it is checked again against the replay, never taken on trust.
        var (board, problem) = boards.BoardOf(replay, job.Board, options.Today(), pack);
        if (board == null) return new Outcome("refused", $"the run {problem}");

        var check = RunCheck.Redrive(replay, pack);
        if (!check.Matches) return new Outcome("refused", $"the replay {check.Problem}");
        var r = check.Result;
        if (!r.Endless && r.Outcome != ReplayOutcome.Cleared) return new Outcome("refused", "a stage's board takes cleared runs only");
        if (r.Endless && r.Outcome == ReplayOutcome.Running) return new Outcome("refused", "the endless run did not end");
        return new Outcome("verified", null, board, check.Earned, r.Millis);
    }
}
