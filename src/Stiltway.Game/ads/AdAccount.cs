using System.Text.RegularExpressions;

namespace Stiltway.Game.Ads;

/// <summary>
/// The ad network account: application id and key, placement and scenario ids, the start-up placement and the
/// debugger key. Read from <c>STILTWAY_AD_*</c> environment variables over the settings file
/// <c>$XDG_CONFIG_HOME/stiltway/ad-account.cfg</c> (else <c>~/.config/stiltway/ad-account.cfg</c>), one
/// <c>key=value</c> a line, '#' starting a comment. A key's variable is its name in capitals after
/// <c>STILTWAY_AD_</c> (<c>app_key</c> → <c>STILTWAY_AD_APP_KEY</c>). Nothing set: test mode with the network's
/// test placements. The key and the debugger key are secrets and are only ever logged masked.
/// </summary>
public sealed record AdAccount
{
    public const string FileName = "ad-account.cfg";
    public const string NetworkFileName = "ads.cfg";
    public const string EnvPrefix = "STILTWAY_AD_";

    /// <summary>No account: empty id and key (the network's test mode) and the test placements.</summary>
    public static readonly AdAccount Test = new();

    public string SdkAppId { get; init; } = "";
    public string SdkKey { get; init; } = "";
    public string DebuggerKey { get; init; } = "";
    public string StartupPlacementId { get; init; } = TestPlacements.RewardedVideo;
    public string SplashPlacementId { get; init; } = TestPlacements.Splash;
    public string BannerPlacementId { get; init; } = TestPlacements.Banner;
    public string InterstitialPlacementId { get; init; } = TestPlacements.Interstitial;
    public string RewardedVideoPlacementId { get; init; } = TestPlacements.RewardedVideo;
    public string NativePlacementId { get; init; } = TestPlacements.Native;
    public string BannerScenario { get; init; } = TestPlacements.Scenario;
    public string InterstitialScenario { get; init; } = TestPlacements.Scenario;
    public string RewardedVideoScenario { get; init; } = TestPlacements.Scenario;
    public string NativeScenario { get; init; } = TestPlacements.Scenario;

    public bool IsTestMode => SdkAppId.Length == 0 && SdkKey.Length == 0;

    /// <summary>The account of the current game session (read from the environment and the settings file at its start).</summary>
    public static AdAccount Current
    {
        get => GameSession.Current.Account;
        set => GameSession.Current.Account = value ?? throw new ArgumentNullException(nameof(value));
    }

    private enum Form { Id, AppKey, DebugKey }

    private delegate AdAccount Apply(AdAccount a, string v);

    private static readonly Regex s_id = new("^[a-z][0-9a-f]{13}$", RegexOptions.CultureInvariant);
    private static readonly Regex s_appKey = new("^[0-9a-f]{33}$", RegexOptions.CultureInvariant);
    private static readonly Regex s_debugKey = new("^[0-9a-f]{40}$", RegexOptions.CultureInvariant);

    private static readonly (string Key, Form Form, Apply Apply)[] s_keys =
    [
        ("app_id", Form.Id, (a, v) => a with { SdkAppId = v }),
        ("app_key", Form.AppKey, (a, v) => a with { SdkKey = v }),
        ("debug_key", Form.DebugKey, (a, v) => a with { DebuggerKey = v }),
        ("startup_placement", Form.Id, (a, v) => a with { StartupPlacementId = v }),
        ("splash_placement", Form.Id, (a, v) => a with { SplashPlacementId = v }),
        ("banner_placement", Form.Id, (a, v) => a with { BannerPlacementId = v }),
        ("interstitial_placement", Form.Id, (a, v) => a with { InterstitialPlacementId = v }),
        ("rewarded_placement", Form.Id, (a, v) => a with { RewardedVideoPlacementId = v }),
        ("native_placement", Form.Id, (a, v) => a with { NativePlacementId = v }),
        ("banner_scenario", Form.Id, (a, v) => a with { BannerScenario = v }),
        ("interstitial_scenario", Form.Id, (a, v) => a with { InterstitialScenario = v }),
        ("rewarded_scenario", Form.Id, (a, v) => a with { RewardedVideoScenario = v }),
        ("native_scenario", Form.Id, (a, v) => a with { NativeScenario = v }),
    ];

    /// <summary>The user's config folder for the game (on Linux <c>$XDG_CONFIG_HOME/stiltway</c>, else <c>~/.config/stiltway</c>).</summary>
    public static string ConfigDirectory(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return DataDirectory.SystemFolders(DataDirectory.CurrentSystem, env, home)?.Config ?? Path.Combine(home, ".config", "stiltway");
    }

