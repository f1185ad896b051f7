/*
 * Keeps an interstitial available through the network's own loading and shows it on request. The
 * inherited initializeAd subscribes the handler table and hands over the placement; from then on
 * the network's events drive the handlers. Among those events, only load results change the
 * published status text, while shows, clicks, closes and video events are just logged. destroyAd
 * undoes both steps of initializeAd.
 */
namespace Stiltway.Game.Ads;

/// <summary>The auto-loading interstitial of the test scene: shown without a ready check; the network reports a failed show.</summary>
public sealed class AutoInterstitialAdOperator : AutoLoadedAdOperator<AutoInterstitialAds>
{
    public static string mPlacementId_interstitial_all = AdAccount.Test.InterstitialPlacementId;
    public static string showingScenario = AdAccount.Test.InterstitialScenario;

    private static readonly SessionSlot<AutoInterstitialAdOperator> s_instance = new(() => new AutoInterstitialAdOperator());
    /// <summary>The session's operator.</summary>
    public static AutoInterstitialAdOperator instance => s_instance.Value!;
    public static AutoInterstitialAdOperator Instance => instance;

    private AutoInterstitialAdOperator() : base(static () => AdNetwork.AutoInterstitial) { }

    /// <summary>
    /// Read when initializeAd adds the placement and again when destroyAd removes it, so the static
    /// id must not change in between: the removal would then name a different placement from the
    /// one added.
    /// </summary>
    protected override string PlacementId => mPlacementId_interstitial_all;

    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.Closed, onAdClose),
        On(AdEventRole.Shown, onShow),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        On(AdEventRole.ShowFailed, onAdShowFail),
        On(AdEventRole.VideoStarted, onAdVideoStart),
        On(AdEventRole.VideoEnded, onAdVideoEnd),
        On(AdEventRole.VideoFailed, onAdVideoFailure),
    ];

    public override void showAd() => Ads.Show(mPlacementId_interstitial_all, ScenarioMap(showingScenario));

    private void onShow(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onShow :", e);
    /// <summary>
    /// A failed show is only logged, with its error code and message; the status text stays at
    /// whatever was published last.
    /// </summary>
    private void onAdShowFail(object sender, AdEventArgs e) => LogFailure("Developer callback show fail :", e);
    private void onAdClose(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdClose :", e);
    private void onAdVideoStart(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoStart :", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoEnd :", e);
    private void onAdVideoFailure(object sender, AdEventArgs e) => LogFailure("Developer callback onAdVideoFailure :", e);
}
