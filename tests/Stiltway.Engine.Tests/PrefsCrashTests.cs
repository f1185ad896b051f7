using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stiltway.Engine.Tests;

/// <summary>
/// A child process counts up in the store and is killed with SIGKILL at a random moment, again and again.
/// After every kill the store must open cleanly and hold the last value the child reported as written,
/// or the one after it (written, but killed before it could say so). One class per write mode, so the two run side by side.
/// </summary>
public abstract partial class PrefsCrashTests : IDisposable
{
    protected abstract string Mode { get; }

    private const int Kills = 100;
    private const int ChildCompactBytes = 512; // folds every ~20 writes, so kills land in folds too

    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Killed_writer_never_loses_a_reported_value()
    {
        string mode = Mode;
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string child = ChildAssembly();
        int stored = 0;
        int runsThatWrote = 0;

        for (int run = 0; run < Kills; run++)
        {
            string context = $"run {run}, seed {seed}, mode {mode}";
            using var process = Start(child, mode);
            var output = new ChildOutput(process.StandardOutput.BaseStream);
            string stderr = "";
            var stderrTask = process.StandardError.ReadToEndAsync().ContinueWith(t => stderr = t.Result);

            // Most kills land in the write loop; every fifth may land anywhere from start-up on.
            var clock = Stopwatch.StartNew();
            if (run % 5 != 0)
            {
                while (output.Lines == 0 && !process.HasExited && clock.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
                clock.Restart();
            }
            double killAfterMs = random.NextDouble() * (run % 5 == 0 ? 150 : 20);
            while (clock.Elapsed.TotalMilliseconds < killAfterMs) Thread.SpinWait(50);

            Assert.False(process.HasExited, $"{context}: the child stopped by itself: {stderr}");
            process.Kill();
            process.WaitForExit();
            output.Finish();
            stderrTask.Wait();

            int reported = output.Lines > 0 ? output.Last : stored;
            if (output.Lines > 0) runsThatWrote++;

            using (var store = new PreferenceStore(_box.Dir, Enum.Parse<PrefsWriteMode>(mode)))
            {
                int value = store.GetInt("counter");
                Assert.True(value == reported || value == reported + 1,
                    $"{context}: stored {value}, child last reported {reported}");
                string note = store.GetString("note");
                if (note.Length > 0)
                {
                    Match m = NotePattern().Match(note);
                    Assert.True(m.Success, $"{context}: note {note}");
                    int n = int.Parse(m.Groups[1].Value);
                    Assert.True(n <= value + 1 && n > value - 10, $"{context}: note {n} with counter {value}");
                }
                stored = value;
            }
            Assert.DoesNotContain(_box.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Empty(_box.SetAside());
        }

        Assert.True(runsThatWrote >= Kills / 2, $"only {runsThatWrote} runs got to write");
        Assert.True(stored > Kills, $"the counter only reached {stored}");
    }

    [GeneratedRegex("^第(\\d+)次 \"\\{\\\\n\\}\"\n$")]
    private static partial Regex NotePattern();

    private Process Start(string childAssembly, string mode)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(childAssembly);
        info.ArgumentList.Add(_box.Dir);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(ChildCompactBytes.ToString());
        return Process.Start(info)!;
    }

    /// <summary>The helper is built beside this test project, in the same configuration.</summary>
    internal static string ChildAssembly()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = output.Name, configuration = output.Parent!.Name;
        string testsRoot = output.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(testsRoot, "Stiltway.PrefsCrashChild", "bin", configuration, tfm, "Stiltway.PrefsCrashChild.dll");
        Assert.True(File.Exists(path), $"crash-test child not built at {path}");
        return path;
    }

    /// <summary>Reads the child's stdout on a worker thread; counts whole lines and keeps the last number.</summary>
    private sealed class ChildOutput
    {
        private readonly Thread _thread;
        private volatile int _lines;
        private volatile int _last;

        public ChildOutput(Stream stdout)
        {
            _thread = new Thread(() => Pump(stdout)) { IsBackground = true };
            _thread.Start();
        }

        public int Lines => _lines;
        public int Last => _last;

        public void Finish() => _thread.Join();

        private void Pump(Stream stdout)
        {
            var buffer = new byte[4096];
            int value = 0;
            int read;
            while ((read = stdout.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    byte b = buffer[i];
                    if (b == (byte)'\n')
                    {
                        _last = value;
                        _lines++;
                        value = 0;
                    }
                    else
                    {
                        value = value * 10 + (b - '0');
                    }
                }
            }
        }
    }
}

public sealed class JournalPrefsCrashTests : PrefsCrashTests
{
    protected override string Mode => "Journal";
}

public sealed class SnapshotPrefsCrashTests : PrefsCrashTests
{
    protected override string Mode => "Snapshot";
}
