using System.Diagnostics;
using System.Globalization;
using Stiltway.Desktop;

/// <summary>
/// Every frame time in the window (540x960, vsync off, one fixed step per frame, the built-in driver) through the
/// moments where the game changes what it does, and the worst of them against the median frame:
/// <list type="bullet">
/// <item><c>normal</c>: stage 1 played to its clear, the next stage's build, that stage driven with the press never
/// made (a fall), the revive, a second fall, the retry.</item>
/// <item><c>endless</c>: an endless run through several segments' arrivals.</item>
/// </list>
/// A moment is the frame in which the screen, the run, the stage or the segment changes, and the two frames after it
/// (a cost can land in the frame that follows). The first start from the start screen is shown but not counted: what
/// it costs (an endless run's pieces made ahead, the first stage's wake) belongs to the start-up. Prints each moment's worst frame to standard error, then
/// "transition_hitch X" (the worst moment ÷ the median of all frames) and "median_frame_ms X".
///   GameFrame --transitions normal|endless [--seed N] [--quality high|low]
/// </summary>
internal static class Transitions
{
    private const int Tail = 2;

    private readonly record struct State(bool Running, bool Next, bool Retry, int Stage, int Segments);

    public static int Run(string[] args)
    {
        bool endless = args[1] == "endless";
        var opt = new Dictionary<string, string> { ["--seed"] = "7", ["--quality"] = "high", ["--most"] = "12000", ["--why"] = "0" };
        for (int i = 2; i + 1 < args.Length; i += 2) opt[args[i]] = args[i + 1];
        int most = int.Parse(opt["--most"], CultureInfo.InvariantCulture);
        var dataDir = Path.Combine(Path.GetTempPath(), "stiltway-transitions-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            var options = new GameOptions
            {
                AutoPlay = true, Headless = true, Endless = endless, Stage = 1,
                Seed = int.Parse(opt["--seed"], CultureInfo.InvariantCulture), DataDir = dataDir,
            };
            using var runner = new GameRunner(options, logToStderr: false);
            using var scope = runner.Session.Enter();
            if (runner.World.Audio.Backend is HeadlessAudioBackend recorder) recorder.MaxEvents = 256;
            using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Audio = false });
            host.Renderer.QualityOverride = RenderQualities.Parse(opt["--quality"]);
            host.Play(new WindowedRunner(runner));
            host.OneStepPerFrame = true;
            host.Attach(runner.World);

            var ms = new List<double>(most);
            var moments = new List<(int Frame, string What)>();
            var gcAt = new List<(int Gen0, int Gen1, int Gen2)>(most);
            var bytes = new List<long>(most);
            using var why = opt["--why"] == "1" ? new AllocationSamples() : null;
            host.Frame(runner.World);
            var state = Read(runner);
            int falls = 0, segmentsSeen = 0;
            bool fromFall = false;
            bool done = false;
            for (int f = 0; f < most && !done; f++)
            {
                if (why != null) why.Frame = f;
                long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Frame(runner.World);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
                gcAt.Add((GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
                var now = Read(runner);
                foreach (var what in Changes(state, now, fromFall)) moments.Add((f, what));
                if (now.Retry) fromFall = true;
                else if (now.Running || now.Next) fromFall = false;
                if (!endless)
                {
                    // Once the second stage runs, the driver stops pressing: it falls, revives, falls, retries.
                    if (now.Stage > 1 && runner.Driver != null) runner.Driver.press = PressMode.Never;
                    if (state.Running && !now.Running && now.Stage > 1) falls++;
                    done = falls >= 2 && now.Running && !state.Running;
                }
                else
                {
                    if (now.Segments != state.Segments) segmentsSeen++;
                    done = segmentsSeen >= 2;
                }
                if (done) for (int t = 0; t < Tail + 10; t++) { long t1 = Stopwatch.GetTimestamp(); host.Frame(runner.World); ms.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds); bytes.Add(0); gcAt.Add((GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2))); }
                state = now;
            }
            if (!done) Console.Error.WriteLine($"transitions: not all moments were met in {most} frames");

            var sorted = ms.ToArray();
            Array.Sort(sorted);
            double median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
            double worst = 0;
            bool firstStart = true;
            foreach (var (frame, what) in moments)
            {
                bool counted = !(firstStart && what == "run starts");
                if (what == "run starts") firstStart = false;
                int at = frame;
                for (int k = frame; k <= Math.Min(ms.Count - 1, frame + Tail); k++) if (ms[k] > ms[at]) at = k;
                var before = at > 0 ? gcAt[at - 1] : (0, 0, 0);
                var gc = (gcAt[at].Gen0 - before.Item1, gcAt[at].Gen1 - before.Item2, gcAt[at].Gen2 - before.Item3);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"transitions: frame {frame} {what}: worst {ms[at]:F2} ms at +{at - frame} (collections {gc.Item1}/{gc.Item2}/{gc.Item3}, {bytes[at]} bytes allocated){(counted ? "" : ", not counted")}"));
                if (counted) worst = Math.Max(worst, ms[at]);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median_frame_ms {median:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"transition_hitch {(median > 0 ? worst / median : double.NaN):F3} ({moments.Count} moments in {ms.Count} frames, worst {worst:F2} ms)"));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static State Read(GameRunner runner)
    {
        var main = MainUI.Instance;
        return new State(PlayerControl.Instance.IsRunning, main.nextUI is { activeInHierarchy: true }, main.retryUI is { activeInHierarchy: true },
            GameData.Instance.CurStage, PlayerControl.Instance.SegmentsPassed);
    }

    private static IEnumerable<string> Changes(State a, State b, bool fromFall)
    {
        if (a.Running && !b.Running) yield return "run ends";
        if (!a.Running && b.Running) yield return fromFall ? "run goes on after a fall (revive or retry)" : "run starts";
        if (!a.Next && b.Next) yield return "stage clear screen";
        if (!a.Retry && b.Retry) yield return "fall screen";
        if (a.Stage != b.Stage) yield return $"stage {b.Stage} built";
        if (a.Segments != b.Segments) yield return "segment arrives";
    }
}

/// <summary>
/// With --why 1: the runtime's allocation samples (one per 100 kB allocated) by type, and each collection's reason,
/// printed with the frame they fell in: what a moment's bytes are.
/// </summary>
internal sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
{
    public volatile int Frame;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || e.Payload == null) return;
        if (e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            int i = e.PayloadNames!.IndexOf("TypeName");
            Console.Error.WriteLine($"why: frame {Frame} allocation sample {(i >= 0 ? e.Payload[i] : "?")}");
        }
        else if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
        {
            int g = e.PayloadNames!.IndexOf("Depth"), r = e.PayloadNames.IndexOf("Reason");
            Console.Error.WriteLine($"why: frame {Frame} collection of generation {(g >= 0 ? e.Payload[g] : "?")}, reason {(r >= 0 ? e.Payload[r] : "?")}");
        }
    }
}
