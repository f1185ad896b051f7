/*
 * Requests a native ad and draws it into a fixed rectangle when showAd finds one ready. If none is
 * ready, showAd reports that and starts a load without waiting for it, and no callback defined
 * here renders the result, so drawing takes another showAd. The view is cleared by placement id
 * both when the ad closes and when the operator is destroyed.
 */
namespace Stiltway.Game.Ads;

/// <summary>The native ad: loaded at start-up only; nothing in the game renders it.</summary>
public sealed class NativeAdOperator : AdOperator<NativeAds>
{
    public static string mPlacementId_native_all = AdAccount.Test.NativePlacementId;
    public static string showingScenario = AdAccount.Test.NativeScenario;

    private static readonly SessionSlot<NativeAdOperator> s_instance = new(() => new NativeAdOperator());
    /// <summary>The session's operator.</summary>
    public static NativeAdOperator instance => s_instance.Value!;
    public static NativeAdOperator Instance => instance;

    /// <summary>Where a rendered native ad sits, in pixels of the 1080 × 1920 reference screen.</summary>
    public static readonly AdRect viewFrame = new(90, 1200, 900, 600);

    /// <summary>
    /// The 900 by 600 size repeats the last two figures of viewFrame, so the ad is requested at the
    /// size it is drawn at; change the two together.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object> s_loadMap = new Dictionary<string, object>
    {
        [AdKeys.NativeSize] = new AdSize(900, 600),
        [AdKeys.AdaptiveHeight] = "1",
    }.AsReadOnly();

    private NativeAdOperator() : base(static () => AdNetwork.Native) { }

    protected internal override AdHandler[] Handlers =>
    [
        On(AdEventRole.Loaded, onAdLoad),
        On(AdEventRole.LoadFailed, onAdLoadFail),
        On(AdEventRole.Impressed, onAdImpressed),
        On(AdEventRole.Clicked, onAdClick),
        On(AdEventRole.Closed, onAdClose),
        On(AdEventRole.VideoStarted, onAdVideoStart),
        On(AdEventRole.VideoEnded, onAdVideoEnd),
        On(AdEventRole.VideoProgress, onAdVideoProgress),
        .. SourceHandlers,
    ];

    public override void initializeAd()
    {
        Log.Info("NativeAdOperator: start() >>> called");
        base.initializeAd();
    }

    public override void destroyAd()
    {
        base.destroyAd();
        // Closing is not the only way a rendered ad ends: without this call, one still on screen
        // at take-down would not have its view cleared by this class.
        Ads.ClearView(mPlacementId_native_all);
    }

    public override void loadAd()
    {
        Log.Info("Developer load native, placementId = " + mPlacementId_native_all);
        setLoading(StatusLoading);
        Ads.Load(mPlacementId_native_all, s_loadMap);
    }

    /// <summary>Renders a ready ad into <see cref="viewFrame"/>; with none ready reports it and loads one.</summary>
    public override void showAd()
    {
        if (Ads.IsReady(mPlacementId_native_all))
        {
            Log.Info("Developer native status: " + Ads.CheckStatus(mPlacementId_native_all));
            Ads.Render(mPlacementId_native_all, viewFrame);
            return;
        }
        // The order matters: loadAd sets the loading status, so the not-ready report has to come
        // before it or it would follow a load already under way.
        setAdReadyStatus(false);
        loadAd();
    }

    private void onAdImpressed(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdImpressed :", e);

    private void onAdClose(object sender, AdEventArgs e)
    {
        LogPlacementInfo("Developer callback onAdClose :", e);
        // Only takes the view down. Unlike the interstitial's close, it requests no replacement;
        // the next load comes from a showAd that finds nothing ready, or from a direct loadAd.
        Ads.ClearView(mPlacementId_native_all);
    }

    private void onAdVideoStart(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoStart :", e);
    private void onAdVideoEnd(object sender, AdEventArgs e) => LogPlacementInfo("Developer callback onAdVideoEnd :", e);
    /// <summary>
    /// Logs the progress figure in place of the callback info that the start and end callbacks
    /// write.
    /// </summary>
    private void onAdVideoProgress(object sender, AdEventArgs e) => Log.Info("Developer callback onAdVideoProgress :" + e.PlacementId + "->" + e.Progress);
}
