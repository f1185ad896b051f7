using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a private Xvfb started on a free display number
/// and stopped when the test process exits. Null problem means a display is there.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> s_problem = new(Ensure);
    private static Process? s_xvfb;

    public static string? Problem => s_problem.Value;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    private static string? Ensure()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
        for (int n = 97; n < 127; n++)
        {
            if (!ClaimFree(n)) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1280x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(psi);
            if (p == null) continue;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.ElapsedMilliseconds < 5000) Thread.Sleep(25);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(p);
                continue;
            }
            s_xvfb = p;
            // The window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
            SetNativeEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop(s_xvfb);
            return null;
        }
        return "Xvfb could not be started on any display from :97 to :126";
    }

    /// <summary>True when display n is free; a lock left by a server that is gone is cleared.</summary>
    private static bool ClaimFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}")) return false;
            try { File.Delete(lockFile); File.Delete(socket); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }
        return !File.Exists(socket);
    }

    private static void Stop(Process? p)
    {
        try
        {
            if (p == null || p.HasExited) return;
            // A terminated server removes its lock and socket; a killed one leaves them behind.
            SendSignal(p.Id, SigTerm);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs a real window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var problem = TestDisplay.Problem;
        if (problem != null) Skip = "needs a display: " + problem;
    }
}

/// <summary>A table of window cases; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var problem = TestDisplay.Problem;
        if (problem != null) Skip = "needs a display: " + problem;
    }
}

/// <summary>
/// Tests that open a raylib window: one collection, so one window at a time (raylib has one window per process);
/// the collection itself runs beside the headless tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Tests that need the machine to themselves: the runner holds them until every other test is done.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietCollection
{
    public const string Name = "Quiet";
}
