namespace Stiltway.Game.Replay;

/// <summary>What driving a replay again gave: the run as the re-drive saw it, and what the run earned in it.</summary>
/// <param name="Result">The re-drive's run entry, in the replay's terms (its first run's start to its last run's end).</param>
/// <param name="StartScore">The score the run started from: the saved score for a stage (it carries over), 0 for endless.</param>
/// <param name="Problem">Why the replay is not the run it says it is, in one line, or null when it matches.</param>
public sealed record RunCheckResult(ReplayResult Result, int StartScore, string? Problem)
{
    /// <summary>The points the run itself earned: the end score less the score it started from.</summary>
    public int Earned => Math.Max(0, Result.Score - StartScore);
    public bool Matches => Problem == null;
}

/// <summary>
/// Drives a replay again headless, in a game of its own (a fresh folder for its saved values, dropped at the end),
/// and compares where it ends with what the replay's header says. Nothing in the replay chooses what runs or where it
/// writes: the game's own code and level file drive it, bounded by the longest recording a replay may hold.
/// </summary>
public static class RunCheck
{
    /// <param name="pack">The stage pack the run was driven on, already read and checked; null for the shipped stages.</param>
    public static RunCheckResult Redrive(RunReplay replay, StagePack? pack = null)
    {
        int startScore = replay.Endless ? 0 : SavedInt(replay, GameData.Saved.Score.Key);
        // A replay driven on other stages than the ones it is checked on is refused before it is driven.
        uint? levelHash = pack == null
            ? RunReplay.LevelHashOf(new ResourceStore().LoadText(GameConfig.LevelPath), replay.Stage, replay.Endless)
            : RunReplay.LevelHashOf(n => pack.Stages[n - 1].Blocks, pack.Stages.Count, replay.Stage, replay.Endless);
        if (replay.LevelProblem(levelHash) is { } level)
            return new RunCheckResult(replay.Result, startScore, level);

        using var runner = new GameRunner(new GameOptions { Headless = true, Playback = replay, Pack = pack }, logToStderr: false);
        using var scope = runner.Session.Enter();
        // The player ends at the recording's last step; the bound only guards a player that never starts.
        long limit = (long)RunReplay.MaxEndTick + (long)(2 * ReplayPlayer.MaxWaitSeconds / GameRunner.FixedFrame) + 600;
        var poses = new PoseFollower(replay);
        for (long i = 0; i < limit && !runner.Done; i++)
        {
            runner.StepFrame(GameRunner.FixedFrame);
            poses.AfterStep();
        }
        if (runner.Player is not { Finished: true })
            return new RunCheckResult(replay.Result, startScore, "did not finish playing");

        var got = ResultOf(runner.Tracker, replay);
        string? problem = null;
        if (poses.DivergedAt is int pose)
            problem = $"diverged from its recording {pose * RunReplay.PoseInterval * GameRunner.FixedFrame:0.0} s into the run: the re-drive took another path than the one recorded";
        else if (!replay.Endless && got.Stage != replay.Stage)
            problem = $"was driven on stage {got.Stage}, not on the stage {replay.Stage} it names";
        else if (got != replay.Result)
            problem = $"ends elsewhere than it says (re-driven: {Describe(got)}; recorded: {Describe(replay.Result)})";
        else if (poses.Missing)
            problem = "holds poses past the end of its re-drive";
        return new RunCheckResult(got, startScore, problem);
    }

    /// <summary>
    /// Follows the vehicle through the re-drive at the recorded poses' moments (game time from the run going live, as
    /// the recorder samples them) and notes the first that is not where the recording has it: a run that took another
    /// path (another system's maths, presses edited) rather than one whose end was edited.
    /// </summary>
    private sealed class PoseFollower(RunReplay replay)
    {
        private bool _sawRun;
        private double _runStart;
        private int _next;

        public int? DivergedAt { get; private set; }
        public bool Missing => DivergedAt == null && _next < replay.PosePositions.Length;

        public void AfterStep()
        {
            if (DivergedAt != null || replay.Endless || !PlayerControl.Exists) return;
            var pc = PlayerControl.Instance;
            if (!_sawRun)
            {
                if (!pc.IsRunning) return;
                _sawRun = true;
                _runStart = Time.timeAsDouble;
            }
            double frames = (Time.timeAsDouble - _runStart) / GameRunner.FixedFrame;
            long due = (long)Math.Floor((frames + 1e-3) / RunReplay.PoseInterval) + 1;
            while (_next < due && _next < replay.PosePositions.Length && pc.followObj is { } follow)
            {
                var at = follow.transform.position;
                var want = replay.PosePositions[_next];
                // Stored to a quantum: one quantum either way is rounding, more is another place.
                if (MathF.Abs(at.X - want.X) > 1.5f * RunReplay.PositionQuantum || MathF.Abs(at.Y - want.Y) > 1.5f * RunReplay.PositionQuantum
                    || MathF.Abs(at.Z - want.Z) > 1.5f * RunReplay.PositionQuantum || pc.IsFootOpen != replay.PoseOpen[_next])
                {
                    DivergedAt = _next;
                    return;
                }
                _next++;
            }
        }
    }

    private static int SavedInt(RunReplay replay, string key)
    {
        foreach (var (k, v) in replay.SavedInts)
            if (k == key) return v;
        return 0;
    }

    /// <summary>The run entries of the re-drive as one, as the recorder joins them: the first start, the last end.</summary>
    private static ReplayResult ResultOf(RunTracker tracker, RunReplay replay)
    {
        var runs = tracker.Runs;
        if (runs.Count == 0) return new ReplayResult(ReplayOutcome.Running, replay.Stage, replay.Endless, 0, 0, 0, 0, 0);
        var first = runs[0];
        var last = runs[^1];
        var outcome = last.Outcome switch { "cleared" => ReplayOutcome.Cleared, "died" => ReplayOutcome.Died, _ => ReplayOutcome.Running };
        int millis = (int)Math.Clamp(Math.Round((last.EndedAt - first.StartedAt) * 1000), 0, int.MaxValue);
        return new ReplayResult(outcome, first.Stage, replay.Endless, last.BlocksPassed, last.Gold, last.Score, last.Segments, millis);
    }

    private static string Describe(ReplayResult r) =>
        $"{r.Outcome.ToString().ToLowerInvariant()} stage {r.Stage}{(r.Endless ? " endless" : "")}, {r.BlocksPassed} blocks, {r.Gold} gold, score {r.Score}, {r.Segments} segments, {r.Millis} ms";
}
