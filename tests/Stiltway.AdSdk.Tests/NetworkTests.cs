/*
 * Exercises the network-wide calls: initialisation, logging of keys, location and consent,
 * downloads, custom data and subscription by role. Each test creates an AdTestHost first, which
 * makes a fresh simulation current, then calls the static AdNetwork and AdViewer members and runs
 * frames until the answers arrive. Results come back through the host as init listener, through
 * its recorded events and log lines, or through the private Listener. Tests that examine Init call
 * it themselves, because the host's Initialized helper asserts a single success.
 */
namespace Stiltway.AdSdk.Tests;

public class NetworkTests
{
    /// <summary>
    /// Turns each callback into one string, in order of arrival, so a whole download can be
    /// compared as a list. The fourth argument is written before the third, which gives "update
    /// 12582912/25165824" for progress over total. Only the start line carries both the file and
    /// the app name.
    /// </summary>
    private sealed class Listener : IAdLocationListener, IAdDownloadListener
    {
        public readonly List<string> Calls = new();
        public void didGetUserLocation(string location) => Calls.Add("location " + location);
        public void onDownloadStart(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"start {c}/{t} {f} {a}");
        public void onDownloadUpdate(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"update {c}/{t}");
        public void onDownloadPause(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"pause {c}/{t}");
        public void onDownloadFail(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"fail {c}/{t}");
        public void onDownloadFinish(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"finish {c}/{t}");
        public void onInstalled(string p, AdCallbackInfo i, long t, long c, string f, string a) => Calls.Add($"installed {a}");
    }

    [Fact]
    public void Offline_start_fails_initialisation_once_and_nothing_loads()
    {
        using var host = new AdTestHost("offline=1").Watch(AdNetwork.RewardedVideo);
        AdNetwork.Init("", "", host);
        // Ten seconds is far longer than a start needs, so Assert.Single also shows that the
        // failure is not repeated.
        host.Run(10);
        Assert.Single(host.InitResults);
        Assert.StartsWith("fail: ", host.InitResults[0]);
        Assert.Contains("offline", host.InitResults[0]);
        Assert.Equal(AdInitState.Failed, AdNetwork.InitState);

        // A failed start leaves loading closed: the request ends with the same NotInitialized code
        // as one made before any Init.
        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(1);
        Assert.Equal(["RewardedVideo.LoadFailed:" + AdErrors.NotInitialized], host.Events);
    }

    [Fact]
    public void Init_reports_once_per_call_with_test_mode_only_without_account()
    {
        using var host = new AdTestHost();
        AdNetwork.Init("", "", host);
        // Init returns before its result is known; the listener is called while frames run.
        Assert.Empty(host.InitResults);
        host.Run(0.5);
        Assert.Equal(["success"], host.InitResults);
        Assert.True(AdNetwork.IsTestMode);

        // This call is refused with a message naming the app key, yet the state stays Initialized:
        // a later bad call does not undo an earlier success.
        AdNetwork.Init("a1b2c3d4e5f607", "", host);
        host.Run(0.5);
        Assert.Equal(2, host.InitResults.Count);
        Assert.Contains("app key", host.InitResults[1]);
        Assert.Equal(AdInitState.Initialized, AdNetwork.InitState);
    }

    [Fact]
    public void Secrets_are_logged_only_masked()
    {
        const string key = "0123456789abcdef0123456789abcdef0";
        const string debuggerKey = "fedcba9876543210fedcba9876543210fedcba98";
        using var host = new AdTestHost();
        AdNetwork.SetLogDebug(true);
        AdNetwork.Init("a1b2c3d4e5f607", key, host);
        AdNetwork.ShowDebuggerView(debuggerKey);
        host.Run(0.5);

        Assert.Equal(["success"], host.InitResults);
        Assert.False(AdNetwork.IsTestMode);
        // These two matches prove that the masked lines were really written, so the absence check
        // below cannot pass on an empty log. That check also looks for "0123456", which catches a
        // mask showing seven characters of the key instead of four.
        Assert.Contains(host.LogLines, l => l.Contains("0123…"));
        Assert.Contains(host.LogLines, l => l.Contains("fedc…"));
        Assert.DoesNotContain(host.LogLines, l => l.Contains(key) || l.Contains(debuggerKey) || l.Contains("0123456"));
    }

    /// <summary>
    /// A short secret shows none of its characters: "short" has five and gives only the ellipsis,
    /// while one of sixteen shows its first four. A null secret gives "(none)" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "0123…")]
    [InlineData("short", "…")]
    [InlineData("", "(none)")]
    [InlineData(null, "(none)")]
    public void Mask_shows_at_most_the_first_four_characters(string? secret, string masked) => Assert.Equal(masked, AdSecrets.Mask(secret));