    public static AdAccount Load() => Load(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Reads the account: the settings file first, the environment over it. Malformed values are logged (secrets
    /// masked) and ignored; an unreadable file is logged and skipped.
    /// </summary>
    public static AdAccount Load(Func<string, string?> env)
    {
        var account = Test;
        string path = Path.Combine(ConfigDirectory(env), FileName);
        bool fromFile = false;
        if (File.Exists(path))
        {
            try
            {
                account = ReadFile(account, path);
                fromFile = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"ad account: cannot read {path}: {e.Message}; ignoring it");
            }
        }
        bool fromEnv = false;
        foreach (var (key, form, apply) in s_keys)
        {
            string name = EnvPrefix + key.ToUpperInvariant();
            string? value = env(name);
            if (value == null) continue;
            value = value.Trim();
            if (!Valid(form, value))
            {
                Log.Warn($"ad account: environment variable {name} {Describe(form, value)}; ignoring it");
                continue;
            }
            account = apply(account, value);
            fromEnv = true;
        }
        if (account.SdkAppId.Length == 0 != (account.SdkKey.Length == 0))
            Log.Warn("ad account: app id and app key must both be set (or neither, for test mode); the network will refuse to start");
        string source = fromEnv && fromFile ? $"{path} and the environment" : fromFile ? path : fromEnv ? "the environment" : "no settings";
        Log.Info($"ad account ({source}): {account.Describe()}");
        return account;
    }

    private static AdAccount ReadFile(AdAccount account, string path)
    {
        string[] lines = InputFile.ReadLines(path, InputFile.SmallFileBytes);
        string name = Path.GetFileName(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string where = $"{name}:{i + 1}";
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                // The line may hold a secret: name only its place.
                Log.Warn($"ad account: {where} is not key=value; ignoring it");
                continue;
            }
            string key = line[..eq].Trim().ToLowerInvariant();
            string value = line[(eq + 1)..].Trim();
            int k = Array.FindIndex(s_keys, e => e.Key == key);
            if (k < 0)
            {
                // A pasted secret lands here as often as a typo: name the place, never the text.
                Log.Warn($"ad account: {where}: unknown key (known: {string.Join(", ", Array.ConvertAll(s_keys, e => e.Key))}); ignoring the line");
                continue;
            }
            var (_, form, apply) = s_keys[k];
            if (!Valid(form, value))
            {
                Log.Warn($"ad account: {where}: {key} {Describe(form, value)}; ignoring it");
                continue;
            }
            account = apply(account, value);
        }
        return account;
    }

    private static bool Valid(Form form, string v) => form switch
    {
        Form.Id => s_id.IsMatch(v),
        Form.AppKey => s_appKey.IsMatch(v),
        _ => s_debugKey.IsMatch(v),
    };

    /// <summary>What is wrong with a value, never showing a secret in full.</summary>
    private static string Describe(Form form, string v) => form switch
    {
        Form.Id => $"'{v}' is not an id (a lowercase letter and 13 lowercase hexadecimal digits)",
        Form.AppKey => $"({AdSecrets.Mask(v)}, {v.Length} characters) is not 33 lowercase hexadecimal characters",
        _ => $"({AdSecrets.Mask(v)}, {v.Length} characters) is not 40 lowercase hexadecimal characters",
    };

    /// <summary>The account for the log: ids in full, secrets masked.</summary>
    public string Describe() => IsTestMode
        ? $"test mode, placements splash {SplashPlacementId}, banner {BannerPlacementId}, interstitial {InterstitialPlacementId}, " +
          $"rewarded {RewardedVideoPlacementId}, native {NativePlacementId}; debugger key {AdSecrets.Mask(DebuggerKey)}"
        : $"app id {SdkAppId}, app key {AdSecrets.Mask(SdkKey)}, placements splash {SplashPlacementId}, banner {BannerPlacementId}, " +
          $"interstitial {InterstitialPlacementId}, rewarded {RewardedVideoPlacementId}, native {NativePlacementId}; " +
          $"debugger key {AdSecrets.Mask(DebuggerKey)}";

    // Records print every property; keep the secrets out of accidental logging.
    public override string ToString() => $"AdAccount({Describe()})";

    public static AdSettings LoadNetworkSettings(string? cliSpec) => LoadNetworkSettings(cliSpec, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The simulated network's settings: <c>ads.cfg</c> in the config directory when present, then <paramref name="cliSpec"/>
    /// (the <c>--ads</c> option) over it. A bad settings file is logged and skipped; a bad option throws
    /// <see cref="FormatException"/> naming it, for the command line to report.
    /// </summary>
    public static AdSettings LoadNetworkSettings(string? cliSpec, Func<string, string?> env)
    {
        var settings = AdSettings.Default;
        string path = Path.Combine(ConfigDirectory(env), NetworkFileName);
        if (File.Exists(path))
        {
            try
            {
                settings = AdSettings.Load(InputFile.ReadLines(path, InputFile.SmallFileBytes), Path.GetFileName(path));
                Log.Info($"ads settings from {path}: {settings.ToText()}");
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"ads settings: {path}: {e.Message}; using the defaults");
            }
        }
        if (!string.IsNullOrWhiteSpace(cliSpec)) settings = AdSettings.Parse(cliSpec, settings);
        return settings;
    }
}
