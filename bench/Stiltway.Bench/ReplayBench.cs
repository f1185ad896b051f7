using System.Globalization;

namespace Stiltway.Bench;

/// <summary>
/// What recording costs, printed like the simulation's goals, <c>&lt;name&gt; &lt;measured&gt; &lt;goal&gt;</c>:
/// <list type="bullet">
/// <item><c>replay-size</c>: bytes of the replay file of a ten-minute endless run by the built-in driver (36,000 frames).</item>
/// <item><c>alloc-recording</c>: bytes the recording allocates per steady frame, the worse of a long normal run (poses
/// kept) and an endless run. A second recorder is stepped beside the game's own, with the very calls the runner makes
/// around each frame, and only those calls are counted: the game's own frame has goals of its own
/// (<c>alloc-normal</c>, <c>alloc-endless</c>), printed on standard error here for comparison.</item>
/// </list>
/// <code>
/// dotnet run -c Release --project bench/Stiltway.Bench -- --goal replay
/// </code>
/// </summary>
public static class ReplayBench
{
    public static readonly string[] Names = { "replay-size", "alloc-recording" };

    /// <summary>Whether these arguments ask for one of the replay's goals.</summary>
    public static bool Handles(string[] args)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--goal" && (args[i + 1] == "replay" || Array.IndexOf(Names, args[i + 1]) >= 0)) return true;
        return false;
    }

    public static int Run(string[] args)
    {
        var goals = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--goal" && i + 1 < args.Length) { goals.Add(args[++i]); continue; }
            Console.Error.WriteLine($"replaybench: unknown argument {args[i]}; use --goal replay (or one of {string.Join(", ", Names)})");
            return 2;
        }
        if (goals.Remove("replay")) goals.AddRange(Names);
        foreach (var g in goals)
        {
            switch (g)
            {
                case "replay-size": Print(g, ReplaySize(), "4096"); break;
                case "alloc-recording": Print(g, AllocRecording(), "0"); break;
                default: Console.Error.WriteLine($"replaybench: no goal named {g} here; the simulation's goals run on their own (--goal sim)"); return 2;
            }
        }
        return 0;
    }

    private static void Print(string name, double measured, string goal) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {measured:0.###} {goal}"));

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "stiltway-replaybench-" + Guid.NewGuid().ToString("N"));

    private static GameRunner Game(bool endless, out string dir)
    {
        dir = TempDir();
        var runner = new GameRunner(new GameOptions { Headless = true, AutoPlay = true, Endless = endless, DataDir = dir, Seed = 7, Stage = 1 }, logToStderr: false);
        runner.Session.Engine.Log.Clear();
        // As the executable does: the headless audio backend keeps only the last few events.
        if (runner.World.Audio.Backend is HeadlessAudioBackend recorder) recorder.MaxEvents = 256;
        return runner;
    }

    private static void Stop(GameRunner runner, string dir)
    {
        runner.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ size of a long run's file

    /// <summary>The replay file of an endless run that the driver plays for ten minutes of game clock, ended there.</summary>
    public static double ReplaySize()
    {
        const int frames = 36_000;
        var runner = Game(endless: true, out var dir);
        try
        {
            using var scope = runner.Session.Enter();
            for (int i = 0; i < frames; i++) runner.StepFrame(GameRunner.FixedFrame);
            runner.FinishRecording();
            runner.Replays!.Flush();
            var runs = runner.Tracker.Runs;
            if (runner.RunsStarted != 1 || runs.Count == 0 || runs[^1].Outcome != "running")
                Console.Error.WriteLine($"replaybench: the endless run did not last the ten minutes ({runner.RunsStarted} runs started)");
            long bytes = new FileInfo(runner.LastReplayPath!).Length;
            var replay = RunReplay.ReadFile(runner.LastReplayPath!);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay-size: {replay.Events.Length} events over {replay.EndTick} steps, {runs[^1].Segments} segments, {bytes} bytes"));
            return bytes;
        }
        finally { Stop(runner, dir); }
    }

    // ------------------------------------------------------------------ allocation of recording

    public static double AllocRecording()
    {
        double normal = RecordingBytesPerFrame(endless: false, out double frameNormal, out int poseBytes);
        double endless = RecordingBytesPerFrame(endless: true, out double frameEndless, out _);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"alloc-recording: recorder alone {normal:0.###} (normal) {endless:0.###} (endless) B/frame; whole frames {frameNormal:0.###} and {frameEndless:0.###}; the normal recording {poseBytes} bytes"));
        return Math.Max(normal, endless);
    }

    /// <summary>
    /// A run of the driver on a long track (or endless), warmed up, then a few thousand frames in which a second
    /// recorder follows the game exactly as the runner's does; only its calls are counted.
    /// </summary>
    private static double RecordingBytesPerFrame(bool endless, out double wholeFrame, out int fileBytes)
    {
        var runner = Game(endless, out var dir);
        try
        {
            using var scope = runner.Session.Enter();
            var world = runner.World;
            var ads = runner.Session.Ads;
            var shadow = new ReplayRecorder();
            int file = 0;
            shadow.Finished += (bytes, _) => file = bytes.Length;
            StepStart Now() => new(world.Time.Time, world.Time.Time - world.Time.TimeSinceLevelLoad, ads.CaptureRunStart());
            runner.Session.RunStarting += e => shadow.Begin(new RunReplay { Endless = e, Stage = 1 }, runner.Tracker.Runs.Count, world.Pointer, Now());

            for (int i = 0; i < 5; i++) runner.StepFrame(GameRunner.FixedFrame);
            if (!endless)
            {
                GameConfig.Instance.InitFromText(SimGoals.TrackOf(3000));
                GameData.Instance.CurStage = 1;
                GameLogic.Instance.StartGame(false);
                MainUI.Instance.ShowStart();
            }

            long recording = 0, whole = 0;
            const int warm = 1500, counted = 4000;
            for (int i = 0; i < warm + counted; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                shadow.BeforeStep(world.Pointer, Now());
                long b = GC.GetAllocatedBytesForCurrentThread();
                runner.StepFrame(GameRunner.FixedFrame);
                long c = GC.GetAllocatedBytesForCurrentThread();
                shadow.AfterStep(world.Pointer, paused: false, runner.Tracker);
                long d = GC.GetAllocatedBytesForCurrentThread();
                if (i < warm) continue;
                recording += (b - a) + (d - c);
                whole += d - a;
            }
            if (!shadow.Recording || !PlayerControl.Instance.IsRunning)
                Console.Error.WriteLine("replaybench: the run was not recorded all through the counted frames");
            shadow.End(runner.Tracker);
            fileBytes = file;
            wholeFrame = (double)whole / counted;
            return (double)recording / counted;
        }
        finally { Stop(runner, dir); }
    }
}
