/*
 * Most tests here run in process: they hand argument arrays to CommandLine.Parse and check either
 * the options it returns or the exception it throws, ParseError for a bad line and InfoRequest for
 * help. One test starts the real executable to check how those two outcomes become exit codes and
 * output streams. The rest feed numbers to FrameStats and drive a PointerRouter against a headless
 * world, where each fed pointer state is stepped before the game's view of the press is read.
 */
using System.Numerics;

namespace Stiltway.Desktop.Tests;

/// <summary>The host's command line, frame statistics and pointer routing; no window needed.</summary>
public class HostTests
{
    [Fact]
    public void Options_parse_every_switch()
    {
        // The lone dash after --report is accepted as a value, while a following switch such as
        // --headless is refused there. --press, --endless and --runs parse here because --autoplay
        // is present; each of them alone is an error.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--seconds", "2.5", "--report", "-", "--seed", "7",
            "--autoplay", "--press", "never", "--stage", "3", "--endless", "--runs", "2", "--data-dir", "d", "--ads", "fill=1" });
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal("-", o.Report);
        Assert.Equal(7, o.Seed);
        Assert.Equal(PressMode.Never, o.Press);
        Assert.Equal(3, o.Stage);
        Assert.True(o.Endless && o.AutoPlay);
        Assert.Equal(2, o.Runs);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("fill=1", o.Ads);
        // Parsed on a line of its own because --screenshot together with --headless is refused.
        Assert.Equal("shot.png", CommandLine.Parse(new[] { "--screenshot", "shot.png" }).Screenshot);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Headless);
    }

    /// <summary>
    /// The cases cover a missing value, an unreadable one, one out of range (zero frames, negative
    /// or NaN seconds, a width of 80), half a size, an unknown switch, and switches that conflict
    /// or lack a companion. Where two switches are involved, the second argument fixes which one
    /// the message must name.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--report --headless", "--report")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--press sometimes --autoplay", "--press")]
    [InlineData("--press never", "--press")]
    [InlineData("--stage 0", "--stage")]
    [InlineData("--endless", "--endless")]
    [InlineData("--runs 2", "--runs")]
    [InlineData("--size 80x600", "--size")]
    [InlineData("--size 640", "--size")]
    [InlineData("-x", "-x")]
    public void Bad_options_fail_with_a_message_naming_the_option(string line, string named)
    {
        var e = Assert.Throws<CommandLine.ParseError>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
        // The message has to stay on one line, as the executable prints it to stderr behind its
        // own name.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void An_unknown_option_points_to_help()
    {
        var e = Assert.Throws<CommandLine.ParseError>(() => CommandLine.Parse(new[] { "--autoplay", "--foo" }));
        Assert.Equal("unknown option --foo (see --help)", e.Message);
    }

    [Fact]
    public void Size_and_negative_seeds_are_read()
    {
        var o = CommandLine.Parse(new[] { "--size", "720x1280", "--seed", "-3", "--dev" });
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(-3, o.Seed);
        Assert.True(o.Developer);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 5 --help --bogus")]
    public void Help_lists_every_option_on_a_line_of_its_own(string line)
    {
        // Help wins over the rest of the line: in the third case the unknown --bogus after it
        // raises no ParseError.
        var e = Assert.Throws<CommandLine.InfoRequest>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Equal(CommandLine.Help(), e.Text);
        // Only the text before the first blank line is the option list; whatever follows it is not
        // counted.
        var lines = e.Text.Split("\n\n")[0].Split('\n');
        string[] options = { "--headless", "--autoplay", "--press never|always", "--stage N", "--endless", "--runs K", "--frames N",
            "--seconds S", "--data-dir DIR", "--seed N", "--ads SETTINGS", "--report FILE|-", "--screenshot FILE", "--size WxH", "--quality high|low|auto", "--dev", "--tutorial", "--replay FILE", "--lab [FILE]", "--import FILE", "--server URL", "--date YYYY-MM-DD", "--verbose", "-V, --version", "-h, --help" };
        Assert.Equal(options.Length + 1, lines.Length);   // a usage line, then one line per option
        // The trailing space makes the whole option text match, with its description after it on
        // the same line. A new option must be added to the array as well, or the count above
        // fails.
        foreach (var option in options)
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_executable_prints_help_to_stdout_and_exits_0_and_a_bad_line_exits_2()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        (int code, string stdout, string stderr) Run(string args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", $"\"{exe}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are drained while the child runs; left until after the wait, a full one
            // could block it until the timeout.
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(30_000), "stiltway did not exit");
            return (p.ExitCode, outTask.Result, errTask.Result);
        }

        var help = Run("--help");
        Assert.Equal(0, help.code);
        // Line endings are evened out so that the comparison holds on platforms that write them
        // differently.
        Assert.Equal(CommandLine.Help(), help.stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", help.stderr);

        var bad = Run("--headless --bogus");
        Assert.Equal(2, bad.code);
        Assert.Equal("", bad.stdout);
        Assert.Equal("stiltway: unknown option --bogus (see --help)", bad.stderr.TrimEnd());
    }

    [Fact]
    public void Frame_stats_give_mean_max_and_a_percentile_from_the_histogram()
    {
        var s = new FrameStats();
        // With nothing recorded a percentile is 0, not an error.
        Assert.Equal(0f, s.Percentile(0.99f));
        for (int i = 0; i < 99; i++) s.Record(2f);
        s.Record(40f);
        Assert.Equal(100, s.Count);
        Assert.Equal(40f, s.MaxMs);
        // 99 frames of 2 ms and one of 40 ms add up to 238 ms, so the mean over 100 is 2.38.
        Assert.Equal(2.38f, s.MeanMs, 3);
        // The 99th of the 100 sorted samples is still 2 ms, so the single slow frame must not
        // show; the small margin above 2 allows for the width of a histogram bucket.
        Assert.InRange(s.Percentile(0.99f), 2f, 2.06f);
        Assert.Equal(40f, s.Percentile(1f));
        s.Record(5000f);                         // past the histogram: counted in the last bucket
        Assert.Equal(5000f, s.Percentile(1f));
    }

    /// <summary>
    /// Records each pointer call it is given, and its capture can be switched during a test, as
    /// when a dialog closes under a held finger.
    /// </summary>
    private sealed class FakeOverlay : IScreenOverlay
    {
        public bool Captures;
        public readonly List<(Vector2 px, bool down, bool up)> Calls = new();
        public bool CapturesPointer => Captures;
        public void HandlePointer(Vector2 px, bool down, bool up) => Calls.Add((px, down, up));
        public void Draw(int w, int h) { }
    }

    [Fact]
    public void Pointer_goes_to_the_capturing_overlay_and_a_held_press_never_leaks_to_the_game()
    {
        using var headless = new HeadlessHost();
        var world = headless.World;
        var p = world.Pointer;
        var router = new PointerRouter();
        var below = new FakeOverlay { Captures = true };
        var top = new FakeOverlay();
        // Later entries lie on top, so the router has to pass over the last one to reach the one
        // that captures.
        var overlays = new List<IScreenOverlay> { below, top };
        var size = new Vector2(540, 960);

        // The top overlay does not capture, so the one below it takes the press.
        router.Feed(p, new Vector2(10, 20), true, size, overlays);
        world.Step(1 / 60f);
        Assert.Equal((new Vector2(10, 20), true, false), below.Calls[^1]);
        Assert.Empty(top.Calls);
        Assert.True(p.BlockedForGame);
        Assert.False(p.Held);
        Assert.Equal(size, p.ScreenSize);

        // The overlay goes away while the press is still held: the game sees nothing until it is released.
        below.Captures = false;
        // The button has stayed down since the overlay took it. The router lifts its own block but
        // still withholds the press, so Held and Down stay false until a release has been fed and
        // a new press begins.
        router.Feed(p, new Vector2(30, 40), true, size, overlays);
        world.Step(1 / 60f);
        Assert.False(p.BlockedForGame);
        Assert.False(p.Held);
        Assert.False(p.Down);
        router.Feed(p, new Vector2(30, 40), false, size, overlays);
        world.Step(1 / 60f);
        router.Feed(p, new Vector2(50, 60), true, size, overlays);
        world.Step(1 / 60f);
        Assert.True(p.Down);
        Assert.Equal(new Vector2(50, 60), p.Position);

        // A block the game set itself is left alone.
        router.Feed(p, new Vector2(50, 60), false, size, overlays);
        p.BlockedForGame = true;
        // No overlay captures now, so a router that simply cleared the flag on every feed would
        // fail here; it may lift only a block it set itself.
        router.Feed(p, new Vector2(50, 60), false, size, overlays);
        Assert.True(p.BlockedForGame);
    }
}
