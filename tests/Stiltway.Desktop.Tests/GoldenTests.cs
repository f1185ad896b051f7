using System.Text;
using System.Text.Json.Nodes;


namespace Stiltway.Desktop.Tests;

/// <summary>
/// Same seed, same game: a handful of headless runs must give exactly the committed runs, frame counts, game
/// clock, saved values and log as fresh processes of the executable gave when the files were written. A change
/// that alters behaviour on purpose regenerates them (tests/golden/regenerate) and says why in its commit.
/// </summary>
public class GoldenTests
{
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(GoldenDir(), "cases.txt")))
        {
            // Blank lines and # lines are skipped. The first space ends the name and the rest is
            // the arguments: "a --seed 1" gives "a" and "--seed 1". A line without a space makes
            // the slice throw.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            cases.Add(line[..space], line[(space + 1)..]);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Same_seed_gives_the_committed_runs_and_log(string name, string args)
    {
        var (summary, log) = Play(args);
        AssertSameSummary(name, summary);
        AssertSameLines(File.ReadAllText(Path.Combine(GoldenDir(), name + ".log")), log);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_play_as_when_alone()
    {
        var cases = Cases().ToDictionary(c => (string)c[0], c => (string)c[1]);
        var names = new[] { "stage7-two-runs", "endless", "press-never" };
        var dirs = names.Select(_ => Path.Combine(Path.GetTempPath(), "stiltway-side-" + Guid.NewGuid().ToString("N"))).ToArray();
        var runners = names.Select((n, i) => new GameRunner(CommandLine.Parse((cases[n] + " --data-dir " + dirs[i]).Split(' ')), logToStderr: false)).ToArray();
        try
        {
            // Frame by frame, in turn, until every game is done: none may see another's state.
            for (bool any = true; any;)
            {
                any = false;
                foreach (var r in runners)
                {
                    if (r.Done) continue;
                    r.StepFrame(GameRunner.FixedFrame);
                    any = true;
                }
            }
            var reports = runners.Select(r => r.BuildReport()).ToArray();
            foreach (var r in runners) r.Dispose();
            for (int i = 0; i < names.Length; i++)
            {
                AssertSameSummary(names[i], reports[i]);
                AssertSameLines(File.ReadAllText(Path.Combine(GoldenDir(), names[i] + ".log")), FileLogSink.WithoutTimes(File.ReadAllText(Path.Combine(dirs[i], "player.log"))));
            }
        }
        finally
        {
            foreach (var r in runners) r.Dispose();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static void AssertSameSummary(string name, JsonNode summary)
    {
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(GoldenDir(), name + ".json")))!;
        // Only these four parts of the report are compared; a change elsewhere in it does not fail
        // a test.
        foreach (var key in new[] { "frames", "simSeconds", "runs", "saved" })
            Assert.True(JsonNode.DeepEquals(expected[key], summary[key]),
                $"{name}: {key} differs:\n  expected: {expected[key]?.ToJsonString()}\n  actual:   {summary[key]?.ToJsonString()}");
    }

    internal static (JsonObject Summary, string Log) Play(string args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "stiltway-golden-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = CommandLine.Parse((args + " --data-dir " + dataDir).Split(' '));
            JsonObject report;
            using (var runner = new GameRunner(options, logToStderr: false))
            {
                runner.RunHeadless();
                report = runner.BuildReport();
            }
            // The golden logs keep no times: the same seed gives the same lines at other moments.
            return (report, FileLogSink.WithoutTimes(File.ReadAllText(Path.Combine(dataDir, "player.log"), Encoding.UTF8)));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Names the first line that differs rather than dumping two whole logs.</summary>
    private static void AssertSameLines(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
            Assert.True(e[i] == a[i], $"log line {i + 1} differs:\n  expected: {e[i]}\n  actual:   {a[i]}");
        // Reached only when the shared lines agree. With 3 lines expected and 5 written, the first
        // 3 are compared and this reports "log has 5 lines, expected 3".
        Assert.True(e.Length == a.Length, $"log has {a.Length} lines, expected {e.Length}");
    }

    internal static string GoldenDir()
    {
        // Climbs from the build output directory towards the root until a parent holds
        // tests/golden, so the tests do not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var g = Path.Combine(d.FullName, "tests", "golden");
            if (Directory.Exists(g)) return g;
        }
        throw new DirectoryNotFoundException("tests/golden not found above " + AppContext.BaseDirectory);
    }
}
