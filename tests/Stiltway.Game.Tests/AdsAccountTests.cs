
/*
 * Checks how AdAccount builds the ad account and the network settings from files, environment
 * variables and the command line, and what it logs on the way. Each test gets its own temporary
 * config directory and a dictionary that stands for the environment, so nothing is read from the
 * machine's real settings. A test writes files and variables first, then loads, then compares the
 * result and the captured log lines.
 */
namespace Stiltway.Game.Tests;

public sealed class AdsAccountTests : IDisposable
{
    /// <summary>
    /// The lengths matter: the loader accepts an app key of 33 and a debugger key of 40 lowercase
    /// hexadecimal digits, and these constants have exactly that many.
    /// </summary>
    private const string AppId = "a0123456789abc";
    private const string AppKey = "0123456789abcdef0123456789abcdef0";
    private const string DebugKey = "fedcba9876543210fedcba9876543210fedcba98";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-ads-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly CaptureLogSink _log = new();
    private readonly Dictionary<string, string> _env = new();

    public AdsAccountTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "stiltway"));
        // XDG_CONFIG_HOME names the parent directory; the files themselves belong in "stiltway"
        // below it. HOME points to a different place, so a test can tell which of the two
        // variables was used.
        _env["XDG_CONFIG_HOME"] = _dir;
        _env["HOME"] = Path.Combine(_dir, "home");
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// An unset variable reads as null, as it does with Environment.GetEnvironmentVariable.
    /// </summary>
    private string? Env(string name) => _env.TryGetValue(name, out var v) ? v : null;

    private void WriteConfig(string file, params string[] lines) => File.WriteAllLines(Path.Combine(_dir, "stiltway", file), lines);

    /// <summary>
    /// Builds a new list of the messages on each read and drops the levels; a test that cares about
    /// the level reads _log directly.
    /// </summary>
    private List<string> Lines => _log.Lines.Select(l => l.Message).ToList();

    [Fact]
    public void No_settings_is_test_mode_with_the_test_placements()
    {
        var account = AdAccount.Load(Env);

        Assert.True(account.IsTestMode);
        Assert.Equal(("", ""), (account.SdkAppId, account.SdkKey));
        Assert.Equal(
            [TestPlacements.Splash, TestPlacements.Banner, TestPlacements.Interstitial, TestPlacements.RewardedVideo, TestPlacements.Native],
            [account.SplashPlacementId, account.BannerPlacementId, account.InterstitialPlacementId, account.RewardedVideoPlacementId, account.NativePlacementId]);
        Assert.Contains(Lines, l => l.StartsWith("ad account (no settings): test mode"));
    }

    [Fact]
    public void The_file_is_read_the_environment_wins_over_it_and_secrets_are_logged_masked()
    {
        // The lines cover the accepted syntax: a comment line, spaces around "=", a comment after
        // a value, and a blank line.
        WriteConfig(AdAccount.FileName,
            "# account",
            $"app_id = {AppId}",
            $"app_key={AppKey}   # the secret",
            "rewarded_placement=b00000000000f1",
            "",
            "banner_scenario=c000000000abcd");
        // The file also sets the rewarded placement, to b00000000000f1, so finding e0000000000002
        // in the account proves that the environment wins.
        _env["STILTWAY_AD_REWARDED_PLACEMENT"] = "e0000000000002";
        _env["STILTWAY_AD_DEBUG_KEY"] = DebugKey;

        var account = AdAccount.Load(Env);

        Assert.False(account.IsTestMode);
        Assert.Equal((AppId, AppKey, DebugKey), (account.SdkAppId, account.SdkKey, account.DebuggerKey));
        Assert.Equal(("e0000000000002", "c000000000abcd"), (account.RewardedVideoPlacementId, account.BannerScenario));
        // A setting found in neither source keeps its test placement, even though the account as a
        // whole has left test mode.
        Assert.Equal(TestPlacements.Splash, account.SplashPlacementId);
        Assert.DoesNotContain(Lines, l => l.Contains(AppKey) || l.Contains(DebugKey));
        // A masked secret is its first four characters and an ellipsis, enough to recognise a key
        // without revealing it.
        Assert.Contains(Lines, l => l.Contains("and the environment") && l.Contains("app key 0123…") && l.Contains("debugger key fedc…"));
        Assert.DoesNotContain(AppKey, account.ToString());
    }

    [Fact]
    public void Malformed_entries_are_named_by_file_and_line_and_ignored_without_showing_secrets()
    {
        // Still 33 hexadecimal digits, so only the upper case makes it invalid.
        string badKey = AppKey.ToUpperInvariant();
        // Four kinds of mistake, one per line, so that the line numbers 1 to 4 in the messages
        // tell them apart. The third has the key itself where a setting's name belongs, which is
        // why its message may not quote the unknown name.
        WriteConfig(AdAccount.FileName,
            $"app_key={badKey}",
            "splash_placement=not-an-id",
            $"{AppKey}=pasted",
            "rewarded_placement");
        _env["STILTWAY_AD_DEBUG_KEY"] = "short";

        var account = AdAccount.Load(Env);

        // Every entry was rejected, so the account must equal the test account in all its values.
        Assert.Equal(AdAccount.Test, account);
        var lines = Lines;
        Assert.Contains(lines, l => l.Contains("ad-account.cfg:1: app_key") && l.Contains("33 lowercase hexadecimal"));
        Assert.Contains(lines, l => l.Contains("ad-account.cfg:2: splash_placement 'not-an-id' is not an id"));
        Assert.Contains(lines, l => l.Contains("ad-account.cfg:3: unknown key"));
        Assert.Contains(lines, l => l.Contains("ad-account.cfg:4 is not key=value"));
        Assert.Contains(lines, l => l.Contains("STILTWAY_AD_DEBUG_KEY") && l.Contains("40 lowercase hexadecimal"));
        Assert.DoesNotContain(lines, l => l.Contains(badKey) || l.Contains(AppKey) || l.Contains("pasted") || l.Contains("short"));
    }

    [Fact]
    public void The_config_directory_follows_xdg_and_falls_back_to_home_for_a_relative_one()
    {
        Assert.Equal(Path.Combine(_dir, "stiltway"), AdAccount.ConfigDirectory(Env));
        // A relative path is ignored rather than resolved against the working directory, and the
        // result is .config below HOME.
        _env["XDG_CONFIG_HOME"] = "relative/dir";
        Assert.Equal(Path.Combine(_dir, "home", ".config", "stiltway"), AdAccount.ConfigDirectory(Env));
    }

    [Fact]
    public void Network_settings_come_from_the_file_with_the_command_line_over_it()
    {
        Assert.Equal(AdSettings.Default, AdAccount.LoadNetworkSettings(null, Env));

        // Settings may share a line, separated by commas, or stand on lines of their own. The
        // command line then replaces only what it names: latency goes from 2 to 0.25, while
        // fill=0.5 and video=7 stay.
        WriteConfig(AdAccount.NetworkFileName, "fill=0.5, latency=2  # slow", "video=7");
        var settings = AdAccount.LoadNetworkSettings("latency=0.25,offline=1", Env);

        Assert.Equal((0.5, 0.25, 7.0, true), (settings.FillRate, settings.LoadLatency, settings.VideoSeconds, settings.Offline));
        // A bad value on the command line throws, whereas a bad file is only logged, as the next
        // test shows.
        Assert.Throws<FormatException>(() => AdAccount.LoadNetworkSettings("fill=2", Env));
    }

    [Fact]
    public void A_bad_network_settings_file_is_logged_with_its_place_and_the_defaults_are_used()
    {
        WriteConfig(AdAccount.NetworkFileName, "fill=1", "speed=9");

        var settings = AdAccount.LoadNetworkSettings("video=3", Env);

        // The command line still applies on top of the defaults when the file has been rejected.
        Assert.Equal(AdSettings.Default with { VideoSeconds = 3 }, settings);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ads.cfg:2: unknown ads setting"));
        // The message gives file and line but does not repeat the unknown name.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("speed"));
    }
}
