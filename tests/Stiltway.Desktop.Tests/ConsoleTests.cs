/*
 * Starts the game as a separate process and checks its exit code and both output streams. The
 * headless test pairs a quiet and a verbose run of one seeded line and compares their log files
 * with the console. The other tests take their expected text from CommandLine.Parse, called inside
 * the test's own process.
 */
namespace Stiltway.Desktop.Tests;

/// <summary>The console of the real executable: quiet by default, every line with --verbose, the version line.</summary>
public sealed class ConsoleTests
{
    private static (int code, string stdout, string stderr) Run(string args) => GameProcess.Run(args, 60_000);

    [Fact]
    public void A_headless_run_prints_nothing_to_the_console_unless_verbose_and_the_log_file_keeps_every_line_either_way()
    {
        // Each run gets a new folder of its own, so its player.log holds that run's lines alone.
        string quietDir = Path.Combine(Path.GetTempPath(), "stiltway-quiet-" + Guid.NewGuid().ToString("N"));
        string loudDir = Path.Combine(Path.GetTempPath(), "stiltway-loud-" + Guid.NewGuid().ToString("N"));
        try
        {
            const string line = "--headless --autoplay --stage 1 --runs 1 --seed 1";
            var quiet = Run($"{line} --data-dir {quietDir}");
            var loud = Run($"{line} --verbose --data-dir {loudDir}");
            Assert.Equal((0, 0), (quiet.code, loud.code));
            Assert.Equal("", quiet.stderr);
            // The file's lines carry their times, the console's do not.
            var logged = FileLogSink.WithoutTimes(File.ReadAllText(Path.Combine(quietDir, "player.log")));
            // With the same seed and options both runs must log the same lines once the times are
            // removed.
            Assert.Equal(logged, FileLogSink.WithoutTimes(File.ReadAllText(Path.Combine(loudDir, "player.log"))));
            // Without this, two empty logs and an empty console would satisfy the comparisons.
            Assert.True(logged.Split('\n').Length > 20, "the run logs its story to the file");
            Assert.Equal(logged.ReplaceLineEndings("\n"), loud.stderr.ReplaceLineEndings("\n"));
        }
        finally
        {
            // A folder that was never made also throws an IOException here; swallowing it keeps
            // the cleanup from hiding the test's own failure.
            foreach (var d in new[] { quietDir, loudDir })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Version_prints_the_version_and_commit_and_exits_0()
    {
        var e = Assert.Throws<CommandLine.InfoRequest>(() => CommandLine.Parse(new[] { "--headless", "--version" }));
        // The commit is 7 to 12 hex digits, or the word unknown.
        Assert.Matches(@"^stiltway \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,12}|unknown)\)\n$", e.Text);

        var run = Run("--version");
        Assert.Equal(0, run.code);
        Assert.Equal(e.Text, run.stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", run.stderr);
    }

    [Fact]
    public void Verbose_is_a_switch_and_an_unknown_option_names_itself()
    {
        Assert.True(CommandLine.Parse(new[] { "--verbose" }).Verbose);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Verbose);
        var e = Assert.Throws<CommandLine.ParseError>(() => CommandLine.Parse(new[] { "--verbose", "--loud" }));
        Assert.Equal("unknown option --loud (see --help)", e.Message);
    }
}
