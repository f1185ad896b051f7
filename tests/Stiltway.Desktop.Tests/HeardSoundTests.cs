using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// What the game plays, as heard: the game runs in its window with the driver, into a sound server's null sink of
/// its own, and the sink's monitor is recorded. Each named clip must be found in the recording, by correlating it
/// with the clip's file, at the moment the game's log says it started. Skipped, saying why, where no sound server
/// can be had or the tools to record are missing. It runs alone, after the others: its game's window would lie over
/// the window tests', and a busy machine (a publish test beside it) starves the sound stream it listens to.
/// </summary>
[Collection(QuietCollection.Name)]
public sealed partial class HeardSoundTests : IDisposable
{
    private const int Rate = 8000;
    /// <summary>Correlation of a clip with the recording at the moment it plays, over the music and other clips.</summary>
    private const double HeardCorrelation = 0.3;
    /// <summary>
    /// How far a clip may be heard from where the clips before it put it: frames, the device's buffer, and on a
    /// loaded machine the stream falling behind now and then.
    /// </summary>
    private const double Slack = 0.25;
    /// <summary>
    /// How much later than expected a clip may still be heard: a stream starved on a busy machine plays on from
    /// where it stopped, so what it plays falls behind the log and never runs ahead of it.
    /// </summary>
    private const double Behind = 1.5;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-heard-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public HeardSoundTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The two runs: a stage cleared, and a stage died on, revived with its countdown, and died on again.</summary>
    private static readonly (string Sink, string Args, string[] Names)[] Runs =
    {
        // Each run goes on a few seconds past its last named clip, which a starved stream plays late.
        ("cleared", "--stage 1 --seconds 30", ["bgm", "start", "gold", "jump", "success"]),
        ("revived", "--stage 3 --press never --runs 2 --seconds 17", ["bgm", "start at the revive", "gold", "fail", "countdown"]),
    };

