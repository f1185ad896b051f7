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
    public static RunCheckResult Redrive(RunReplay replay)
    {
        int startScore = replay.Endless ? 0 : SavedInt(replay, GameData.Saved.Score.Key);
        // A replay driven on other stages than this build's level file is refused before it is driven.
        if (replay.LevelProblem(RunReplay.LevelHashOf(new ResourceStore().LoadText(GameConfig.LevelPath), replay.Stage, replay.Endless)) is { } level)
            return new RunCheckResult(replay.Result, startScore, level);

        using var runner = new GameRunner(new GameOptions { Headless = true, Playback = replay }, logToStderr: false);
        using var scope = runner.Session.Enter();
        // The player ends at the recording's last step; the bound only guards a player that never starts.
        long limit = (long)RunReplay.MaxEndTick + (long)(2 * ReplayPlayer.MaxWaitSeconds / GameRunner.FixedFrame) + 600;
        for (long i = 0; i < limit && !runner.Done; i++) runner.StepFrame(GameRunner.FixedFrame);
        if (runner.Player is not { Finished: true })
            return new RunCheckResult(replay.Result, startScore, "did not finish playing");

        var got = ResultOf(runner.Tracker, replay);
        string? problem = got == replay.Result ? null : $"ends elsewhere than it says (re-driven: {Describe(got)}; recorded: {Describe(replay.Result)})";
        return new RunCheckResult(got, startScore, problem);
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
