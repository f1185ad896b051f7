/*
 * Runs stiltway.dll as a child process and checks its exit code, its output and the files it
 * leaves behind. Tests lay out files under a temp root, then call Run, which starts the child,
 * waits for it and returns what it printed; theory data write {root} where that root goes, and the
 * test replaces it just before use. xUnit makes a new instance for each test case, so no two cases
 * share a root. The display-variable and window-size theories start no process and call
 * XDisplay.EnvironmentProblem and DesktopHost.FitInto directly.
 */
using System.Diagnostics;

namespace Stiltway.Desktop.Tests;

/// <summary>Start-up faults, from outside: the real executable prints one line naming the path and the reason, exits 2, and never hangs.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-startup").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The env callback runs after the defaults are set, so a test can override or remove a
    /// variable the child would inherit. The arguments go in as one command-line string, so a
    /// quoted pair "" reaches the child as an empty argument. A child still running after 30
    /// seconds is killed with its own children and the test fails.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(string args, Action<ProcessStartInfo>? env = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", $"\"{exe}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_CONFIG_HOME"] = _root; // no ad settings of the machine's own
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; waiting first would let a full pipe block
        // the child, and the wait would then time out.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            Assert.Fail($"stiltway {args} did not exit");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>A layout under the root ({root} in the arguments), the arguments, and what the one line must say.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "file", "--headless --frames 5 --data-dir {root}/file", "data dir {root}/file is a file, not a directory" },
        { "fifo-store", "--headless --frames 5 --data-dir {root}/d", "store file {root}/d/prefs.json is a FIFO, not a plain file" },
        { "dir", "--headless --frames 5 --data-dir {root}/d --report {root}/missing/r.json", "report folder {root}/missing does not exist" },
        { "dir", "--headless --frames 5 --data-dir {root}/d --report {root}/d/prefs.json", "report {root}/d/prefs.json would overwrite the game's own prefs.json" },
        // Accepted before play (a device is not tried), refused when the run's report is written.
        { "dir", "--headless --frames 5 --data-dir {root}/d --report /dev/full", "report /dev/full cannot be written (No space left on device)" },
        { "dir", "--headless --frames 5 --data-dir {root}/d --ads video=1e308", "option --ads: bad value '1e308' for ads setting 'video'" },
        { "dir", "--frames 5 --data-dir {root}/d", "no display; try --headless" },
        // The window library would crash on a Wayland-only session.
        { "wayland", "--frames 5 --data-dir {root}/d", "no display (a Wayland session without XWayland: DISPLAY is not set); try --headless" },
        { "dir", "--headless --frames 5 --data-dir \"\"", "data dir is an empty path" },
        { "dir", "--headless --frames 5 --data-dir {root}/d --report \"\"", "report path is empty" },
    };

    /// <summary>The screenshot's path, checked before the window opens (so the display is never reached), and its line.</summary>
    [Theory]
    [InlineData("\"\"", "screenshot path is empty")]
    [InlineData("{root}/d/prefs.json", "screenshot {root}/d/prefs.json would overwrite the game's own prefs.json; choose another file")]
    [InlineData("{root}/d/replays/run-000001.stwr", "screenshot {root}/d/replays/run-000001.stwr is in the game's own replays folder; choose another file")]
    public void A_screenshot_over_the_save_or_with_no_path_is_one_line_and_exit_code_2(string path, string line)
    {
        string d = Path.Combine(_root, "d");
        Directory.CreateDirectory(Path.Combine(d, "replays"));
        File.WriteAllText(Path.Combine(d, "prefs.json"), "{\"gold\":60229}");
        var (code, stdout, stderr) = Run($"--frames 5 --data-dir {d} --screenshot {path.Replace("{root}", _root)}", psi =>
        {
            // Past the display check without a display to answer (a remote display is not probed): the path is
            // refused before any window.
            psi.Environment["DISPLAY"] = "stiltway-test.invalid:0";
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal((2, ""), (code, stdout));
        // Trimming the last newline keeps Split from giving an extra empty element, so Single
        // proves that exactly one line was printed.
        Assert.Equal("stiltway: " + line.Replace("{root}", _root), Assert.Single(stderr.TrimEnd('\n').Split('\n')));
        Assert.Equal("{\"gold\":60229}", File.ReadAllText(Path.Combine(d, "prefs.json")));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_start_up_fault_is_one_line_and_exit_code_2(string layout, string args, string line)
    {
        string d = Path.Combine(_root, "d");
        // The "wayland" layout has no case, so its data folder does not exist when the child
        // starts.
        switch (layout)
        {
            case "file": File.WriteAllText(Path.Combine(_root, "file"), "x"); break;
            case "dir": Directory.CreateDirectory(d); break;
            case "fifo-store":
                Directory.CreateDirectory(d);
                // Waits for mkfifo to finish so that the pipe exists before the child looks at it.
                using (var mk = Process.Start("mkfifo", Path.Combine(d, "prefs.json"))) mk.WaitForExit();
                break;
        }
        var (code, stdout, stderr) = Run(args.Replace("{root}", _root), psi =>
        {
            // The child inherits the test machine's variables; without the removal a desktop
            // session would hide the no-display faults.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (layout == "wayland") (psi.Environment["WAYLAND_DISPLAY"], psi.Environment["DISPLAY"]) = ("x", "");
        });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        string only = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        // Just the start is compared, so a line may go on after the table's text; the screenshot
        // test compares the whole line.
        Assert.StartsWith("stiltway: " + line.Replace("{root}", _root), only);
    }

    /// <summary>
    /// The runs share one data folder and their order matters: the first creates the log and the
    /// save, the second is refused, and the third moves the first log to player-prev.log. The last
    /// check would also fail if the refused run had rotated the logs, since the first log would
    /// then no longer be the previous one.
    /// </summary>
    [Fact]
    public void A_session_keeps_the_last_sessions_log_and_a_refused_report_leaves_the_save_alone()
    {
        string d = Path.Combine(_root, "d");
        Assert.Equal(0, Run($"--headless --frames 5 --data-dir {d} --report {_root}/r.json").Code);
        string firstLog = File.ReadAllText(Path.Combine(d, "player.log"));
        string save = File.ReadAllText(Path.Combine(d, "prefs.json"));

        Assert.Equal(2, Run($"--headless --frames 5 --data-dir {d} --report {d}/prefs.json").Code);
        Assert.Equal(save, File.ReadAllText(Path.Combine(d, "prefs.json")));

        Assert.Equal(0, Run($"--headless --frames 5 --data-dir {d}").Code);
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(d, "player-prev.log")));
    }

    /// <summary>
    /// A null problem means the window may be tried. The remote name gives null because it is not
    /// probed, while :4242 and unix:4242.0 both name a local display that must answer.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display; try --headless")]
    [InlineData("", "", "no display; try --headless")]
    [InlineData(":4242", null, "no display (X display :4242 does not answer); try --headless")]
    [InlineData("unix:4242.0", null, "no display (X display unix:4242.0 does not answer); try --headless")]
    [InlineData(null, "wayland-0", "no display (a Wayland session without XWayland: DISPLAY is not set); try --headless")]
    [InlineData("remote.example:0", null, null)]
    public void A_window_run_without_a_display_is_refused_before_the_window_is_made(string? display, string? wayland, string? problem)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(problem, XDisplay.EnvironmentProblem(Env));
    }

    [Fact]
    public void A_window_run_on_an_X_display_without_OpenGL_is_one_line_not_a_crash()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;   // nothing to start the display with
        // The process id spreads concurrent test processes over displays 5000 to 5999: id 12345
        // gives 5345.
        int n = 5000 + Environment.ProcessId % 1000;
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 640x480x24 -extension GLX -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            // Xvfb can be reached only once its socket exists; this looks up to 100 times, 50 ms
            // apart, about 5 seconds, then goes on either way.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            var (code, _, stderr) = Run($"--frames 3 --data-dir {_root}/d", psi =>
            {
                psi.Environment["DISPLAY"] = $":{n}";
                psi.Environment.Remove("XAUTHORITY");
            });
            Assert.Equal(2, code);
            Assert.Contains($"stiltway: X display :{n} has no OpenGL (no GLX extension); try --headless", stderr);
        }
        finally { xvfb.Kill(); }
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides and the fraction is dropped: 5000x9000 into
    /// 1280x1024 takes 1024/9000, so the width is 568.9, cut to 568. A size that already fits is
    /// kept, not enlarged.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(5000, 9000, 1280, 1024, 568, 1024)]
    [InlineData(100000, 100, 2048, 2048, 2048, 2)]
    public void A_size_larger_than_the_screen_is_shrunk_keeping_its_shape(int w, int h, int maxW, int maxH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), DesktopHost.FitInto(w, h, maxW, maxH));
}