    [Fact]
    public void Location_and_consent_follow_the_settings_and_the_viewer()
    {
        // A Person viewer leaves the dialog open until the test answers it, which makes the state
        // between showing and answering observable.
        using var host = new AdTestHost("eu=1", viewer: ViewerMode.Person);
        var listener = new Listener();
        Assert.True(AdNetwork.IsEuTraffic());
        AdNetwork.GetUserLocation(listener);
        host.Run(0.5);
        Assert.Equal(["location " + AdNetwork.LocationInEu], listener.Calls);

        Assert.Equal(ConsentLevel.NotYetGiven, AdNetwork.GetConsentLevel());
        AdNetwork.ShowConsentDialog();
        host.Run(1);
        Assert.True(AdViewer.IsConsentDialogShown);
        // The answer counts at once: the new level is read without running a frame.
        Assert.True(AdViewer.AnswerConsent(ConsentLevel.Nonpersonalized));
        Assert.Equal(ConsentLevel.Nonpersonalized, AdNetwork.GetConsentLevel());

        // In Auto mode the dialog is answered within one frame, and Personalized replaces the
        // Nonpersonalized answer given before.
        AdViewer.Mode = ViewerMode.Auto;
        AdNetwork.ShowConsentDialog();
        host.Run(AdTestHost.Frame);
        Assert.False(AdViewer.IsConsentDialogShown);
        Assert.Equal(ConsentLevel.Personalized, AdNetwork.GetConsentLevel());
    }

    /// <summary>
    /// All three outcomes share the start and the update at half, 12582912 of 25165824 bytes, and
    /// differ only after it. Only a finished download goes on to be installed; pause and fail stop
    /// at the halfway count.
    /// </summary>
    [Theory]
    [InlineData("finish", new[] { "start 0/25165824 stiltway_test_app.apk Stiltway Test App", "update 12582912/25165824", "finish 25165824/25165824", "installed Stiltway Test App" })]
    [InlineData("pause", new[] { "start 0/25165824 stiltway_test_app.apk Stiltway Test App", "update 12582912/25165824", "pause 12582912/25165824" })]
    [InlineData("fail", new[] { "start 0/25165824 stiltway_test_app.apk Stiltway Test App", "update 12582912/25165824", "fail 12582912/25165824" })]
    public void ClickOnAnAd_StartsADownload_ThatEndsAsTheSettingsSay(string outcome, string[] expected)
    {
        using var host = new AdTestHost("video=5,download=" + outcome, viewer: ViewerMode.Person).Initialized();
        var listener = new Listener();
        // The listener has to be in place before the click, or the start would go unheard.
        AdNetwork.SetDownloadListener(listener);
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        host.Run(0.5);
        AdNetwork.Interstitial.Show(TestPlacements.Interstitial);
        host.Run(AdTestHost.Frame);
        Assert.True(AdViewer.Click());
        host.Run(2);
        Assert.Equal(expected, listener.Calls);
    }

    [Fact]
    public void Callback_information_carries_channel_and_custom_data()
    {
        using var host = new AdTestHost().Watch(AdNetwork.RewardedVideo).Initialized();
        AdNetwork.SetChannel("test_channel");
        AdNetwork.SetSubChannel("test_sub_channel");
        AdNetwork.SetCustomMap(new Dictionary<string, object> { ["unity3d_data"] = "test_data", ["shared"] = "map" });
        // Both maps hold the key "shared". The placement's value wins over the network-wide one,
        // while keys found in only one map are all kept.
        AdNetwork.SetPlacementCustomData(TestPlacements.RewardedVideo,
            new Dictionary<string, object> { ["placement_custom_key"] = "placement_custom", ["shared"] = "placement" });
        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(0.5);

        var info = host.Args[^1].CallbackInfo.ToDictionary();
        Assert.Equal(("test_channel", "test_sub_channel", true), (info["channel"], info["sub_channel"], info["is_test"]));
        // IsType demands exactly this dictionary type; a read-only wrapper or another map class
        // would fail.
        var custom = Assert.IsType<Dictionary<string, object>>(info["custom_rule"]);
        Assert.Equal(("test_data", "placement_custom", "placement"), (custom["unity3d_data"], custom["placement_custom_key"], custom["shared"]));
    }

    [Fact]
    public void A_handler_subscribed_by_role_hears_the_named_event_and_a_role_the_kind_lacks_is_refused()
    {
        // No Watch here: the handler under test is the only listener.
        using var host = new AdTestHost().Initialized();
        var heard = new List<string>();
        AdEventHandler h = (_, e) => heard.Add(e.PlacementId);
        AdNetwork.Interstitial.Subscribe(AdEventRole.Loaded, h);
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        host.Run(0.5);
        AdNetwork.Interstitial.Unsubscribe(AdEventRole.Loaded, h);
        // The ad from the first load is still held, so this load reports Loaded again. Hearing
        // just one placement id therefore shows that the handler was really removed.
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        host.Run(0.5);
        Assert.Equal([TestPlacements.Interstitial], heard);
        // A role without an event on the kind throws at the call itself, for Subscribe and
        // Unsubscribe alike, rather than being ignored.
        Assert.Throws<ArgumentException>(() => AdNetwork.Splash.Subscribe(AdEventRole.Rewarded, h));
        Assert.Throws<ArgumentException>(() => AdNetwork.Banner.Unsubscribe(AdEventRole.Count, h));
    }
}
