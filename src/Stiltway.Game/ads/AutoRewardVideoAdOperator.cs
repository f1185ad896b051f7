/*
 * Plays a rewarded video that the network loads on its own. The inherited initializeAd subscribes
 * the handlers, publishes the loading text and registers the placement. showAd then asks the
 * network for readiness on each call, since no ready flag is held here. A load result updates the
 * status text; the other events, the reward included, end as log lines.
 */
namespace Stiltway.Game.Ads;

/// <summary>The auto-loading rewarded video of the test scene: the network keeps it loaded, so loadAd does nothing.</summary>
public sealed class AutoRewardVideoAdOperator : AutoLoadedAdOperator<AutoRewardedVideoAds>
{
    public static string mPlacementId_rewardvideo_all = AdAccount.Test.RewardedVideoPlacementId;
    public static string showingScenario = AdAccount.Test.RewardedVideoScenario;

    private static readonly SessionSlot<AutoRewardVideoAdOperator> s_instance = new(() => new AutoRewardVideoAdOperator());
    /// <summary>The session's operator.</summary>
    public static AutoRewardVideoAdOperator instance => s_instance.Value!;
    public static AutoRewardVideoAdOperator Instance => instance;

    private AutoRewardVideoAdOperator() : base(static () => AdNetwork.AutoRewardedVideo) { }

    protected override string PlacementId => mPlacementId_rewardvideo_all;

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

    public override void showAd()
    {
        // With no ad ready the call shows nothing and publishes no status, so the caller gets no
        // signal that the request was dropped.
        if (Ads.IsReady(mPlacementId_rewardvideo_all))
            Ads.Show(mPlacementId_rewardvideo_all, ScenarioMap(showingScenario));
    }

    private void onAdVideoStart(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoStart------->", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoEnd------->", e);
    private void onAdVideoClosed(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoClosed------->", e);
    /// <summary>
    /// Writes just the quoted error message, without the placement id and error code that
    /// LogFailure would add.
    /// </summary>
    private void onAdVideoPlayFail(object sender, AdEventArgs e) => Log.Info("Developer onAdVideoPlayFail------->" + AdJson.Quote(e.ErrorMessage));
    private void onReward(object sender, AdEventArgs e) => LogInfo("Developer onReward------->", e);
}
