using System.Globalization;

namespace Stiltway.AdSdk;

/// <summary>
/// How the simulated network and viewer behave. Written as comma-separated <c>key=value</c> pairs
/// (<see cref="Parse"/>) or as a text file with one or more pairs per line, '#' starting a comment (<see cref="Load"/>).
/// <list type="table">
/// <item><term>fill</term><description>chance a load is filled, 0..1 (1)</description></item>
/// <item><term>latency</term><description>seconds from a request to its result; init and location take as long, 0..60 (0.1)</description></item>
/// <item><term>loadfail</term><description>chance a load ends in a network error before any ad source is tried, 0..1 (0)</description></item>
/// <item><term>fail</term><description>chance a shown rewarded video or interstitial fails to play, 0..1 (0)</description></item>
/// <item><term>offline</term><description>0|1: initialisation fails and no ad ever loads (0)</description></item>
/// <item><term>video</term><description>rewarded and native video length in seconds, more than 0 up to 600 (5)</description></item>
/// <item><term>inter</term><description>seconds an interstitial plays before it ends and can be closed, 0..600 (3)</description></item>
/// <item><term>splash</term><description>seconds a splash stays before it closes by itself, 0..60 (2)</description></item>
/// <item><term>viewer</term><description>watch | close:N, the automatic viewer watches rewarded videos to the end or closes them after N seconds, 0..600 (watch)</description></item>
/// <item><term>again</term><description>chance a watched rewarded video is followed by a play-again video, 0..1 (0)</description></item>
/// <item><term>refresh</term><description>seconds between banner refreshes, 0 for none, up to 3600 (30)</description></item>
/// <item><term>eu</term><description>0|1: the traffic counts as EU traffic (0)</description></item>
/// <item><term>download</term><description>finish | pause | fail, how app downloads started by clicks end (finish)</description></item>
/// </list>
/// </summary>
public sealed record AdSettings
{
    public static readonly AdSettings Default = new();

    public double FillRate { get; init; } = 1;
    public double LoadLatency { get; init; } = 0.1;
    public double LoadFailRate { get; init; }
    public double PlayFailRate { get; init; }
    public bool Offline { get; init; }
    public double VideoSeconds { get; init; } = 5;
    public double InterstitialSeconds { get; init; } = 3;
    public double SplashSeconds { get; init; } = 2;
    /// <summary>Seconds after which the automatic viewer closes a rewarded video; infinity: watches to the end.</summary>
    public double ViewerCloseAfter { get; init; } = double.PositiveInfinity;
    public double PlayAgainRate { get; init; }
    public double BannerRefreshSeconds { get; init; } = 30;
    public bool EuTraffic { get; init; }
    public DownloadOutcome Download { get; init; }

    public bool ViewerWatchesToEnd => double.IsPositiveInfinity(ViewerCloseAfter);

    private delegate AdSettings? Apply(AdSettings s, string value);

    // Upper bounds: a value past them (video=1e308) would leave a run waiting for ever, so it is refused like any other bad value.
    private const double MaxLatency = 60, MaxVideo = 600, MaxInterstitial = 600, MaxSplash = 60, MaxViewerClose = 600, MaxRefresh = 3600;

    private static readonly (string Key, string Expected, Apply Apply)[] s_keys =
    [
        ("fill", "a number from 0 to 1", (s, v) => Fraction(v, out var x) ? s with { FillRate = x } : null),
        ("latency", "seconds from 0 to 60", (s, v) => Seconds(v, MaxLatency, out var x) ? s with { LoadLatency = x } : null),
        ("loadfail", "a number from 0 to 1", (s, v) => Fraction(v, out var x) ? s with { LoadFailRate = x } : null),
        ("fail", "a number from 0 to 1", (s, v) => Fraction(v, out var x) ? s with { PlayFailRate = x } : null),
        ("offline", "0 or 1", (s, v) => Flag(v, out var x) ? s with { Offline = x } : null),
        ("video", "seconds, more than 0 and at most 600", (s, v) => Seconds(v, MaxVideo, out var x) && x > 0 ? s with { VideoSeconds = x } : null),
        ("inter", "seconds from 0 to 600", (s, v) => Seconds(v, MaxInterstitial, out var x) ? s with { InterstitialSeconds = x } : null),
        ("splash", "seconds from 0 to 60", (s, v) => Seconds(v, MaxSplash, out var x) ? s with { SplashSeconds = x } : null),
        ("viewer", "watch or close:N (N seconds from 0 to 600)", (s, v) => Viewer(v, out var x) ? s with { ViewerCloseAfter = x } : null),
        ("again", "a number from 0 to 1", (s, v) => Fraction(v, out var x) ? s with { PlayAgainRate = x } : null),
        ("refresh", "seconds from 0 (none) to 3600", (s, v) => Seconds(v, MaxRefresh, out var x) ? s with { BannerRefreshSeconds = x } : null),
        ("eu", "0 or 1", (s, v) => Flag(v, out var x) ? s with { EuTraffic = x } : null),
        ("download", "finish, pause or fail", (s, v) => Enum.TryParse<DownloadOutcome>(v, true, out var x) && Enum.IsDefined(x) && !char.IsDigit(v[0])
            ? s with { Download = x } : null),
    ];

    private static string KnownKeys => string.Join(", ", Array.ConvertAll(s_keys, e => e.Key));

