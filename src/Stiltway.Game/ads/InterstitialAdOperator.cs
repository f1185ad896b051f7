/*
 * Keeps an interstitial in stock through a cycle of events. Handlers binds the network's callbacks
 * to the methods here and to inherited ones, loadAd requests an ad, and showAd plays it if it is
 * ready. The close and show-failure callbacks call loadAd again, which is why showAd itself starts
 * no load.
 */
namespace Stiltway.Game.Ads;

/// <summary>The interstitial: loaded at start-up and again after each close or failed show.</summary>
public sealed class InterstitialAdOperator : AdOperator<InterstitialAds>
{
    /// <summary>
    /// Read afresh by every load, readiness check and show: changing it after a load makes showAd
    /// ask about a placement that load did not request.
    /// </summary>
    public static string mPlacementId_interstitial_all = AdAccount.Test.InterstitialPlacementId;
    public static string showingScenario = AdAccount.Test.InterstitialScenario;

    private static readonly SessionSlot<InterstitialAdOperator> s_instance = new(() => new InterstitialAdOperator());
    /// <summary>The session's operator.</summary>
    public static InterstitialAdOperator instance => s_instance.Value!;
    public static InterstitialAdOperator Instance => instance;

    private static readonly IReadOnlyDictionary<string, object> s_loadMap = new Dictionary<string, object> { ["UseRewardedVideoAsInterstitial"] = "0" }.AsReadOnly();

    private InterstitialAdOperator() : base(static () => AdNetwork.Interstitial) { }

    /// <summary>
    /// Each read builds a new array, with the entries of SourceHandlers after the ones bound here.
    /// </summary>
    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.Closed, onAdClose),
        On(AdEventRole.Shown, onShow),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        On(AdEventRole.ShowFailed, onAdShowFail),
        On(AdEventRole.VideoStarted, startVideoPlayback),
        On(AdEventRole.VideoEnded, endVideoPlayback),
        On(AdEventRole.VideoFailed, failVideoPlayback),
        .. SourceHandlers,
    ];

    public override void loadAd()
    {
        setLoading(StatusLoading);
        Ads.Load(mPlacementId_interstitial_all, s_loadMap);
    }

    public override void showAd()
    {
        Log.Info("Inter showOrLoadAd() >>> ");
        if (Ads.IsReady(mPlacementId_interstitial_all))
            Ads.Show(mPlacementId_interstitial_all, ScenarioMap(showingScenario));
        else
            setAdReadyStatus(false);
    }

    private void onShow(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onShow :", e);

    private void onAdShowFail(object sender, AdEventArgs e)
    {
        LogFailure("Developer callback show fail :", e);
        // Since showAd never loads, without this call a failed show would leave the next request
        // to a close event.
        loadAd();
    }

    private void onAdClose(object sender, AdEventArgs e)
    {
        LogPlacementInfo("Developer callback onAdClose :", e);
        loadAd();
    }

    private void startVideoPlayback(object sender, AdEventArgs e) => LogInfo("Developer startVideoPlayback------->", e);
    private void endVideoPlayback(object sender, AdEventArgs e) => LogInfo("Developer endVideoPlayback------->", e);
    /// <summary>
    /// Writes the error code and message ahead of the callback info, and starts no load.
    /// </summary>
    private void failVideoPlayback(object sender, AdEventArgs e) =>
        Log.Info("Developer failVideoPlayback------->" + "code:" + e.ErrorCode + "---message:" + e.ErrorMessage + "->" + Json(e.CallbackInfo));
}