    [WindowFact]
    public void Every_named_sound_is_heard_at_its_moment()
    {
        string? server = StartServer(out string? why);
        if (server == null)
        {
            Console.WriteLine($"{nameof(HeardSoundTests)} skipped: {why}");
            return;
        }
        // A run whose stream a loaded machine starved is heard again, twice at most; a failure says what each
        // attempt heard.
        foreach (var run in Runs)
        {
            var attempts = new List<string>();
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var (failures, heard) = Check(server, run);
                if (failures.Count == 0) { attempts.Clear(); break; }
                attempts.Add($"attempt {attempt + 1}: {string.Join("; ", failures)}\n  heard: {heard}");
                Console.WriteLine(attempts[^1]);
            }
            Assert.True(attempts.Count == 0, string.Join("\n", attempts));
        }
    }

    private (List<string> Failures, string Heard) Check(string server, (string Sink, string Args, string[] Names) run)
    {
        var failures = new List<string>();
        var (recording, plays, late) = Record(server, run.Sink, run.Args);
        var heard = new Heard(recording);
        // The music plays throughout: a stretch of it is heard early in the recording.
        if (!plays.Any(p => p.Name == "bgm")) failures.Add($"{run.Sink}: the game never played bgm");
        double music = heard.Anywhere(Clip("bgm"), 1.5, 2.0, 8.0);
        if (music < HeardCorrelation) failures.Add($"{run.Sink}: bgm not heard (correlation {music:0.00})");

        // Each clip in turn, where the ones before it were heard (the stream may fall behind on a loaded machine).
        var clips = plays.Where(p => p.Name != "bgm").Select(p => (p.Name, Clip: Clip(p.Name), p.Seconds)).ToList();
        double offset = heard.Align(clips.Take(10).ToList());
        var found = new List<(string Name, double Seconds, double R)>();
        foreach (var c in clips)
        {
            if (!heard.Holds(offset + c.Seconds)) continue;
            var (lag, r) = heard.PeakNear(c.Clip, offset + c.Seconds, Behind);
            found.Add((c.Name, c.Seconds, r));
            // Gold pickups come in quick runs: following each find would slide from one pickup to its neighbour.
            if (r >= 0.6 && !clips.Any(o => o.Name == c.Name && o.Seconds != c.Seconds && Math.Abs(o.Seconds - c.Seconds) < Behind + 2 * Slack))
                offset = lag - c.Seconds;
            if (c.Name == (run.Sink == "cleared" ? "success" : "fail"))
            {
                // The detector tells clips apart: the jump's sweep is not heard at the ending, where it did not play.
                var (_, wrong) = heard.PeakNear(Clip("jump"), offset + c.Seconds);
                if (wrong >= HeardCorrelation) failures.Add($"{run.Sink}: jump heard where only {c.Name} played (correlation {wrong:0.00})");
            }
        }
        string summary = $"{run.Sink}: {recording.Length / (double)Rate:0.0} s recorded; bgm {music:0.00}; {late ?? "started in time"}; "
            + string.Join(", ", found.Select(f => $"{f.Name} {f.Seconds:0.00} s {f.R:0.00}"));
        Console.WriteLine(summary);
        foreach (var named in run.Names.Where(n => n != "bgm"))
        {
            // "start at the revive": its last time (the first is at the scene's start, checked in the other run).
            string name = named.Split(' ')[0];
            if (!plays.Any(p => p.Name == name)) { failures.Add($"{run.Sink}: the game never played {name}"); continue; }
            var first = named == name ? found.FirstOrDefault(f => f.Name == name) : found.LastOrDefault(f => f.Name == name);
            if (first.Name == null) failures.Add($"{run.Sink}: {name} plays only outside the recording");
            else if (first.R < HeardCorrelation) failures.Add($"{run.Sink}: {name} at {first.Seconds:0.00} s not heard (correlation {first.R:0.00})");
        }
        return (failures, summary);
    }

    // ------------------------------------------------------------------ the server, the recording, the game

    private string? StartServer(out string? why)
    {
        why = null;
        if (!OnPath("pulseaudio") || !OnPath("parec") || !OnPath("sox"))
        {
            why = "needs pulseaudio, parec (pulseaudio-utils) and sox";
            return null;
        }
        // A private server in a folder of its own: nothing of this machine's own sound set-up is read or touched.
        string socket = Path.Combine(_dir, "native");
        var args = "-n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr"
            + string.Concat(Runs.Select(r => $" -L \"module-null-sink sink_name={r.Sink}\""))
            + $" -L \"module-native-protocol-unix socket={socket} auth-anonymous=1\"";
        var psi = new ProcessStartInfo("pulseaudio", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var v in new[] { "HOME", "XDG_RUNTIME_DIR", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH", "XDG_CONFIG_HOME" }) psi.Environment[v] = _dir;
        psi.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(psi)!;
        _started.Add(p);
        var log = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        for (int i = 0; i < 100 && !p.HasExited; i++)
        {
            if (File.Exists(socket)) return "unix:" + socket;
            Thread.Sleep(50);
        }
        why = p.HasExited ? $"the sound server did not start: {log.Result.Trim()}" : "the sound server did not open its socket within 5 s";
        return null;
    }

    private (float[] Recording, List<(string Name, double Seconds)> Plays, string? Late) Record(string server, string sink, string args)
    {
        // Straight into a file: a pipe that this process, busy on a loaded machine, is slow to empty would stall the
        // recorder, and the sound server drops what a stalled recorder has not taken.
        string recorded = Path.Combine(_dir, "heard-" + sink + "-" + Guid.NewGuid().ToString("N")[..8] + ".raw");
        var rec = new ProcessStartInfo("parec",
            $"--server={server} --device={sink}.monitor --rate={Rate} --channels=1 --format=s16le --latency-msec=250 \"{recorded}\"")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        var recorder = Process.Start(rec)!;
        _started.Add(recorder);
        _ = recorder.StandardOutput.ReadToEndAsync();
        _ = recorder.StandardError.ReadToEndAsync();

        string data = Path.Combine(_dir, "data-" + sink + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        var game = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            $"\"{exe}\" --autoplay --seed 7 {args} --size 360x640 --ads latency=0.1,video=1,splash=0.2,inter=0.5 --data-dir \"{data}\"")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        game.Environment["PULSE_SERVER"] = server;
        game.Environment["PULSE_SINK"] = sink;
        using (var g = Process.Start(game)!)
        {
            _ = g.StandardOutput.ReadToEndAsync();
            _ = g.StandardError.ReadToEndAsync();
            Assert.True(g.WaitForExit(120_000), $"{sink}: the game did not finish");
        }
        // Interrupted, the recorder writes out what it holds; killed, it would not.
        using (var interrupt = Process.Start("kill", $"-INT {recorder.Id}")) interrupt.WaitForExit(5000);
        if (!recorder.WaitForExit(5000)) recorder.Kill();

        var log = File.ReadAllText(Path.Combine(data, "player.log"));
        Assert.DoesNotContain("no audio device", log);
        var plays = PlayLine().Matches(log)
            .Select(m => (m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        var late = log.Split('\n').FirstOrDefault(l => l.Contains("Audio: the device had not started", StringComparison.Ordinal));
        return (Samples(File.Exists(recorded) ? File.ReadAllBytes(recorded) : []), plays, late);
    }

    [GeneratedRegex(@"Audio: plays 'Audios/(?:Musics|Sounds)/(\w+)' at ([0-9.]+) s(?! \(silent\))")]
    private static partial Regex PlayLine();

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static float[] Samples(byte[] s16)
    {
        var f = new float[s16.Length / 2];
        for (int i = 0; i < f.Length; i++) f[i] = (short)(s16[2 * i] | (s16[2 * i + 1] << 8)) / 32768f;
        return f;
    }

    private readonly Dictionary<string, float[]> _clips = new();

    /// <summary>A clip's file at the recording's rate, one channel (sox resamples it).</summary>
    private float[] Clip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var root = ResourceStore.DefaultRoot();
        string file = Path.Combine(root, "Audios", name == "bgm" ? "Musics" : "Sounds", name + ".wav");
        var psi = new ProcessStartInfo("sox", $"\"{file}\" -t raw -r {Rate} -c 1 -e signed -b 16 -") { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return _clips[name] = Samples(ms.ToArray());
    }

    // ------------------------------------------------------------------ finding a clip

    /// <summary>A recording and where clips are found in it.</summary>
    private sealed class Heard(float[] x)
    {
        /// <summary>How much of a clip is matched: its start, long enough to be told from the others.</summary>
        private const double HeadSeconds = 0.3;
        private readonly double[] _squares = Squares(x);

        private static double[] Squares(float[] x)
        {
            var s = new double[x.Length + 1];
            for (int i = 0; i < x.Length; i++) s[i + 1] = s[i] + (double)x[i] * x[i];
            return s;
        }

        public bool Holds(double seconds) => seconds >= 0 && (seconds + HeadSeconds) * Rate < x.Length;

        /// <summary>
        /// Recording time minus the log's time: the one shift that best explains every clip the log says was played
        /// (the music alone would not do: its beat repeats). The recording starts when the sink first has something to
        /// play, which may be before or after the game's device clock starts. A clip's correlation peaks within a
        /// fraction of a millisecond, while the log's moments are only good to a few (the device mixes in blocks), so
        /// each clip scores its best match within <see cref="Jitter"/> of where a shift puts it; summed at one sample
        /// the true shift could lose to one that lays a run of pickups over the next run.
        /// </summary>
        public double Align(List<(string Name, float[] Clip, double Seconds)> plays)
        {
            var near = new Dictionary<string, float[]>();
            foreach (var p in plays)
                if (!near.ContainsKey(p.Name)) near[p.Name] = BestWithin(Everywhere(Head(p.Clip, 0)), (int)(Jitter * Rate));
            double best = double.NegativeInfinity;
            int at = 0;
            for (int shift = -10 * Rate; shift < 12 * Rate; shift += 4)
            {
                double sum = 0;
                foreach (var p in plays)
                {
                    int lag = (int)Math.Round(p.Seconds * Rate) + shift;
                    var r = near[p.Name];
                    if (lag >= 0 && lag < r.Length) sum += r[lag];
                }
                if (sum > best) { best = sum; at = shift; }
            }
            return at / (double)Rate;
        }

        private const double Jitter = 0.02;

        /// <summary>The head's correlation at every lag of the recording.</summary>
        private float[] Everywhere(float[] head)
        {
            double cc = Dot(head, head);
            var r = new float[x.Length];
            for (int lag = 0; lag < r.Length; lag++) r[lag] = (float)Correlation(head, cc, lag);
            return r;
        }

        /// <summary>The best of each lag's neighbours within a reach.</summary>
        private static float[] BestWithin(float[] r, int reach)
        {
            var best = new float[r.Length];
            for (int i = 0; i < r.Length; i++)
            {
                float m = 0;
                for (int j = Math.Max(0, i - reach), end = Math.Min(r.Length - 1, i + reach); j <= end; j++) m = Math.Max(m, r[j]);
                best[i] = m;
            }
            return best;
        }

        /// <summary>The best correlation of a stretch of the clip anywhere in the recording's first seconds.</summary>
        public double Anywhere(float[] clip, double from, double length, double within)
        {
            int start = Math.Min(clip.Length, (int)(from * Rate));
            var part = clip.AsSpan(start, Math.Min(clip.Length - start, (int)(length * Rate))).ToArray();
            double cc = Dot(part, part), best = 0;
            for (int lag = 0; lag < within * Rate; lag++) best = Math.Max(best, Correlation(part, cc, lag));
            return best;
        }

        /// <summary>
        /// Where, within slack of a moment (or up to <paramref name="behind"/> seconds after it), the clip's start is
        /// best found in the recording, and how well.
        /// </summary>
        public (double Seconds, double R) PeakNear(float[] clip, double seconds, double behind = 0)
        {
            var head = Head(clip, 0);
            double cc = Dot(head, head), best = 0;
            int lo = (int)((seconds - Slack) * Rate), hi = (int)((seconds + Slack + behind) * Rate), at = lo;
            for (int lag = lo; lag <= hi; lag++)
            {
                double r = Correlation(head, cc, lag);
                if (r > best) { best = r; at = lag; }
            }
            return (at / (double)Rate, best);
        }

        private static float[] Head(float[] clip, double from)
        {
            int start = Math.Min(clip.Length, (int)(from * Rate));
            return clip.AsSpan(start, Math.Min(clip.Length - start, (int)(HeadSeconds * Rate))).ToArray();
        }

        /// <summary>Normalised correlation of the head with the recording at a lag; 0 off its ends or in silence.</summary>
        private double Correlation(float[] head, double cc, int lag)
        {
            if (lag < 0 || lag + head.Length > x.Length || head.Length == 0) return 0;
            double xx = _squares[lag + head.Length] - _squares[lag];
            if (xx <= 1e-9 || cc <= 0) return 0;
            return Dot(x.AsSpan(lag, head.Length), head) / Math.Sqrt(xx * cc);
        }
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        int i = 0, n = Vector<float>.Count;
        for (; i + n <= a.Length; i += n) sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float s = Vector.Sum(sum);
        for (; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }
}