    /// <summary>Reads <c>key=value</c> pairs separated by commas over <paramref name="basis"/> (defaults when null); later keys win.</summary>
    /// <exception cref="FormatException">An unknown key or a bad value; the message names it.</exception>
    public static AdSettings Parse(string text, AdSettings? basis = null) => ParseInto(basis ?? Default, text, "");

    /// <summary>Reads a settings file: pairs as in <see cref="Parse"/>, one or more per line, '#' to the end of a line is a comment.</summary>
    /// <exception cref="FormatException">An unknown key or a bad value; the message names the file, the line and the key.</exception>
    public static AdSettings Load(string path, AdSettings? basis = null) => Load(File.ReadAllLines(path), Path.GetFileName(path), basis);

    /// <summary>Reads the lines of a settings file named <paramref name="name"/> (for the messages), as <see cref="Load(string, AdSettings?)"/> does.</summary>
    public static AdSettings Load(IReadOnlyList<string> lines, string name, AdSettings? basis = null)
    {
        var settings = basis ?? Default;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            settings = ParseInto(settings, line, $"{name}:{i + 1}: ");
        }
        return settings;
    }

    private static AdSettings ParseInto(AdSettings settings, string text, string where)
    {
        foreach (string rawPair in text.Split(','))
        {
            string pair = rawPair.Trim();
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new FormatException(where.Length > 0 ? $"{where}not key=value" : $"ads setting '{pair}' is not key=value");
            string key = pair[..eq].Trim().ToLowerInvariant();
            string value = pair[(eq + 1)..].Trim();
            int k = Array.FindIndex(s_keys, e => e.Key == key);
            // A file's line may hold anything a player pasted there: name its place, not its text.
            if (k < 0)
                throw new FormatException(where.Length > 0
                    ? $"{where}unknown ads setting (known: {KnownKeys})"
                    : $"unknown ads setting '{key}' (known: {KnownKeys})");
            settings = (value.Length > 0 ? s_keys[k].Apply(settings, value) : null)
                ?? throw new FormatException($"{where}bad value '{value}' for ads setting '{key}' (expected {s_keys[k].Expected})");
        }
        return settings;
    }

    /// <summary>The settings as text that <see cref="Parse"/> reads back.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"fill={FillRate},latency={LoadLatency},loadfail={LoadFailRate},fail={PlayFailRate},offline={(Offline ? 1 : 0)}," +
        $"video={VideoSeconds},inter={InterstitialSeconds},splash={SplashSeconds}," +
        $"viewer={(ViewerWatchesToEnd ? "watch" : "close:" + ViewerCloseAfter.ToString(CultureInfo.InvariantCulture))}," +
        $"again={PlayAgainRate},refresh={BannerRefreshSeconds},eu={(EuTraffic ? 1 : 0)},download={Download.ToString().ToLowerInvariant()}");

    /// <summary>Rejects values built in code that the parser would refuse.</summary>
    internal void Validate()
    {
        static void Check(bool ok, string name, double value)
        {
            if (!ok) throw new ArgumentException($"ads setting {name} is out of range: {value.ToString(CultureInfo.InvariantCulture)}");
        }
        Check(IsFraction(FillRate), nameof(FillRate), FillRate);
        Check(IsFraction(LoadFailRate), nameof(LoadFailRate), LoadFailRate);
        Check(IsFraction(PlayFailRate), nameof(PlayFailRate), PlayFailRate);
        Check(IsFraction(PlayAgainRate), nameof(PlayAgainRate), PlayAgainRate);
        Check(IsSeconds(LoadLatency, MaxLatency), nameof(LoadLatency), LoadLatency);
        Check(IsSeconds(VideoSeconds, MaxVideo) && VideoSeconds > 0, nameof(VideoSeconds), VideoSeconds);
        Check(IsSeconds(InterstitialSeconds, MaxInterstitial), nameof(InterstitialSeconds), InterstitialSeconds);
        Check(IsSeconds(SplashSeconds, MaxSplash), nameof(SplashSeconds), SplashSeconds);
        Check(IsSeconds(BannerRefreshSeconds, MaxRefresh), nameof(BannerRefreshSeconds), BannerRefreshSeconds);
        Check(ViewerWatchesToEnd || IsSeconds(ViewerCloseAfter, MaxViewerClose), nameof(ViewerCloseAfter), ViewerCloseAfter);
    }

    private static bool IsFraction(double x) => x >= 0 && x <= 1;
    private static bool IsSeconds(double x, double max) => x >= 0 && x <= max;

    private static bool Number(string v, out double x) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out x) && double.IsFinite(x);

    private static bool Fraction(string v, out double x) => Number(v, out x) && IsFraction(x);
    private static bool Seconds(string v, double max, out double x) => Number(v, out x) && IsSeconds(x, max);

    private static bool Flag(string v, out bool x)
    {
        switch (v.ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": x = true; return true;
            case "0": case "false": case "no": case "off": x = false; return true;
            default: x = false; return false;
        }
    }

    private static bool Viewer(string v, out double closeAfter)
    {
        closeAfter = double.PositiveInfinity;
        if (v.Equals("watch", StringComparison.OrdinalIgnoreCase)) return true;
        const string prefix = "close:";
        return v.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && Seconds(v[prefix.Length..], MaxViewerClose, out closeAfter);
    }
}
