/*
 * Drives one auto-loading interstitial placement: initializeAd registers it with the network,
 * events then come back through Handlers, and destroyAd removes it. Load events change the
 * operator's status, while the other handlers only log. The placement and scenario ids are static
 * and read at each call, so changing the placement id between initializeAd and destroyAd would
 * remove a different id from the one added.
 */
namespace Stiltway.Game.Ads;

/// <summary>The auto-loading interstitial of the test scene: shown without a ready check; the network reports a failed show.</summary>
public sealed class AutoInterstitialAdOperator : BaseAdOperator
{
    /// <summary>
    /// Holds the test placement until AdOperators.ApplyAccount writes the account's id.
    /// </summary>
    public static string mPlacementId_interstitial_all = AdAccount.Test.InterstitialPlacementId;
    public static string showingScenario = AdAccount.Test.InterstitialScenario;

    private static readonly SessionSlot<AutoInterstitialAdOperator> s_instance = new(() => new AutoInterstitialAdOperator());
    /// <summary>The session's operator.</summary>
    public static AutoInterstitialAdOperator instance => s_instance.Value!;
    public static AutoInterstitialAdOperator Instance => instance;

    private AutoInterstitialAdOperator() { }

    private static AutoInterstitialAds Ads => AdNetwork.AutoInterstitial;

    protected internal override AdPlacements Placements => Ads;

    /// <summary>
    /// Pairs each event role with its handler. The array is built anew on every read.
    /// </summary>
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

    public override void initializeAd()
    {
        base.initializeAd();
        // The loading status is set before the placement is added; in the reverse order, a load
        // event raised during AddPlacements would have its ready status overwritten.
        setLoading(StatusLoading);
        Ads.AddPlacements([mPlacementId_interstitial_all]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Ads.RemovePlacements([mPlacementId_interstitial_all]);
    }

    /// <summary>
    /// Empty because loading follows from the placement registered in initializeAd.
    /// </summary>
    public override void loadAd() { }

    /// <summary>
    /// Makes no IsReady check, so a show without a loaded ad comes back as ShowFailed and ends in
    /// onAdShowFail, which logs it.
    /// </summary>
    public override void showAd() =>
        Ads.Show(mPlacementId_interstitial_all, new Dictionary<string, object> { [AdKeys.Scenario] = showingScenario });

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

    /// <summary>
    /// From here on the handlers call no status setter, so showing or closing an ad does not by
    /// itself replace the last load status.
    /// </summary>
    private void onShow(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onShow :", e);
    private void onAdShowFail(object sender, AdEventArgs e) => LogFailure("Developer callback show fail :", e);
    private void onAdClose(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdClose :", e);
    private void onAdClick(object sender, AdEventArgs e) => LogClick(e);
    private void onAdVideoStart(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoStart :", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoEnd :", e);
    private void onAdVideoFailure(object sender, AdEventArgs e) => LogFailure("Developer callback onAdVideoFailure :", e);
}
