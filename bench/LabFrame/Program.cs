using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Stiltway.Desktop;
using Stiltway.Game.Lab;

// The level lab's window frame (540x960, vsync off, one step a frame) while the proof drives the stage on its own
// thread, over the same frame while the proof is idle. Both phases make an edit of the same cost every few frames:
// the idle one moves the cursor (no new proof), the proving one lays a block and takes it back (each a new proof,
// which cancels the one in progress). The phases alternate (--rounds of each, --frames frames a phase) and the
// median frame of each is compared; prints "lab-proof-frame <proving ÷ idle> <=1.2". Run it under the software
// renderer (Xvfb's GL is) on a quiet machine.
var opt = new Dictionary<string, string> { ["--frames"] = "240", ["--rounds"] = "5", ["--blocks"] = "200", ["--every"] = "20" };
for (int i = 0; i + 1 < args.Length; i += 2) opt[args[i]] = args[i + 1];
int frames = int.Parse(opt["--frames"], CultureInfo.InvariantCulture);
int rounds = int.Parse(opt["--rounds"], CultureInfo.InvariantCulture);
int length = int.Parse(opt["--blocks"], CultureInfo.InvariantCulture);
int every = int.Parse(opt["--every"], CultureInfo.InvariantCulture);

var work = Path.Combine(Path.GetTempPath(), "stiltway-labframe-" + Environment.ProcessId);
try
{
    // A long stage with a hazard every few blocks, so a drive lasts well past an edit's cadence.
    var blocks = new List<LabBlock>();
    for (int i = 0; i < length - 1; i++)
    {
        int t = i % 6 == 3 ? BlockCodes.Triggers.Pillar : i % 6 == 0 && i > 0 ? BlockCodes.Triggers.Sweeper : 0;
        blocks.Add(new LabBlock(BlockCodes.Straight, Triggers: t == 0 ? default : ImmutableArray.Create(0, 0, t)));
    }
    blocks.Add(new LabBlock(BlockCodes.End));
    var proofClock = Stopwatch.StartNew();
    using var lab = new LabGame(blocks, work);
    using var scope = lab.Session.Enter();
    using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Audio = false });
    host.Play(lab);
    host.OneStepPerFrame = true;
    lab.Stage.MoveCursorTo(length / 2);
    for (int i = 0; i < 120; i++) host.Frame(lab.World);
    // The first proof, while the window warmed up: how much faster than the game's clock its three drives went.
    if (lab.Proof.WaitFor(lab.ContentVersion, TimeSpan.FromMinutes(5)) is { } first)
    {
        double played = (first.Driver?.Seconds ?? 0) + (first.Never?.Seconds ?? 0) + (first.Always?.Seconds ?? 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first proof: {played:F1} s of play in {proofClock.Elapsed.TotalSeconds:F2} s ({played / proofClock.Elapsed.TotalSeconds:F0}x the game's clock, window included)"));
    }

    var idle = new List<double>();
    var proving = new List<double>();
    int drivesBefore = lab.Proof.Drives;
    for (int r = 0; r < rounds; r++)
    {
        // Idle: the proof of the stage as it stands has finished.
        lab.Proof.WaitFor(lab.ContentVersion, TimeSpan.FromMinutes(5));
        Phase(idle, i => lab.Do(i % 2 == 0 ? LabCommand.Right : LabCommand.Left));
        Phase(proving, i => lab.Do(i % 2 == 0 ? LabCommand.Place : LabCommand.Undo));
    }
    double a = Median(idle), b = Median(proving);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"idle median {a:F3} ms, proving median {b:F3} ms, drives finished while measuring {lab.Proof.Drives - drivesBefore}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab-proof-frame {b / a:F3} <=1.2"));

    void Phase(List<double> into, Action<int> edit)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (i % every == 0) edit(i / every);
            host.Frame(lab.World);
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

static double Median(List<double> values)
{
    var v = values.ToArray();
    Array.Sort(v);
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}
