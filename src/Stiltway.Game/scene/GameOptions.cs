/*
 * Turns the argument array into one options object or throws ParseError with a message for the
 * user. A single pass walks the arguments, and small local functions fetch and check the value
 * that follows an option. Rules that tie options together run after the pass, so the order of
 * arguments does not matter to them. A repeated option keeps its last value.
 */
using System.Globalization;

namespace Stiltway.Game;

public enum PressMode { Driver, Never, Always }

/// <summary>The command line shared by the window, headless runs, tests and benchmarks.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public bool AutoPlay;
    public PressMode Press = PressMode.Driver;
    /// <summary>
    /// The nullable options stay null when not given, which the runner reads as "no limit" or
    /// "leave the saved stage alone".
    /// </summary>
    public int? Stage;
    public bool Endless;
    public int? Runs;
    public int? Frames;
    public float? Seconds;
    public string? DataDir;
    public int Seed;
    public string? Ads;
    public string? Report;
    public string? Screenshot;
    public int Width = 540;
    public int Height = 960;
    public bool Developer;

    public sealed class ParseError(string message) : Exception(message);

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. An
            // argument starting with "--" counts as a missing value, while "-" passes, as --report
            // needs, and so does a negative number.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ParseError($"option {a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ParseError($"option {a} takes a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--endless": o.Endless = true; break;
                case "--dev": o.Developer = true; break;
                case "--press":
                    o.Press = Value() switch
                    {
                        "never" => PressMode.Never,
                        "always" => PressMode.Always,
                        var v => throw new ParseError($"option --press takes never or always, not '{v}'"),
                    };
                    break;
                case "--stage": o.Stage = Int(1); break;
                case "--runs": o.Runs = Int(1); break;
                case "--frames": o.Frames = Int(1); break;
                // The lowest int as minimum switches the range check off, so negative seeds are
                // accepted.
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--seconds":
                {
                    var v = Value();
                    // The finite check is needed because TryParse accepts NaN and infinity, and
                    // NaN would slip past s <= 0.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
                        throw new ParseError($"option --seconds takes a positive number, not '{v}'");
                    o.Seconds = s;
                    break;
                }
                case "--data-dir": o.DataDir = Value(); break;
                case "--ads": o.Ads = Value(); break;
                case "--report": o.Report = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x');
                    // "540x960" splits into two parts that are parsed straight into the fields. A
                    // bad second part leaves Width already changed, but the throw means the
                    // half-filled object is not returned.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width < 100 || o.Height < 100)
                        throw new ParseError($"option --size takes WIDTHxHEIGHT, not '{v}'");
                    break;
                }
                case "-h":
                case "--help":
                    // Help travels as a ParseError too, so parsing stops here and the caller gets
                    // the usage text as the message.
                    throw new ParseError("usage: stiltway [--headless] [--autoplay] [--press never|always] [--stage N] [--endless] [--runs K] " +
                                         "[--frames N] [--seconds S] [--data-dir DIR] [--seed N] [--ads SETTINGS] [--report FILE|-] [--screenshot FILE] [--size WxH]");
                default:
                    throw new ParseError($"unknown option {a}");
            }
        }
        // Driver doubles as "not given": --press can only set Never or Always, so any other value
        // than Driver proves the option was used.
        if (o.Press != PressMode.Driver && !o.AutoPlay) throw new ParseError("option --press needs --autoplay");
        if (o.Endless && !o.AutoPlay) throw new ParseError("option --endless needs --autoplay");
        if (o.Runs != null && !o.AutoPlay) throw new ParseError("option --runs needs --autoplay");
        if (o.Screenshot != null && o.Headless) throw new ParseError("option --screenshot needs the window (drop --headless)");
        return o;
    }
}
