/*
 * Loads, shows, hides and clears one banner placement, and logs what the network reports about it.
 * initializeAd has to run before loadAd, or the load's events find no handlers subscribed. showAd
 * asks the network for a status text each time and lets IsReadyStatus decide between showing the
 * banner and publishing that it is not ready.
 */
using System.Text.Json;

namespace Stiltway.Game.Ads;

/// <summary>The banner strip at the top. A failed load is only reported: the banner asks for no retry.</summary>
public sealed class BannerAdOperator : AdOperator<BannerAds>
{
    public static string mPlacementId_banner_all = AdAccount.Test.BannerPlacementId;
    public static string showingScenario = AdAccount.Test.BannerScenario;

    private static readonly SessionSlot<BannerAdOperator> s_instance = new(() => new BannerAdOperator());
    /// <summary>The session's operator.</summary>
    public static BannerAdOperator instance => s_instance.Value!;
    public static BannerAdOperator Instance => instance;

    /// <summary>
    /// One map serves every loadAd call, so a load builds nothing new; the read-only wrapper keeps
    /// a receiver from altering the settings of later loads.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object> s_loadMap = new Dictionary<string, object>
    {
        [AdKeys.BannerSize] = new AdSize(960, 150),
        [AdKeys.SizeInPixels] = true,
        [AdKeys.AdaptiveWidth] = 960,
        [AdKeys.AdaptiveOrientation] = AdKeys.OrientationPortrait,
    }.AsReadOnly();

    private BannerAdOperator() : base(static () => AdNetwork.Banner) { }

    protected override bool RetriesFailedLoads => false;

    /// <summary>
    /// The base class reads this once and keeps the array, so a change to the table has no effect
    /// after the first initializeAd or destroyAd. The spliced-in source handlers come last and only
    /// log.
    /// </summary>
    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.AutoRefreshed, onAdAutoRefresh),
        On(AdEventRole.AutoRefreshFailed, onAdAutoRefreshFail),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.Closed, onAdClose),
        On(AdEventRole.CloseButtonTapped, onAdCloseButtonTapped),
        On(AdEventRole.Impressed, onAdImpress),
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        .. SourceHandlers,
    ];

    public override void destroyAd()
    {
        // Unsubscribing comes first, so events caused by clearing the banner no longer reach these
        // handlers.
        base.destroyAd();
        Ads.Clear(mPlacementId_banner_all);
    }

    public override void loadAd()
    {
        setLoading(StatusLoading);
        Ads.Load(mPlacementId_banner_all, s_loadMap);
    }

    /// <summary>Shows the banner at the top when the network's status text says "isReady" is true.</summary>
    public override void showAd()
    {
        if (IsReadyStatus(Ads.CheckStatus(mPlacementId_banner_all)))
            Ads.Show(mPlacementId_banner_all, BannerPosition.Top, ScenarioMap(showingScenario));
        else
            setAdReadyStatus(false);
    }

    public void hideBannerAd() => Ads.Hide(mPlacementId_banner_all);

    public void reshowBannerAd() => Ads.Reshow(mPlacementId_banner_all);

    /// <summary>True only when the JSON object has "isReady" reading as true (true, "true", "1"); anything else is not ready.</summary>
    internal static bool IsReadyStatus(string? statusJson)
    {
        if (string.IsNullOrEmpty(statusJson)) return false;
        try
        {
            using var doc = JsonDocument.Parse(statusJson);
            // The object check must precede TryGetProperty, which throws InvalidOperationException
            // on an array or a bare value, and the catch below takes only JsonException. The
            // property name is matched case-sensitively.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("isReady", out var v)) return false;
            // For example, "TRUE" and the number 1 give true, while 2, "yes" and null give false.
            // TryGetInt32 returns false for a number outside the int range instead of throwing.
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.String => v.GetString() is { } s && (s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase)),
                JsonValueKind.Number => v.TryGetInt32(out int n) && n == 1,
                _ => false,
            };
        }
        catch (JsonException)
        {
            // Malformed text counts as not ready, so showAd publishes "Ad not ready." instead of
            // throwing.
            return false;
        }
    }

    private void onAdAutoRefresh(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdAutoRefresh :", e);
    /// <summary>
    /// A failed refresh leaves the status text as it was, unlike a failed load, which publishes
    /// "Load failed."
    /// </summary>
    private void onAdAutoRefreshFail(object sender, AdEventArgs e) => LogFailure("Developer callback onAdAutoRefreshFail : ", e);
    private void onAdClose(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdClose :", e);
    private void onAdCloseButtonTapped(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdCloseButtonTapped :", e);
    private void onAdImpress(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdImpress :", e);
}
