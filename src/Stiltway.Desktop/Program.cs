using System.Diagnostics;
using Stiltway.Desktop;
using Stiltway.Engine;

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (HostOptions.ParseError e)
{
    Console.Error.WriteLine($"stiltway: {e.Message}");
    return 2;
}

Log.AddSink(new StderrLogSink());
var world = new World(options.Seed);
world.Assemble(() => DemoScene.Build(world, options.DemoPieces));

// Allocation is measured after a short warm-up, so uploads and first-use caches do not count.
const int warmupFrames = 30;
long allocAtWarmup = 0;
int framesAtWarmup = 0;
bool ShouldStop()
{
    if (world.Time.FrameCount == warmupFrames)
    {
        allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        framesAtWarmup = warmupFrames;
    }
    return (options.Frames > 0 && world.Time.FrameCount >= options.Frames)
        || (options.Seconds > 0 && world.Time.Time >= options.Seconds - 1e-6);
}

var wall = Stopwatch.StartNew();
FrameStats stats;
if (options.Headless)
{
    stats = new FrameStats();
    world.Headless = true;
    var sw = new Stopwatch();
    do
    {
        sw.Restart();
        world.Step(1f / 60f);
        stats.Record((float)sw.Elapsed.TotalMilliseconds);
    } while (!ShouldStop());
}
else
{
    try
    {
        using var host = new DesktopHost(new DesktopHostOptions { ScreenshotPath = options.ScreenshotPath });
        host.Run(world, ShouldStop);
        stats = host.Stats;
    }
    catch (WindowUnavailableException e)
    {
        Console.Error.WriteLine($"stiltway: {e.Message} (try --headless)");
        return 1;
    }
}
wall.Stop();

if (options.ReportPath != null)
{
    int measured = world.Time.FrameCount - framesAtWarmup;
    double perFrame = framesAtWarmup > 0 && measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocAtWarmup) / (double)measured : 0;
    RunReport.Write(options.ReportPath, world, stats, wall.Elapsed.TotalSeconds, perFrame);
}
return 0;
