/*
 * Turns the argument array into a HostOptions in one left-to-right pass, throwing ParseError at
 * the first argument it cannot accept. Parse matches each option, Value takes the argument after
 * it, and the number helpers convert that text under the invariant culture. Rules between options
 * are checked after the pass, and a repeated option keeps its last value.
 */
using System.Globalization;

namespace Stiltway.Desktop;

/// <summary>The host's own command line: window or headless, when to stop, report and screenshot.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>
    /// PositiveInt refuses 0, so after Parse a 0 here means --frames was not given; Seconds works
    /// the same way.
    /// </summary>
    public int Frames;
    public float Seconds;
    public string? ReportPath;
    public string? ScreenshotPath;
    public int Seed;
    public int DemoPieces = 120;

    public sealed class ParseError(string message) : Exception(message);

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(a, Value(args, ref i, a)); break;
                case "--seconds": o.Seconds = PositiveFloat(a, Value(args, ref i, a)); break;
                case "--report": o.ReportPath = Value(args, ref i, a); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--seed": o.Seed = Int(a, Value(args, ref i, a)); break;
                case "--pieces": o.DemoPieces = PositiveInt(a, Value(args, ref i, a)); break;
                default: throw new ParseError($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the two options clash in either order.
        if (o.Headless && o.ScreenshotPath != null) throw new ParseError("--screenshot needs a window; drop --headless");
        return o;
    }

    private static string Value(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
            throw new ParseError($"{option} needs a value");
        // Advancing the caller's index makes Parse's loop skip the value: for "--seed -5", i moves
        // onto "-5", which is accepted because only a leading double dash is refused.
        return args[++i];
    }

    private static int Int(string option, string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ParseError($"{option} expects a whole number, not '{s}'");

    private static int PositiveInt(string option, string s)
    {
        int v = Int(option, s);
        return v > 0 ? v : throw new ParseError($"{option} must be at least 1, not '{s}'");
    }

    /// <summary>
    /// NaN fails v &gt; 0 and infinity fails IsFinite, so both are refused along with 0.
    /// </summary>
    private static float PositiveFloat(string option, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0 && float.IsFinite(v)
            ? v : throw new ParseError($"{option} expects a positive number of seconds, not '{s}'");
}
