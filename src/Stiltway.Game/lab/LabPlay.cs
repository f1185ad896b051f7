namespace Stiltway.Game.Lab;

/// <summary>How one drive of a stage being made ended.</summary>
public readonly record struct LabOutcome(bool Cleared, int Block, DeathCause Cause, double Seconds, bool TimedOut = false)
{
    /// <summary>"cleared in 14.2 s", "dies at block 12: open feet hit the low bar".</summary>
    public string Describe()
    {
        if (Cleared) return $"cleared in {Seconds:0.0} s";
        if (TimedOut) return $"never reaches the end (stuck at block {Block + 1})";
        string why = DeathCauses.Headline(Cause);
        return $"dies at block {Block + 1}" + (why.Length > 0 ? ": " + why.ToLowerInvariant() : "");
    }
}

/// <summary>
/// A game of a stage being made, in a data folder of its own so that nothing of the player's is touched: the
/// proof's headless drives and the window's test-play both run the stage through the game itself (its builder,
/// its driver, its deaths), as a pack of that one stage.
/// </summary>
public sealed class LabPlay : IDisposable
{
    public GameRunner Runner { get; }
    /// <summary>The first block of the stage that this game plays (a test-play from block 10 starts there).</summary>
    public int From { get; }
    public LabOutcome? Outcome { get; private set; }

    private bool _hooked, _started;
    private int _frames;

    /// <param name="window">A person plays: the run starts at once, without the lesson.</param>
    public LabPlay(IReadOnlyList<LabBlock> blocks, int from, string dataDir, PressMode? driver, int seed = 0, bool window = false)
    {
        From = from;
        var pack = new StagePack { Name = "lab" };
        pack.Stages.Add(new PackStage(LabStage.Level(blocks, from)));
        var options = new GameOptions
        {
            Headless = !window,
            AutoPlay = driver != null,
            Press = driver ?? PressMode.Driver,
            Stage = 1,
            DataDir = dataDir,
            Seed = seed,
            Pack = pack,
            // No ad ever fills: a drive is never held up by one, and a test-play shows none.
            Ads = "fill=0,latency=0",
        };
        Runner = new GameRunner(options, logToStderr: false);
        Runner.Session.TutorialAllowed = false;
    }

    /// <summary>Whether the run has ended (cleared or died), or <see cref="Step"/> gave up on it.</summary>
    public bool Over => Outcome != null;

    /// <summary>One frame of the game, whose only stage is this one.</summary>
    public void Step(float dt = GameRunner.FixedFrame, Action? render = null)
    {
        Runner.StepFrame(dt, render);
        using var scope = Runner.Session.EnterIfNeeded();
        _frames++;
        if (!_hooked && PlayerControl.Exists)
        {
            _hooked = true;
            var pc = PlayerControl.Instance;
            pc.Died += OnDied;
            pc.Finished += OnFinished;
        }
        // A person's test-play starts without the start screen once the stage stands.
        if (_hooked && !_started && Runner.Driver == null && _frames >= 3 && StartUI.Instance is { } start && MainUI.Instance.startUI is { activeInHierarchy: true })
        {
            _started = true;
            start.OnClickStart();
        }
    }

    /// <summary>Steps until the run ends, <paramref name="stale"/> says the answer is no longer wanted, or the frames run out.</summary>
    public LabOutcome? Drive(int maxFrames, Func<bool>? stale = null)
    {
        using var scope = Runner.Session.Enter();
        while (!Over && _frames < maxFrames)
        {
            if (stale?.Invoke() == true) return null;
            Step();
        }
        if (!Over)
        {
            var pc = PlayerControl.Instance;
            Outcome = new LabOutcome(false, From + pc.PassedBlocks, DeathCause.None, Runner.World.Time.Time, TimedOut: true);
        }
        return Outcome;
    }

    private void OnDied() => End(cleared: false);

    private void OnFinished() => End(cleared: true);

    private void End(bool cleared)
    {
        if (Outcome != null) return;
        var pc = PlayerControl.Instance;
        double t = Runner.World.Time.Time;
        var run = Runner.Tracker.Runs.Count > 0 ? Runner.Tracker.Runs[^1] : null;
        double began = run?.StartedAt ?? 0;
        Outcome = new LabOutcome(cleared, From + BlockUnder(pc.transform.position), cleared ? DeathCause.None : pc.LastDeath, t - began);
    }

    /// <summary>The index in the played list of the piece whose middle is nearest the vehicle (pieces are named by it).</summary>
    private static int BlockUnder(System.Numerics.Vector3 at)
    {
        var root = GameObject.FindWithTag(Tags.RoadRoot);
        if (root == null) return 0;
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var piece = t.GetChild(i);
            var name = piece.gameObject.name;
            if (!name.StartsWith("Road_", StringComparison.Ordinal) || !int.TryParse(name.AsSpan(5), out int index)) continue;
            var middle = piece.position + piece.forward * (GameDefine.ROAD_BLOCK_LENGTH / 2f);
            float d = System.Numerics.Vector3.DistanceSquared(middle, at);
            if (d < bestDistance) { bestDistance = d; best = index; }
        }
        return best;
    }

    public void Dispose() => Runner.Dispose();
}
