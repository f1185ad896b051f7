using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Stiltway.Bench;

/// <summary>
/// The simulation's speed goals, measured the way the goal table states them and printed one line each,
/// <c>&lt;name&gt; &lt;measured&gt; &lt;goal&gt;</c>. Pairs are measured alternately in one process, after a warm-up,
/// and the median of the rounds is kept: the machine is shared, and only ratios count.
/// <code>
/// dotnet run -c Release --project bench/Stiltway.Bench -- --goal headless-speed [--exe PATH]
/// dotnet run -c Release --project bench/Stiltway.Bench -- --goal track-scaling --goal build-scaling
/// dotnet run -c Release --project bench/Stiltway.Bench -- --goal sim        (all of them)
/// </code>
/// </summary>
public static class SimGoals
{
    public static readonly string[] Names = { "headless-speed", "track-scaling", "build-scaling", "build-longest", "alloc-normal", "alloc-endless" };

    public const int LongTrack = 2047, ShortTrack = 203;

    /// <summary>The stage whose headless run the speed goal times.</summary>
    public const int HeadlessStage = 41;

    public static int Run(string[] args)
    {
        // --write-track N FILE: the level text of a track of N blocks (see TrackOf), for the window's benchmarks.
        if (args.Length == 3 && args[0] == "--write-track")
        {
            File.WriteAllText(args[2], TrackOf(int.Parse(args[1], CultureInfo.InvariantCulture)));
            return 0;
        }
        var goals = new List<string>();
        string? exe = null;
        int rounds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--goal" when i + 1 < args.Length: goals.Add(args[++i]); break;
                case "--exe" when i + 1 < args.Length: exe = args[++i]; break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"simgoals: unknown argument {args[i]}; use --goal NAME (one of {string.Join(", ", Names)}, or sim), --exe PATH, --rounds N");
                    return 2;
            }
        }
        if (goals.Remove("sim")) goals.AddRange(Names);
        foreach (var g in goals)
        {
            switch (g)
            {
                case "headless-speed": Print(g, HeadlessSpeed(exe, rounds), ">=1000"); break;
                case "track-scaling": Print(g, TrackScaling(rounds), "<=1.2"); break;
                case "build-scaling": Print(g, BuildScaling(rounds, out _), "<=11"); break;
                case "build-longest": BuildScaling(rounds, out double ms); Print(g, ms, "<=3"); break;
                case "alloc-normal": Print(g, AllocPerFrame(endless: false), "0"); break;
                case "alloc-endless": Print(g, AllocPerFrame(endless: true), "0"); break;
                default: Console.Error.WriteLine($"simgoals: no goal named {g}"); return 2;
            }
        }
        return 0;
    }

    private static void Print(string name, double measured, string goal) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {measured:0.###} {goal}"));

    private static double Median(List<double> xs)
    {
        xs.Sort();
        int n = xs.Count;
        return n % 2 == 1 ? xs[n / 2] : (xs[n / 2 - 1] + xs[n / 2]) / 2;
    }

    // ------------------------------------------------------------------ headless speed of the executable

    /// <summary>
    /// Simulated seconds ÷ wall seconds of the whole process: the executable's <c>--headless</c> run of stage
    /// <see cref="HeadlessStage"/>, one run, from its launch to its exit (start-up, the build and the shutdown count).
    /// </summary>
    public static double HeadlessSpeed(string? exe, int rounds)
    {
        exe ??= Publish();
        int stage = HeadlessStage;
        var speeds = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            string dir = TempDir();
            try
            {
                string report = Path.Combine(dir, "report.json");
                var psi = exe.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } } : new ProcessStartInfo(exe);
                foreach (var a in new[] { "--headless", "--autoplay", "--stage", stage.ToString(CultureInfo.InvariantCulture), "--runs", "1", "--seed", "1", "--data-dir", dir, "--report", report })
                    psi.ArgumentList.Add(a);
                psi.RedirectStandardError = true;
                long t0 = Stopwatch.GetTimestamp();
                using var p = Process.Start(psi)!;
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} exited with {p.ExitCode}");
                var json = JsonNode.Parse(File.ReadAllText(report))!;
                double sim = json["simSeconds"]!.GetValue<double>();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"simgoals: stage {stage}: {sim:0.0} simulated seconds in {wall:0.000} s of the whole process (the run loop {json["loopSeconds"]!.GetValue<double>():0.000} s)"));
                speeds.Add(sim / wall);
            }
            finally { Delete(dir); }
        }
        return Median(speeds);
    }

    /// <summary>A published build of the executable, made once per bench run in the temporary folder.</summary>
    private static string Publish()
    {
        string outDir = Path.Combine(Path.GetTempPath(), "stiltway-simgoals-publish");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", Path.Combine(RepoRoot(), "src", "Stiltway.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", outDir, "-v", "q", "-nologo" },
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("publishing the executable failed:\n" + output);
        return Path.Combine(outDir, "stiltway");
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stiltway.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stiltway.sln"))) return d.FullName;
        throw new InvalidOperationException("Run from inside the repository: Stiltway.sln was not found above this folder.");
    }

    private static JsonArray ShippedLevels() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "assets", "config", "level.json")))!["levels"]!.AsArray();

    /// <summary>The shipped stage with the most blocks.</summary>
    public static int LongestShippedStage(out int blocks)
    {
        var levels = ShippedLevels();
        int best = 1;
        blocks = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            int n = levels[i]!["blocks"]!.AsArray().Count;
            if (n > blocks) { blocks = n; best = i + 1; }
        }
        return best;
    }

    // ------------------------------------------------------------------ tracks of a chosen length

    /// <summary>
    /// A level of exactly <paramref name="blocks"/> blocks: the start piece, then the shipped levels' own blocks one
    /// level after another (starts and ends left out), then the end. Two lengths share their first blocks, so a run
    /// near the start does the very same things on both.
    /// </summary>
    public static string TrackOf(int blocks)
    {
        var levels = ShippedLevels();
        var sb = new StringBuilder("{\"levels\":[{\"deadline\":-1000,\"blocks\":[{\"type\":0}");
        int n = 1;
        for (int l = 0; n < blocks - 1; l = (l + 1) % levels.Count)
        {
            foreach (var b in levels[l]!["blocks"]!.AsArray())
            {
                int type = b!["type"]!.GetValue<int>();
                if (type is 0 or 100) continue;
                sb.Append(',').Append(b.ToJsonString());
                if (++n == blocks - 1) break;
            }
        }
        sb.Append(",{\"type\":100}]}]}");
        return sb.ToString();
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "stiltway-simgoals-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A headless game, driver at the wheel, on a track of the given level text, its run just started.</summary>
    private static GameRunner StartOn(string levelText, bool endless, out string dir)
    {
        dir = TempDir();
        var runner = new GameRunner(new GameOptions { Headless = true, AutoPlay = true, Endless = endless, DataDir = dir, Seed = 5, Stage = 1 }, logToStderr: false);
        runner.Session.Engine.Log.Clear();
        // As the executable does: the headless audio backend keeps only the last few events.
        if (runner.World.Audio.Backend is HeadlessAudioBackend recorder) recorder.MaxEvents = 256;
        runner.Session.Enter();
        for (int i = 0; i < 5; i++) runner.StepFrame(GameRunner.FixedFrame);
        if (!endless)
        {
            GameConfig.Instance.InitFromText(levelText);
            GameData.Instance.CurStage = 1;
            GameLogic.Instance.StartGame(false);
            MainUI.Instance.ShowStart();
        }
        for (int i = 0; i < 600 && !PlayerControl.Instance.IsRunning; i++) runner.StepFrame(GameRunner.FixedFrame);
        return runner;
    }

    private static void Stop(GameRunner runner, string dir)
    {
        runner.Dispose();
        Delete(dir);
    }

    // ------------------------------------------------------------------ per-frame cost against track length

    /// <summary>
    /// Mean frame time of the first ten seconds of a run on the long track ÷ the same on the short one, once the code
    /// is warm; the pairs are taken in both orders, each side the least of three runs.
    /// </summary>
    public static double TrackScaling(int rounds)
    {
        string shortText = TrackOf(ShortTrack), longText = TrackOf(LongTrack);
        // Warm-up: the code is compiled and tiered up before anything counts. Tiering goes on in the background for
        // several seconds of runs (the first runs cost three to four times what they cost once it is done), so a
        // pair measured in the middle of it compares slow code on one side with fast code on the other.
        WarmUp(() => FrameCostNearStart(shortText) + FrameCostNearStart(longText), most: 60, steadyPairs: 2, seconds: 6);
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Each order in turn: whichever runs second in a pair must not be the one that always gains or loses.
            double a, b;
            if (r % 2 == 0) { a = LeastFrameCost(shortText); b = LeastFrameCost(longText); }
            else { b = LeastFrameCost(longText); a = LeastFrameCost(shortText); }
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simgoals: round {r + 1}: {ShortTrack} blocks {a:0.0} µs, {LongTrack} blocks {b:0.0} µs a frame"));
            ratios.Add(b / a);
        }
        return Median(ratios);
    }

    /// <summary>
    /// Runs <paramref name="pair"/> until it has cost what it cost the time before, within 5 %, that many times in a row
    /// and the seconds have passed (or until the most runs): tiering then no longer changes what is measured.
    /// </summary>
    private static void WarmUp(Func<double> pair, int most, int steadyPairs, double seconds)
    {
        var warm = Stopwatch.StartNew();
        double last = double.NaN;
        for (int w = 0, steady = 0; w < most && (steady < steadyPairs || warm.Elapsed.TotalSeconds < seconds); w++)
        {
            double cost = pair();
            steady = Math.Abs(cost - last) <= 0.05 * last ? steady + 1 : 0;
            last = cost;
        }
    }

    /// <summary>
    /// The least of a few runs' mean frame times. The same run costs the same each time; on a shared machine other
    /// work can only add to it, and ten seconds of frames (some 5 ms of work once warm) are short enough for one
    /// interruption to move their mean by a tenth.
    /// </summary>
    private static double LeastFrameCost(string levelText)
    {
        double least = double.PositiveInfinity;
        for (int i = 0; i < 3; i++) least = Math.Min(least, FrameCostNearStart(levelText));
        return least;
    }

    private static double FrameCostNearStart(string levelText)
    {
        var runner = StartOn(levelText, endless: false, out var dir);
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            const int frames = 600;
            for (int i = 0; i < frames; i++) runner.StepFrame(GameRunner.FixedFrame);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / frames;
        }
        finally { Stop(runner, dir); }
    }

    // ------------------------------------------------------------------ stage build against track length

    // Twice the last-level cache of the machines this runs on: reading it through leaves none of the build's data.
    private const int CacheFillBytes = 64 << 20;
    private static long[]? s_cacheFill;
    private static long s_cacheFillSum;

    private static void FillCaches()
    {
        // Written once, so that it has pages of its own: pages never written all read the one page of zeros.
        var fill = s_cacheFill ??= Enumerable.Repeat(1L, CacheFillBytes / sizeof(long)).ToArray();
        long sum = 0;
        for (int i = 0; i < fill.Length; i += 64 / sizeof(long)) sum += fill[i];
        s_cacheFillSum += sum;
    }

    /// <summary>Building the long track ÷ building the short one; <paramref name="longestMs"/>: the longest shipped stage.</summary>
    public static double BuildScaling(int rounds, out double longestMs)
    {
        var runner = StartOn(TrackOf(ShortTrack), endless: false, out var dir);
        try
        {
            string shortText = TrackOf(ShortTrack), longText = TrackOf(LongTrack), shipped = File.ReadAllText(Path.Combine(RepoRoot(), "assets", "config", "level.json"));
            int longest = LongestShippedStage(out _);
            // Warm-up as for the frame cost: a few builds leave most of the build's code untiered (tiering waits
            // for calls and then works in the background), so builds go on until the pair's cost settles.
            WarmUp(() =>
            {
                double pair = BuildMs(runner, shortText, 1) + BuildMs(runner, longText, 1);
                BuildMs(runner, shipped, longest);
                return pair;
            }, most: 200, steadyPairs: 3, seconds: 4);
            var ratios = new List<double>();
            var coldRatios = new List<double>();
            var shippedMs = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // Each side is the least of three builds (a collection or the shared machine only ever adds), and
                // the order turns each round.
                double a, b;
                if (r % 2 == 0) { a = LeastBuildMs(runner, shortText, 1); b = LeastBuildMs(runner, longText, 1); }
                else { b = LeastBuildMs(runner, longText, 1); a = LeastBuildMs(runner, shortText, 1); }
                // The same from caches filled with other data: what the build costs apart from how much of the track
                // the cache holds (a short track all of it, a long one little).
                double ca = LeastBuildMs(runner, shortText, 1, cold: true), cb = LeastBuildMs(runner, longText, 1, cold: true);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"simgoals: round {r + 1}: building {ShortTrack} blocks {a:0.00} ms, {LongTrack} blocks {b:0.00} ms; from cold caches {ca:0.00} and {cb:0.00} ms"));
                ratios.Add(b / a);
                coldRatios.Add(cb / ca);
                shippedMs.Add(LeastBuildMs(runner, shipped, longest));
            }
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simgoals: build scaling from cold caches {Median(coldRatios):0.00}"));
            longestMs = Median(shippedMs);
            return Median(ratios);
        }
        finally { Stop(runner, dir); }
    }

    private static double LeastBuildMs(GameRunner runner, string levelText, int stage, bool cold = false) =>
        Math.Min(BuildMs(runner, levelText, stage, cold), Math.Min(BuildMs(runner, levelText, stage, cold), BuildMs(runner, levelText, stage, cold)));

    /// <summary>
    /// A whole build: the stage, then the frame in which its pieces wake (the stilts follow the road there). Between
    /// the clear and the build a whole frame is played, as the game always has one there: both lengths start from
    /// the cache state that frame leaves.
    /// </summary>
    /// <param name="cold">
    /// The caches are filled with other data first. Built straight after the clear, a short track's pieces are all
    /// still in the cache and a long track's mostly are not, so part of the ratio of the two is the cache's size.
    /// </param>
    private static double BuildMs(GameRunner runner, string levelText, int stage, bool cold = false)
    {
        GameConfig.Instance.InitFromText(levelText);
        var logic = GameLogic.Instance;
        logic.CleanStage();
        runner.World.Step(0f);
        runner.StepFrame(GameRunner.FixedFrame);
        if (cold) FillCaches();
        long t0 = Stopwatch.GetTimestamp();
        logic.BuildStage(stage);
        runner.World.Step(0f);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // ------------------------------------------------------------------ allocation per frame

    /// <summary>
    /// Bytes allocated on the game's thread per frame over a few thousand frames of driving after a warm-up:
    /// a long normal run, or an endless run through several segments.
    /// </summary>
    public static double AllocPerFrame(bool endless)
    {
        var runner = StartOn(TrackOf(3000), endless, out var dir);
        try
        {
            for (int i = 0; i < 900; i++) runner.StepFrame(GameRunner.FixedFrame);
            const int frames = 4000;
            int segments = PlayerControl.Instance.SegmentsPassed;
            int allocating = 0;
            long largest = 0;
            // STILTWAY_ALLOC_WHY=1: each allocating frame's bytes and the types the runtime sampled in it.
            using var why = Environment.GetEnvironmentVariable("STILTWAY_ALLOC_WHY") == "1" ? new AllocatedTypes() : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long frameStart = GC.GetAllocatedBytesForCurrentThread();
                runner.StepFrame(GameRunner.FixedFrame);
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                if (frameBytes > 0) allocating++;
                if (frameBytes > 0 && why != null) Console.Error.WriteLine($"simgoals: frame {i}: {frameBytes} bytes: {why.Take()}");
                largest = Math.Max(largest, frameBytes);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!PlayerControl.Instance.IsRunning) Console.Error.WriteLine("simgoals: the run ended while allocation was measured");
            // Where it comes from: a few large frames (a segment being built) or a trickle.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"simgoals: {bytes} bytes in {allocating} of {frames} frames, the largest {largest}; {PlayerControl.Instance.SegmentsPassed - segments} segments begun"));
            return (double)bytes / frames;
        }
        finally { Stop(runner, dir); }
    }
}

/// <summary>The runtime's allocation samples (one per 100 kB allocated) by type, gathered until taken.</summary>
internal sealed class AllocatedTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly List<string> _seen = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || e.Payload == null || e.PayloadNames == null) return;
        if (!name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        lock (_seen) _seen.Add(e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?");
    }

    /// <summary>What was sampled since the last call (the listener hears the runtime a little later: it waits for it).</summary>
    public string Take()
    {
        Thread.Sleep(50);
        lock (_seen)
        {
            var s = string.Join(", ", _seen);
            _seen.Clear();
            return s;
        }
    }
}
