using System.Globalization;
using System.Reflection;
using System.Text;

namespace Stiltway.Desktop;

/// <summary>
/// The command line of <c>stiltway</c>, shared by the window, headless runs, tests and benchmarks: a table of
/// options, each one row of name, argument placeholder (null for a switch), help line and the handler that sets
/// its field of <see cref="GameOptions"/>. A new option is a new row; the help, the manual page and the shell
/// completions are made from the table.
/// </summary>
public static class CommandLine
{
    /// <summary>The line does not make sense; the message names the option, in one line.</summary>
    public sealed class ParseError(string message) : Exception(message);

    /// <summary>The line asks for something to read rather than a run (--help): print <see cref="Text"/> to stdout and exit 0.</summary>
    public sealed class InfoRequest(string text) : Exception("the command line asked for information, not a run")
    {
        public string Text { get; } = text;
    }

    /// <summary>The option being read and its argument (empty for a switch), with the argument's readings.</summary>
    internal readonly record struct Arg(string Option, string Value)
    {
        public int Int(int min)
        {
            if (!int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                throw new ParseError($"option {Option} takes a whole number of at least {min}, not '{Value}'");
            return n;
        }

        public float Positive()
        {
            if (!float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
                throw new ParseError($"option {Option} takes a positive number, not '{Value}'");
            return s;
        }

        public ParseError Bad(string wanted) => new($"option {Option} takes {wanted}, not '{Value}'");
    }

    /// <summary>A row of the table; <c>Hidden</c> rows are for the project's own tools and stay out of the help.</summary>
    internal sealed record Option(string Name, string? Placeholder, string Help, Action<GameOptions, Arg> Set, string? Alias = null,
        string? Default = null, bool Hidden = false, bool OptionalValue = false);

    private static readonly Option[] s_options =
    {
        new("--headless", null, "no window, no audio device; fixed 1/60 s frames, as fast as the machine allows", (o, _) => o.Headless = true),
        new("--autoplay", null, "the built-in driver plays (taps the buttons, presses by looking ahead, watches videos)", (o, _) => o.AutoPlay = true),
        new("--press", "never|always", "with --autoplay: during a run never press, or hold the press all the way", (o, a) => o.Press = a.Value switch
        {
            "never" => PressMode.Never,
            "always" => PressMode.Always,
            _ => throw a.Bad("never or always"),
        }, Default: "the driver presses as it sees fit"),
        new("--stage", "N", "make stage N the current stage before the scene starts", (o, a) => o.Stage = a.Int(1), Default: "the saved stage"),
        new("--endless", null, "with --autoplay: start endless runs instead of normal ones", (o, _) => o.Endless = true),
        new("--runs", "K", "with --autoplay: play K runs, each to its end", (o, a) => o.Runs = a.Int(1)),
        new("--frames", "N", "stop after N frames", (o, a) => o.Frames = a.Int(1), Default: "no limit; 600 with --headless and no other limit"),
        new("--seconds", "S", "stop after S seconds of game clock", (o, a) => o.Seconds = a.Positive()),
        new("--data-dir", "DIR", "where saved data and the log live", (o, a) => o.DataDir = a.Value, Default: "the data folder below"),
        new("--seed", "N", "seed every random generator, for a repeatable run", (o, a) => o.Seed = a.Int(int.MinValue), Default: "0"),
        new("--ads", "SETTINGS", "the simulated ad network, e.g. fill=1,latency=0.5,video=5,fail=0,offline=0", SetAds),
        new("--report", "FILE|-", "on exit, write a JSON summary (- for stdout)", (o, a) => o.Report = a.Value),
        new("--screenshot", "FILE", "(window) save the last frame as PNG", (o, a) => o.Screenshot = a.Value),
        new("--size", "WxH", "(window) the window size, at least 100x100", SetSize, Default: "the saved size, else 540x960"),
        new("--quality", "high|low|auto", "(window) how the scene is shaded, over the settings row's choice (not saved)", (o, a) => o.Quality = a.Value is "high" or "low" or "auto" ? a.Value : throw a.Bad("high, low or auto")),
        new("--dev", null, "(window) the ad network's test controls", (o, _) => o.Developer = true),
        new("--tutorial", null, "show the first run's lesson even with --autoplay or --headless (until it has been done once)", (o, _) => o.Tutorial = true),
        new("--replay", "FILE", "play a recorded run (1/2/4 speed, Space pauses in the window); never writes saved progress", (o, a) => o.ReplayPath = a.Value),
        new("--lab", "FILE", "(window) open the level lab on the stage in FILE (a level file or a pack), or on a fresh stage without FILE",
            (o, a) => (o.Lab, o.LabFile) = (true, a.Value.Length > 0 ? a.Value : null), OptionalValue: true),
        new("--import", "FILE", "copy a stage pack (.stwpack) into the data folder's levels/ once it is checked and the driver clears every stage; then exit", (o, a) => o.ImportPath = a.Value),
        new("--server", "URL", "the leaderboard server (http or https) over the settings' address, not saved; online play stays off until turned on in the settings", SetServer,
            Default: "$STILTWAY_SERVER, else the settings' address"),
        new("--date", "YYYY-MM-DD", "the daily challenge's date, in place of today's (UTC)", (o, a) => o.Date = DailyChallenge.TryParseDate(a.Value, out var d) ? d : throw a.Bad("a date YYYY-MM-DD")),
        new("--verbose", null, "the console shows every log line (by default warnings and errors; the log file keeps all)", (o, _) => o.Verbose = true),
        new("--version", null, "print the version and commit, and exit", (_, _) => throw new InfoRequest(VersionText() + "\n"), Alias: "-V"),
        new("--help", null, "print every option, one line each, and exit", (_, _) => throw new InfoRequest(Help()), Alias: "-h"),
        new("--print-man", null, "print the manual page (roff)", (_, _) => throw new InfoRequest(CommandLineDocs.ManPage()), Hidden: true),
        new("--print-completions", "bash|zsh", "print the shell's completion script", (_, a) => throw new InfoRequest(a.Value switch
        {
            "bash" => CommandLineDocs.BashCompletion(),
            "zsh" => CommandLineDocs.ZshCompletion(),
            _ => throw a.Bad("bash or zsh"),
        }), Hidden: true),
    };

    internal static IReadOnlyList<Option> Options => s_options;

    /// <summary>What the environment can set, for the help and the manual page.</summary>
    private static readonly (string Name, string Meaning)[] s_environment =
    {
        (DataDirectory.EnvironmentVariable, "the data folder when --data-dir is not given"),
        ("XDG_DATA_HOME", "on Linux, the saves are in $XDG_DATA_HOME/stiltway (else ~/.local/share/stiltway)"),
        ("XDG_CONFIG_HOME", "on Linux, the window's and the ad account's files are in $XDG_CONFIG_HOME/stiltway (else ~/.config/stiltway)"),
        ("XDG_STATE_HOME", "on Linux, the logs are in $XDG_STATE_HOME/stiltway (else ~/.local/state/stiltway)"),
        ("XDG_CACHE_HOME", "on Linux, the cache is in $XDG_CACHE_HOME/stiltway (else ~/.cache/stiltway)"),
        (OnlineSettings.ServerEnvironmentVariable, "the leaderboard server when --server is not given"),
        ("STILTWAY_ASSETS", "the assets folder, over the one beside the executable"),
    };

    internal static IReadOnlyList<(string Name, string Meaning)> EnvironmentVariables => s_environment;

    /// <summary>Every value is range-checked here, like the other options, so that a bad one stops the run before it starts.</summary>
    private static void SetAds(GameOptions o, Arg a)
    {
        try { AdSettings.Parse(a.Value); }
        catch (FormatException e) { throw new ParseError($"option {a.Option}: {e.Message}"); }
        o.Ads = a.Value;
    }

    private static void SetServer(GameOptions o, Arg a) => o.Server = ServerAddress.Normalise(a.Value) ?? throw a.Bad("an http:// or https:// address");

    private static void SetSize(GameOptions o, Arg a)
    {
        var parts = a.Value.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 100 || h < 100)
            throw a.Bad("WIDTHxHEIGHT");
        o.Width = w;
        o.Height = h;
        o.SizeGiven = true;
    }

    /// <summary>Reads the options in order; throws <see cref="ParseError"/> or, for --help, <see cref="InfoRequest"/>.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions { SystemLanguage = true };
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--")
            {
                // The game takes no operands: anything after the end of the options is a mistake, not a file to open.
                if (i + 1 < args.Length) throw new ParseError($"unexpected argument '{args[i + 1]}' after -- (stiltway takes options only)");
                break;
            }
            // --name=value: the value may then start with "--" or be empty.
            string? joined = null;
            int eq = name.StartsWith("--", StringComparison.Ordinal) ? name.IndexOf('=', StringComparison.Ordinal) : -1;
            if (eq > 2)
            {
                joined = name[(eq + 1)..];
                name = name[..eq];
            }
            var option = Find(name) ?? throw new ParseError($"unknown option {name} (see --help)");
            string value = "";
            if (option.Placeholder != null)
            {
                if (joined != null) value = joined;
                else if (option.OptionalValue && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))) value = "";
                else if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ParseError($"option {name} needs a value");
                else value = args[++i];
            }
            else if (joined != null) throw new ParseError($"option {name} takes no value");
            option.Set(o, new Arg(name, value));
        }
        if (o.Press != PressMode.Driver && !o.AutoPlay) throw new ParseError("option --press needs --autoplay");
        if (o.Endless && !o.AutoPlay) throw new ParseError("option --endless needs --autoplay");
        if (o.Runs != null && !o.AutoPlay) throw new ParseError("option --runs needs --autoplay");
        if (o.ReplayPath != null && (o.AutoPlay || o.Stage != null || o.Runs != null))
            throw new ParseError("option --replay plays the recorded run alone (drop --autoplay, --stage and --runs)");
        if (o.Lab && (o.Headless || o.AutoPlay || o.ReplayPath != null)) throw new ParseError("option --lab needs the window and a person (drop --headless, --autoplay and --replay)");
        if (o.ImportPath != null && (o.AutoPlay || o.Stage != null || o.Runs != null || o.ReplayPath != null))
            throw new ParseError("option --import copies the pack and exits (drop --autoplay, --stage, --runs and --replay)");
        if (o.Screenshot != null && o.Headless) throw new ParseError("option --screenshot needs the window (drop --headless)");
        return o;
    }

    private static Option? Find(string name)
    {
        foreach (var option in s_options)
            if (option.Name == name || option.Alias == name) return option;
        return null;
    }

    /// <summary>"stiltway 0.9.0 (commit 3aab5039bf21)": the informational version, which the build stamps with the git commit.</summary>
    public static string VersionText()
    {
        var info = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        string version = plus < 0 ? info : info[..plus];
        string commit = plus < 0 ? "unknown" : info[(plus + 1)..];
        if (commit.Length > 12) commit = commit[..12];
        return $"stiltway {version} (commit {commit})";
    }

    /// <summary>
    /// A usage line, every option on a line of its own (with its default where it has one), then how values are
    /// written, the environment and the data folder this run would use.
    /// </summary>
    public static string Help()
    {
        var lines = new List<(string left, string help)>(s_options.Length);
        int width = 0;
        foreach (var option in s_options)
        {
            if (option.Hidden) continue;
            string left = (option.Alias != null ? option.Alias + ", " : "") + option.Name + (option.Placeholder == null ? "" : option.OptionalValue ? " [" + option.Placeholder + "]" : " " + option.Placeholder);
            string help = option.Default != null ? $"{option.Help} (default: {option.Default})" : option.Help;
            lines.Add((left, help));
            width = Math.Max(width, left.Length);
        }
        var text = new StringBuilder("usage: stiltway [option]...\n");
        foreach (var (left, help) in lines) text.Append("  ").Append(left.PadRight(width)).Append("  ").Append(help).Append('\n');
        text.Append("\nA value follows its option as the next word or after '=' (--stage=3); -- ends the options.\n\nenvironment:\n");
        int envWidth = s_environment.Max(e => e.Name.Length);
        foreach (var (name, meaning) in s_environment) text.Append("  ").Append(name.PadRight(envWidth)).Append("  ").Append(meaning).Append('\n');
        text.Append('\n').Append(DefaultFolders());
        return text.ToString();
    }

    /// <summary>The folders a run without --data-dir would use, as the data directory's own rule gives them.</summary>
    internal static string DefaultFolders()
    {
        DataFolders f;
        try { f = DataDirectory.DefaultFolders(); }
        catch (DataDirectoryException e) { return "data folder: " + e.Message + "\n"; }
        var text = new StringBuilder("data folder: ").Append(f.Data).Append('\n');
        if (f.Config != f.Data) text.Append("settings folder: ").Append(f.Config).Append('\n');
        if (f.State != f.Data) text.Append("log folder: ").Append(f.State).Append('\n');
        text.Append("cache folder: ").Append(f.Cache).Append('\n');
        return text.ToString();
    }
}
