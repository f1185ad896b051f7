/*
 * Drives one auto-loading rewarded placement: initializeAd registers it, the network reports back
 * through Handlers, and showAd plays it if it is ready. Load events set the status, and the
 * remaining handlers, the reward included, only write log lines. The static placement id is read
 * at each call, so it must stay the same from initializeAd to destroyAd for the right placement to
 * be removed.
 */
using System.Text.Json;

namespace Stiltway.Game.Ads;

/// <summary>The auto-loading rewarded video of the test scene: the network keeps it loaded, so loadAd does nothing.</summary>
public sealed class AutoRewardVideoAdOperator : BaseAdOperator
{
    /// <summary>
    /// Starts as the test placement; AdOperators.ApplyAccount replaces it with the same rewarded id
    /// that RewardVideoAdOperator gets.
    /// </summary>
    public static string mPlacementId_rewardvideo_all = AdAccount.Test.RewardedVideoPlacementId;
    public static string showingScenario = AdAccount.Test.RewardedVideoScenario;

    private static readonly SessionSlot<AutoRewardVideoAdOperator> s_instance = new(() => new AutoRewardVideoAdOperator());
    /// <summary>The session's operator.</summary>
    public static AutoRewardVideoAdOperator instance => s_instance.Value!;
    public static AutoRewardVideoAdOperator Instance => instance;

    private AutoRewardVideoAdOperator() { }

    private static AutoRewardedVideoAds Ads => AdNetwork.AutoRewardedVideo;

    protected internal override AdPlacements Placements => Ads;

    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        On(AdEventRole.VideoStarted, onAdVideoStart),
        On(AdEventRole.VideoEnded, onAdVideoEnd),
        On(AdEventRole.VideoFailed, onAdVideoPlayFail),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.Rewarded, onReward),
        On(AdEventRole.Closed, onAdVideoClosed),
    ];

    public override void initializeAd()
    {
        base.initializeAd();
        // Set before AddPlacements so that a load event raised during that call is not overwritten
        // by the loading status.
        setLoading(StatusLoading);
        Ads.AddPlacements([mPlacementId_rewardvideo_all]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Ads.RemovePlacements([mPlacementId_rewardvideo_all]);
    }

    public override void loadAd() { }

    public override void showAd()
    {
        // When no ad is ready the request is dropped without a log line or status change, so a
        // press on the scene's button then has no visible effect.
        if (Ads.IsReady(mPlacementId_rewardvideo_all))
            Ads.Show(mPlacementId_rewardvideo_all, new Dictionary<string, object> { [AdKeys.Scenario] = showingScenario });
    }

    private void onAdLoad(object sender, AdEventArgs e)
    {
        LogLoad(e);
        setLoadSuccess(StatusReady);
    }

    // The network retries by itself.
    private void onAdLoadFail(object sender, AdEventArgs e)
    {
        LogLoadFail(e);
        setLoadFailed(e, StatusLoadFailed);
    }

    private void onAdVideoStart(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoStart------->", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoEnd------->", e);
    private void onAdVideoClosed(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoClosed------->", e);
    /// <summary>
    /// Logs just the error message, quoted by AdJson, where the neighbouring handlers pass the
    /// whole event to a log helper.
    /// </summary>
    private void onAdVideoPlayFail(object sender, AdEventArgs e) => Log.Info("Developer onAdVideoPlayFail------->" + AdJson.Quote(e.ErrorMessage));
    private void onAdClick(object sender, AdEventArgs e) => LogClick(e);
    /// <summary>
    /// The reward is only logged; nothing is granted to the player here.
    /// </summary>
    private void onReward(object sender, AdEventArgs e) => LogInfo("Developer onReward------->", e);
}
