/*
 * Loads a splash and shows it from its own load callback, so one showAd call is enough even when
 * nothing is ready: it calls loadAd, the Loaded event reaches onSplashAdLoad, and that calls
 * showAd again. Closing, timing out and failing start no load directly in their handlers.
 */
namespace Stiltway.Game.Ads;

/// <summary>The splash: shown as soon as a load completes, so a splash asked for early comes up once it is loaded.</summary>
public sealed class SplashAdOperator : AdOperator<SplashAds>
{
    public static string SPLASH_PLACEMENT_ID = AdAccount.Test.SplashPlacementId;

    private static readonly SessionSlot<SplashAdOperator> s_instance = new(() => new SplashAdOperator());
    /// <summary>The session's operator.</summary>
    public static SplashAdOperator instance => s_instance.Value!;
    public static SplashAdOperator Instance => instance;

    /// <summary>
    /// One read-only empty map serves both the load and the show.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object> s_empty = new Dictionary<string, object>().AsReadOnly();

    private SplashAdOperator() : base(static () => AdNetwork.Splash) { }

    /// <summary>
    /// Binds only these five roles, all to methods of this class; SourceHandlers is not added here
    /// as it is in the other operators.
    /// </summary>
    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onSplashAdLoad),
        On(AdEventRole.Closed, onSplashAdClose),
        On(AdEventRole.Shown, onSplashAdShow),
        On(AdEventRole.LoadTimedOut, onSplashAdLoadTimeout),
        On(AdEventRole.LoadFailed, onSplashAdLoadFailed),
    ];

    public override void loadAd()
    {
        setLoading(StatusLoading);
        Log.Info("加载开屏广告");
        Ads.Load(SPLASH_PLACEMENT_ID, "", s_empty);
    }

    /// <summary>Shows a ready splash; with none ready reports it and loads one, which shows itself when it arrives.</summary>
    public override void showAd()
    {
        if (Ads.IsReady(SPLASH_PLACEMENT_ID))
        {
            Ads.Show(SPLASH_PLACEMENT_ID, s_empty);
            return;
        }
        setAdReadyStatus(false);
        loadAd();
    }

    private void onSplashAdLoad(object sender, AdEventArgs e)
    {
        Log.Info("Splash::onSplashAdLoad() >>> " + e.PlacementId);
        // Comes before showAd because showAd may find the ad not ready after all and start a load;
        // setting StatusReady afterwards would then cover the loading status.
        setLoadSuccess(StatusReady);
        showAd();
    }

    private void onSplashAdClose(object sender, AdEventArgs e) => Log.Info("Splash::onSplashAdClose() >>> " + e.PlacementId + "->" + Json(e.CallbackInfo));
    private void onSplashAdShow(object sender, AdEventArgs e) => Log.Info("Splash::onSplashAdShow() >>> " + e.PlacementId + "->" + Json(e.CallbackInfo));
    /// <summary>
    /// Only logs: if the Loaded event still arrives after a timeout, onSplashAdLoad shows the
    /// splash then.
    /// </summary>
    private void onSplashAdLoadTimeout(object sender, AdEventArgs e) => Log.Info("Splash::onSplashAdLoadTimeout() >>> " + e.PlacementId);

    private void onSplashAdLoadFailed(object sender, AdEventArgs e)
    {
        LogFailure("Splash::onSplashAdLoadFailed() >>> ", e);
        // Bound in place of the onAdLoadFail that the other operators use, so this handler has to
        // pass the failure on itself.
        ReportLoadFailed(e);
    }
}
