using System.Diagnostics;
using System.Globalization;
using Stiltway.Desktop;

// The game's window frame as a player gets it (540x960, vsync off, the built-in driver playing a stage with fixed
// 1/60 s steps so every run shows the same frames): after the warm-up, the wall time of the measured frames,
// printed as "ms_per_frame X" (then, among other figures, the median frame, which a busy machine's stalls move
// less than the mean). With --dump FILE the measured frames' draws are written instead (not timed).
// --msaa 0|1 and --shadows 0|1 take one cost out, to see what it weighs. --level FILE plays stage 1 of that level
// text instead of the shipped one (a track of another length). --alloc 1 counts the bytes the frame thread allocates
// in the measured frames of a run (frames on a screen left out): "alloc_bytes_per_frame X".
// Every timed run also prints "cpu_ms_per_frame X" (all threads) and "peak_rss_kb X" (VmHWM after the last frame).
// GameFrame --transitions normal|endless: see Transitions.cs.
// GameFrame --compare A.png B.png: the mean absolute difference of two screenshots of one size, over every
// channel of every pixel, in 1/255 steps ("mean_abs_diff X"), and the share of pixels that differ by more than 8.
if (args.Length == 3 && args[0] == "--compare") return Compare(args[1], args[2]);
if (args.Length >= 2 && args[0] == "--transitions") return Transitions.Run(args);

var opt = new Dictionary<string, string>
{
    ["--frames"] = "300", ["--warmup"] = "240", ["--stage"] = "1", ["--seed"] = "7", ["--quality"] = "high", ["--msaa"] = "0", ["--shadows"] = "1", ["--alloc"] = "0",
};
for (int i = 0; i + 1 < args.Length; i += 2) opt[args[i]] = args[i + 1];
int frames = int.Parse(opt["--frames"], CultureInfo.InvariantCulture);
int warmup = int.Parse(opt["--warmup"], CultureInfo.InvariantCulture);
opt.TryGetValue("--dump", out var dumpPath);
opt.TryGetValue("--screenshot", out var shotPath);
opt.TryGetValue("--level", out var levelPath);
// --alloc 2 also lists each frame that allocated.
bool countAlloc = opt["--alloc"] is "1" or "2", listAlloc = opt["--alloc"] == "2";

var dataDir = Path.Combine(Path.GetTempPath(), "stiltway-gameframe-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);
try
{
    var options = new GameOptions
    {
        AutoPlay = true,
        // The ad network on the game clock, as in headless runs, so every run shows the same frames; the window
        // still draws them.
        Headless = true,
        Stage = int.Parse(opt["--stage"], CultureInfo.InvariantCulture),
        Seed = int.Parse(opt["--seed"], CultureInfo.InvariantCulture),
        DataDir = dataDir,
    };
    using var runner = new GameRunner(options, logToStderr: false);
    using var scope = runner.Session.Enter();
    // As the game does: the silent audio backend keeps only the last few events.
    if (runner.World.Audio.Backend is HeadlessAudioBackend recorder) recorder.MaxEvents = 256;
    var quality = RenderQualities.Parse(opt["--quality"]);
    using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Audio = false, Msaa = opt["--msaa"] == "1" });
    host.Renderer.QualityOverride = quality;
    host.Renderer.Shadows = opt["--shadows"] == "1";
    host.Play(new WindowedRunner(runner));   // the built-in driver plays: no input
    host.OneStepPerFrame = true;
    host.Attach(runner.World);
    if (levelPath != null)
    {
        // As the start screen does for a stage, but on the given track.
        for (int i = 0; i < 5; i++) host.Frame(runner.World);
        GameConfig.Instance.InitFromText(File.ReadAllText(levelPath));
        GameData.Instance.CurStage = 1;
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
    }
    for (int i = 0; i < warmup; i++) host.Frame(runner.World);

    var dump = dumpPath != null ? new FrameDump() : null;
    host.Renderer.Recorder = dump;
    host.Stats.Reset();
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    long t0 = Stopwatch.GetTimestamp();
    double sceneMs = 0;
    var frameMs = new double[frames];
    long allocBytes = 0;
    int allocFrames = 0;
    Func<bool>? shot = shotPath != null ? () => { host.SaveScreenshot(shotPath); return false; } : null;
    for (int i = 0; i < frames; i++)
    {
        long f0 = Stopwatch.GetTimestamp();
        if (i > 0) sceneMs += host.Renderer.CpuMs;
        bool last = i == frames - 1;
        bool running = PlayerControl.Instance.IsRunning;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        host.Frame(runner.World, last ? shot : null);
        frameMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        if (countAlloc && running && PlayerControl.Instance.IsRunning)
        {
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocBytes += frameBytes;
            allocFrames++;
            if (frameBytes > 0 && listAlloc) Console.Error.WriteLine($"gameframe: frame {i} allocated {frameBytes} bytes");
        }
    }
    Array.Sort(frameMs);
    double medianMs = frames == 0 ? 0 : frames % 2 == 1 ? frameMs[frames / 2] : (frameMs[frames / 2 - 1] + frameMs[frames / 2]) / 2;
    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
    double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
    host.Renderer.Recorder = null;
    if (dump != null)
    {
        dump.Save(dumpPath!);
        Console.WriteLine($"dumped {dump.FrameCount} frames to {dumpPath}");
    }
    else
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms_per_frame {ms:F3} (before the swap {host.Stats.MeanMs:F3}, scene {sceneMs / Math.Max(1, frames - 1):F3}, cpu {cpuMs:F3} on all threads, median frame {medianMs:F3})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_ms_per_frame {cpuMs:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_rss_kb {ProcStatus.PeakRssKb()}"));
        if (countAlloc)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc_bytes_per_frame {(allocFrames == 0 ? double.NaN : (double)allocBytes / allocFrames):F2} ({allocFrames} frames of a run)"));
    }
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}
return 0;

static int Compare(string a, string b)
{
    var ia = Raylib_cs.Raylib.LoadImage(a);
    var ib = Raylib_cs.Raylib.LoadImage(b);
    try
    {
        if (ia.Width == 0 || ib.Width == 0 || ia.Width != ib.Width || ia.Height != ib.Height)
        {
            Console.Error.WriteLine($"cannot compare {a} ({ia.Width}x{ia.Height}) with {b} ({ib.Width}x{ib.Height})");
            return 2;
        }
        Raylib_cs.Raylib.ImageFormat(ref ia, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.ImageFormat(ref ib, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        long sum = 0, far = 0;
        int n = ia.Width * ia.Height;
        unsafe
        {
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            for (int i = 0; i < n; i++)
            {
                int worst = 0;
                for (int k = 0; k < 3; k++)
                {
                    int d = Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]);
                    sum += d;
                    worst = Math.Max(worst, d);
                }
                if (worst > 8) far++;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean_abs_diff {sum / (3.0 * n):F3} (pixels off by more than 8: {100.0 * far / n:F2} %)"));
        return 0;
    }
    finally
    {
        Raylib_cs.Raylib.UnloadImage(ia);
        Raylib_cs.Raylib.UnloadImage(ib);
    }
}

/// <summary>The process's own figures from /proc.</summary>
internal static class ProcStatus
{
    /// <summary>The peak resident set (VmHWM) in kB, or -1 where /proc has none.</summary>
    public static long PeakRssKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return -1;
    }
}
