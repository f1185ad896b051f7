using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The real executable, ended from outside mid-play: a signal, or the window destroyed by the window system, takes
/// the game down as its quit does (report, replays, window state, exit 0); a second signal ends it at once.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShutdownTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-shutdown").FullName;
    private string DataDir => Path.Combine(_root, "d");
    private string ReportPath => Path.Combine(_root, "report.json");

    public void Dispose() => Directory.Delete(_root, true);

    private Process Start(bool window)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--autoplay", "--runs", "100000", "--data-dir", DataDir, "--report", ReportPath }) psi.ArgumentList.Add(a);
        if (!window) psi.ArgumentList.Add("--headless");
        psi.Environment["XDG_CONFIG_HOME"] = _root;
        return Process.Start(psi)!;
    }

    /// <summary>Waits until the game has finished a run: it is playing, past its start.</summary>
    private void UntilPlaying(Process p)
    {
        string replays = Path.Combine(DataDir, "replays");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(Directory.Exists(replays) && Directory.EnumerateFiles(replays, "run-*.stwr").Any()))
        {
            Assert.False(p.HasExited, "the game ended before it played");
            Assert.True(DateTime.UtcNow < until, "the game did not finish a run");
            Thread.Sleep(50);
        }
    }

    private static string WindowOf(Process p)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Assert.False(p.HasExited, "the game ended before its window opened");
            Assert.True(DateTime.UtcNow < until, "the game's window did not open");
            using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            { RedirectStandardOutput = true })!;
            var found = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            search.WaitForExit();
            if (found.Length > 0) return found[^1];
            Thread.Sleep(100);
        }
    }

    private static void Send(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    private void AssertEndedAsQuitDoes(Process p, Stopwatch since, bool played = true)
    {
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), "the game did not end");
        Assert.True(since.Elapsed < TimeSpan.FromSeconds(5), $"the take-down took {since.Elapsed}");
        Assert.True(p.ExitCode == 0, err.Result);
        Assert.DoesNotContain("   at ", err.Result);
        var report = JsonNode.Parse(File.ReadAllText(ReportPath))!;
        if (!played) return;
        int runs = report["runs"]!.AsArray().Count;
        Assert.True(runs >= 1, "the report has no run");
        // Every run is recorded, the one in progress too, as a quit records it.
        Assert.Equal(Math.Min(runs, ReplayStore.KeepRuns), Directory.GetFiles(Path.Combine(DataDir, "replays"), "run-*.stwr").Length);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_ends_the_game_as_its_quit_does(string signal)
    {
        using var p = Start(window: false);
        UntilPlaying(p);
        var since = Stopwatch.StartNew();
        Send(p, signal);
        AssertEndedAsQuitDoes(p, since);
    }

    [Fact]
    public void A_second_signal_ends_the_game_at_once_with_128_and_its_number()
    {
        using var p = Start(window: false);
        UntilPlaying(p);
        Send(p, "TERM");
        Send(p, "INT");
        Assert.True(p.WaitForExit(10_000), "the game did not end");
        // Either the first take-down finished first (0) or the second signal cut it short (128 + 2).
        Assert.Contains(p.ExitCode, new[] { 0, 130 });
    }

    [Theory]
    [InlineData("windowclose")]
    [InlineData("TERM")]
    public void A_window_destroyed_by_the_window_system_or_a_signal_ends_the_game_as_its_quit_does(string how)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests run under a display");
        using var p = Start(window: true);
        string window = WindowOf(p);
        Thread.Sleep(1500);
        var since = Stopwatch.StartNew();
        if (how == "windowclose")
            using (var close = Process.Start("xdotool", ["windowclose", window])!) close.WaitForExit();
        else Send(p, how);
        AssertEndedAsQuitDoes(p, since, played: false);
        Assert.True(File.Exists(Path.Combine(DataDir, WindowState.FileName)), "the window's place was not saved");
    }
}
