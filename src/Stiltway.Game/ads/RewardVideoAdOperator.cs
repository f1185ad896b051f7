/*
 * Holds a rewarded video ready by loading again whenever one closes or fails to play. Handlers
 * routes the network's events here; most callbacks only write a log line, while
 * onAdVideoClosedEvent and onAdVideoPlayFail also call loadAd. showAd plays what an earlier load
 * brought, so it depends on loadAd having run first.
 */
namespace Stiltway.Game.Ads;

/// <summary>
/// The rewarded video. Screens subscribe to <see cref="AdNetwork.RewardedVideo"/>'s events themselves and grant the
/// reward on video end; this operator only keeps a video loaded.
/// </summary>
public sealed class RewardVideoAdOperator : AdOperator<RewardedVideoAds>
{
    /// <summary>
    /// Used for the custom data, the load, the readiness check and the show alike, and read anew
    /// each time, so a change takes full effect only from the next loadAd.
    /// </summary>
    public static string mPlacementId_rewardvideo_all = AdAccount.Test.RewardedVideoPlacementId;
    public static string showingScenario = AdAccount.Test.RewardedVideoScenario;

    private static readonly SessionSlot<RewardVideoAdOperator> s_instance = new(() => new RewardVideoAdOperator());
    /// <summary>The session's operator.</summary>
    public static RewardVideoAdOperator instance => s_instance.Value!;
    public static RewardVideoAdOperator Instance => instance;

    private static readonly IReadOnlyDictionary<string, object> s_customData = new Dictionary<string, object> { ["placement_custom_key"] = "placement_custom" }.AsReadOnly();
    private static readonly IReadOnlyDictionary<string, object> s_loadMap = new Dictionary<string, object>
    {
        ["UserId"] = "test_user_id",
        ["UserExtraData"] = "test_user_extra_data",
    }.AsReadOnly();

    private RewardVideoAdOperator() : base(static () => AdNetwork.RewardedVideo) { }

    /// <summary>
    /// The play-again roles have handlers of their own, apart from those of the first play, and
    /// none of them loads: after a replay the next video is requested by the close event.
    /// </summary>
    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        On(AdEventRole.Rewarded, onReward),
        On(AdEventRole.Closed, onAdVideoClosedEvent),
        On(AdEventRole.VideoEnded, onAdVideoEndEvent),
        On(AdEventRole.VideoStarted, onAdVideoStartEvent),
        On(AdEventRole.VideoFailed, onAdVideoPlayFail),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.PlayAgainStarted, onRewardedVideoAdAgainPlayStart),
        On(AdEventRole.PlayAgainFailed, onRewardedVideoAdAgainPlayFail),
        On(AdEventRole.PlayAgainEnded, onRewardedVideoAdAgainPlayEnd),
        On(AdEventRole.PlayAgainClicked, onRewardedVideoAdAgainPlayClicked),
        On(AdEventRole.PlayAgainRewarded, onAgainReward),
        .. SourceHandlers,
    ];

    public override void loadAd()
    {
        // Set before the load so that the placement already carries its custom data when the
        // request goes out; it is set again on every load, which also covers a changed placement
        // id.
        AdNetwork.SetPlacementCustomData(mPlacementId_rewardvideo_all, s_customData);
        setLoading(StatusLoading);
        Ads.Load(mPlacementId_rewardvideo_all, s_loadMap);
    }

    /// <summary>Plays a ready video; with none ready only reports it. No load starts here.</summary>
    public override void showAd()
    {
        if (Ads.IsReady(mPlacementId_rewardvideo_all))
            Ads.Show(mPlacementId_rewardvideo_all, ScenarioMap(showingScenario));
        else
            setAdReadyStatus(false);
    }

    private void onAdVideoStartEvent(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoStartEvent------->", e);
    /// <summary>
    /// The end of the video starts no load; the replacement waits for the close event, which leaves
    /// room for a replay in between.
    /// </summary>
    private void onAdVideoEndEvent(object sender, AdEventArgs e) => LogInfo("Developer onAdVideoEndEvent------->", e);

    private void onAdVideoClosedEvent(object sender, AdEventArgs e)
    {
        LogInfo("Developer onAdVideoClosedEvent------->", e);
        loadAd();
    }

    private void onAdVideoPlayFail(object sender, AdEventArgs e)
    {
        // Writes just the quoted error message, with no placement or error code.
        Log.Info(AdJson.Quote(e.ErrorMessage));
        // A play that fails need not rely on a close event to get its replacement.
        loadAd();
    }

    /// <summary>
    /// Writes a log line and nothing else. Screens grant on video end, so a grant added here would
    /// come on top of theirs.
    /// </summary>
    private void onReward(object sender, AdEventArgs e) => LogInfo("Developer onReward------->", e);
    private void onRewardedVideoAdAgainPlayStart(object sender, AdEventArgs e) => LogInfo("Developer onRewardedVideoAdAgainPlayStart------->", e);
    private void onRewardedVideoAdAgainPlayEnd(object sender, AdEventArgs e) => LogInfo("Developer onRewardedVideoAdAgainPlayEnd------->", e);

    /// <summary>
    /// Unlike onAdVideoPlayFail, this starts no load.
    /// </summary>
    private void onRewardedVideoAdAgainPlayFail(object sender, AdEventArgs e) =>
        Log.Info("Developer onRewardedVideoAdAgainPlayFail------code:" + e.ErrorCode + "---message:" + e.ErrorMessage);

    private void onRewardedVideoAdAgainPlayClicked(object sender, AdEventArgs e) => LogInfo("Developer onRewardedVideoAdAgainPlayClicked------->", e);
    private void onAgainReward(object sender, AdEventArgs e) => LogInfo("Developer onAgainReward------->", e);
}
