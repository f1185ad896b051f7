using BenchmarkDotNet.Attributes;

namespace Stiltway.Bench;

/// <summary>Building the longest shipped stage, and one frame of the game played by the built-in driver.</summary>
[MemoryDiagnoser]
public class GameBench
{
    private GameRunner _runner = null!;
    private string _dir = null!;
    private int _longest;

    /// <summary>A headless game on stage 2 in a fresh data dir, two seconds in, its log silent and its session current.</summary>
    internal static GameRunner StartGame(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "stiltway-bench-" + Guid.NewGuid().ToString("N"));
        var runner = new GameRunner(new GameOptions { Headless = true, AutoPlay = true, DataDir = dir, Seed = 5, Stage = 2 }, logToStderr: false);
        runner.Session.Engine.Log.Clear();
        // Setup and the measured calls run on this thread: the game's session stays current for both.
        runner.Session.Enter();
        for (int i = 0; i < 120; i++) runner.StepFrame(GameRunner.FixedFrame);
        return runner;
    }

    [GlobalSetup(Target = nameof(BuildLongestStage))]
    public void Setup()
    {
        _runner = StartGame(out _dir);
        var config = GameConfig.Instance;
        int best = 0;
        for (int n = 1; n <= config.GetLevelCount(); n++)
        {
            int count = config.GetLevelBlockList(n)!.Count;
            if (count > best) { best = count; _longest = n; }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A whole stage build of the longest level (and the clean-up that makes room for the next).</summary>
    [Benchmark]
    public int BuildLongestStage()
    {
        var logic = GameLogic.Instance;
        logic.CleanStage();
        _runner.World.Step(0f);
        logic.BuildStage(_longest);
        return logic.GetBlockCount();
    }

    [GlobalSetup(Target = nameof(DrivenFrame))]
    public void SetupDriving()
    {
        Setup();
        StartLongRun(_runner);
    }

    /// <summary>Puts the runner in a run of a stage long enough never to end while measured: pose hazards every
    /// other block, the driver switching; returns after ten seconds of it.</summary>
    internal static void StartLongRun(GameRunner runner)
    {
        var blocks = new System.Text.StringBuilder();
        for (int i = 0; i < 3000; i++)
        {
            if (i > 0) blocks.Append(',');
            blocks.Append(i < 4 || i % 2 == 1 ? "{\"type\":5}" : i % 4 == 0 ? "{\"type\":5,\"trigger\":[0,0,6]}" : "{\"type\":6,\"trigger\":[0,0,7]}");
        }
        GameConfig.Instance.InitFromText("{\"levels\":[{\"deadline\":-10,\"blocks\":[" + blocks + ",{\"type\":100}]}]}");
        GameData.Instance.CurStage = 1;
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
        for (int i = 0; i < 600 && !PlayerControl.Instance.IsRunning; i++) runner.StepFrame(GameRunner.FixedFrame);
        for (int i = 0; i < 600; i++) runner.StepFrame(GameRunner.FixedFrame);
    }

    /// <summary>One frame of a run in steady state, the driver at the wheel switching poses for the hazards.</summary>
    [Benchmark]
    public bool DrivenFrame()
    {
        _runner.StepFrame(GameRunner.FixedFrame);
        return PlayerControl.Instance.IsRunning;
    }
}
