namespace Stiltway.Game.Ads;

/// <summary>The auto-loading interstitial of the test scene: shown without a ready check; the network reports a failed show.</summary>
public sealed class AutoInterstitialAdOperator : BaseAdOperator
{
    public static string mPlacementId_interstitial_all = AdAccount.Test.InterstitialPlacementId;
    public static string showingScenario = AdAccount.Test.InterstitialScenario;

    private static readonly SessionSlot<AutoInterstitialAdOperator> s_instance = new(() => new AutoInterstitialAdOperator());
    /// <summary>The session's operator.</summary>
    public static AutoInterstitialAdOperator instance => s_instance.Value!;
    public static AutoInterstitialAdOperator Instance => instance;

    private AutoInterstitialAdOperator() { }

    private static AutoInterstitialAds Ads => AdNetwork.AutoInterstitial;

    protected internal override AdPlacements Placements => Ads;

    protected internal override AdHandler[] Handlers =>
    [
        On(nameof(Ads.Loaded), onAdLoad),
        On(nameof(Ads.Clicked), onAdClick),
        On(nameof(Ads.Closed), onAdClose),
        On(nameof(Ads.Shown), onShow),
        On(nameof(Ads.LoadFailed), onAdLoadFail),
        On(nameof(Ads.ShowFailed), onAdShowFail),
        On(nameof(Ads.VideoStarted), onAdVideoStart),
        On(nameof(Ads.VideoEnded), onAdVideoEnd),
        On(nameof(Ads.VideoFailed), onAdVideoFailure),
    ];

    public override void initializeAd()
    {
        base.initializeAd();
        setLoading(StatusLoading);
        Ads.AddPlacements([mPlacementId_interstitial_all]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Ads.RemovePlacements([mPlacementId_interstitial_all]);
    }

    public override void loadAd() { }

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

    private void onShow(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onShow :", e);
    private void onAdShowFail(object sender, AdEventArgs e) => LogFailure("Developer callback show fail :", e);
    private void onAdClose(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdClose :", e);
    private void onAdClick(object sender, AdEventArgs e) => LogClick(e);
    private void onAdVideoStart(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoStart :", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoEnd :", e);
    private void onAdVideoFailure(object sender, AdEventArgs e) => LogFailure("Developer callback onAdVideoFailure :", e);
}
