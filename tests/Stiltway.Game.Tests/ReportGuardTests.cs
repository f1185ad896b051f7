/*
 * Checks the guard that vets output paths before play, and the running statistics kept for frame
 * times. The constructor lays out a real folder tree with a save, a link to the data folder and a
 * replays folder, because the guard is tested against paths that exist on disk. xUnit builds a new
 * instance for each case, so each case gets its own tree and Dispose deletes it. The frame-time
 * test needs none of this and feeds FrameTimes samples worked out by hand.
 */
namespace Stiltway.Game.Tests;

/// <summary>The report: its path is checked before play, and its frame statistics take a fixed amount of memory.</summary>
public sealed class ReportGuardTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-report").FullName;
    private string DataDir => Path.Combine(_root, "data");

    public ReportGuardTests()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, PreferenceStore.FileName), "{\"gold\":500}");
        // Gives the data folder a second name, so the data-link rows fail if the guard compares
        // path text without following links.
        File.CreateSymbolicLink(Path.Combine(_root, "data-link"), DataDir);
        Directory.CreateDirectory(Path.Combine(_root, "reports"));
        Directory.CreateDirectory(Path.Combine(DataDir, ReplayStore.FolderName));
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Targets relative to the root, and what the refusal must say (null: accepted).</summary>
    public static TheoryData<string, string?> Targets => new()
    {
        { "reports/run.json", null },
        { "data/report.json", null },
        { "-", null },
        { "missing/run.json", "report folder " },
        { "reports", "is a directory" },
        { "data/prefs.json", "would overwrite the game's own prefs.json" },
        { "data/prefs.journal", "would overwrite the game's own prefs.journal" },
        { "data/player.log", "would overwrite the game's own player.log" },
        { "data/player-prev.log", "would overwrite the game's own player-prev.log" },
        { "data-link/prefs.json", "would overwrite the game's own prefs.json" },
        { "data/../data/./prefs.json", "would overwrite the game's own prefs.json" },
        { "data/replays/run-000001.stwr", "is in the game's own replays folder" },
        { "data-link/replays/best-stage-001.stwr", "is in the game's own replays folder" },
        { "", "report path is empty" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_report_that_would_fail_or_overwrite_the_save_is_refused_before_play(string target, string? refusal)
    {
        // "-" and the empty string go in untouched: joined to the root they would become ordinary
        // paths, and those two rows would test something else.
        string path = target is "-" or "" ? target : Path.Combine(_root, target);
        if (refusal == null)
        {
            RunReport.CheckTarget(path, DataDir);
            Assert.False(File.Exists(path), "the check must not leave a file behind");
            return;
        }
        var e = Assert.Throws<ReportPathException>(() => RunReport.CheckTarget(path, DataDir));
        Assert.Contains(refusal, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The refusal must come before any write, so the save still holds its exact starting text.
        Assert.Equal("{\"gold\":500}", File.ReadAllText(Path.Combine(DataDir, PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData("data/prefs.json", "screenshot {0} would overwrite the game's own prefs.json; choose another file")]
    [InlineData("data/window.json", "screenshot {0} would overwrite the game's own window.json; choose another file")]
    [InlineData("", "screenshot path is empty")]
    public void Every_output_path_goes_through_the_same_guard(string target, string refusal)
    {
        string path = target == "" ? "" : Path.Combine(_root, target);
        // The last argument adds window.json to the protected names, while prefs.json is refused
        // without being passed here.
        var e = Assert.Throws<ReportPathException>(() => RunReport.CheckOutput("screenshot", path, DataDir, "window.json"));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, refusal, path), e.Message);
        RunReport.CheckOutput("screenshot", Path.Combine(_root, "reports", "shot.png"), DataDir, "window.json");
    }

    [Fact]
    public void Frame_times_keep_exact_count_mean_and_max_and_a_close_percentile()
    {
        var t = new FrameTimes();
        // With no samples the mean, percentile and maximum are all 0, not NaN from a division by
        // zero.
        Assert.Equal((0d, 0d, 0d), (t.MeanMs, t.Percentile(0.99), t.MaxMs));
        for (int i = 0; i < 980; i++) t.Record(2.0);
        for (int i = 0; i < 20; i++) t.Record(10.0);
        t.Record(250.0);
        Assert.Equal(1001, t.Count);
        Assert.Equal(250.0, t.MaxMs);
        // The sum is 1960 + 200 + 250 = 2410 over 1001 frames, about 2.408 ms. Rank 0.99 × 1001 is
        // about 991, which lies among the 10 ms frames at ranks 981 to 1000.
        Assert.Equal((980 * 2.0 + 200 + 250) / 1001, t.MeanMs, 9);
        // The 99th percentile falls among the 10 ms frames: within one bucket (about 4 %) above it.
        Assert.InRange(t.Percentile(0.99), 10.0, 10.5);
        // The top percentile is the exact maximum, not the edge of a bucket.
        Assert.Equal(250.0, t.Percentile(1));
        // A NaN sample must not stick as the maximum, and the huge one after it must still be
        // reported exactly.
        t.Record(double.NaN);
        t.Record(1e9);
        Assert.Equal(1e9, t.Percentile(1));
    }
}
