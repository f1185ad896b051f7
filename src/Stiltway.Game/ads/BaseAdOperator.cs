using System.Text.Json;

namespace Stiltway.Game.Ads;

/// <summary>
/// One placement kind between the ad network and the game: subscribes to its events, loads, shows when asked,
/// publishes a status text after each step and asks for a delayed retry after a failed load. Ready state lives
/// in the network; an operator never caches it.
/// </summary>
public abstract class BaseAdOperator
{
    public const string StatusLoading = "Loading...";
    public const string StatusReady = "Ad is ready.";
    public const string StatusNotReady = "Ad not ready.";
    public const string StatusLoadFailed = "Load failed.";

    /// <summary>Raised with every status text.</summary>
    public event EventHandler<string>? statusChangeEvent;

    /// <summary>Raised after a failed load with the seconds to wait before loading again.</summary>
    public event EventHandler<float>? retryLoadAdAttemptEvent;

    /// <summary>Failed loads in a row since the last successful one.</summary>
    public int retryAdAttemptCount;

    public abstract void initializeAd();
    public abstract void destroyAd();
    public abstract void loadAd();
    public abstract void showAd();

    public void setStatusText(string text) => statusChangeEvent?.Invoke(this, text);

    public void setLoading(string status) => setStatusText(status);

    public void setLoadSuccess(string status)
    {
        setAdReadyStatus(true);
        retryAdAttemptCount = 0;
    }

    public void setLoadFailed(AdEventArgs args, string status) => setStatusText(status);

    /// <summary>Counts the failure and asks for a load after 2, 4, 8, 16, 32, then 64 seconds.</summary>
    public void retryAdAttempt()
    {
        retryAdAttemptCount++;
        float delay = MathF.Pow(2, Math.Min(6, retryAdAttemptCount));
        retryLoadAdAttemptEvent?.Invoke(this, delay);
    }

    public void setAdReadyStatus(bool isReady) => setStatusText(isReady ? StatusReady : StatusNotReady);

    public override string ToString() => GetType().Name;

    /// <summary>Back to the state of class initialisation: unsubscribed from the network and from its listeners.</summary>
    internal void ResetForTests()
    {
        destroyAd();
        retryAdAttemptCount = 0;
        statusChangeEvent = null;
        retryLoadAdAttemptEvent = null;
    }

    // ---- logging shared by the operators --------------------------------------------------------------------

    protected static string Json(AdCallbackInfo info) => JsonSerializer.Serialize(info.ToDictionary());

    protected static string Json(IReadOnlyDictionary<string, object> map) => JsonSerializer.Serialize(map);

    protected static void LogLoad(AdEventArgs e) => Log.Info("Developer callback onAdLoad :" + e.PlacementId);

    protected static void LogLoadFail(AdEventArgs e) =>
        Log.Info("Developer callback onAdLoadFail : : " + e.PlacementId + "--erg.errorCode:" + e.ErrorCode + "--msg:" + e.ErrorMessage);

    protected static void LogClick(AdEventArgs e) =>
        Log.Info("Developer callback onAdClick :" + e.PlacementId + "->" + Json(e.CallbackInfo));

    protected static void LogInfo(string prefix, AdEventArgs e) => Log.Info(prefix + Json(e.CallbackInfo));

    protected static void LogPlacementInfo(string prefix, AdEventArgs e) => Log.Info(prefix + e.PlacementId + "->" + Json(e.CallbackInfo));

    protected static void LogFailure(string prefix, AdEventArgs e) =>
        Log.Info(prefix + e.PlacementId + "--erg.errorCode:" + e.ErrorCode + "--msg:" + e.ErrorMessage);

    // ---- per-source events: the same six log-only handlers for every sourced placement ----------------------

    protected static void SubscribeSources(SourcedAdPlacements kind)
    {
        kind.SourceLoadStarted += startLoadingADSource;
        kind.SourceFilled += finishLoadingADSource;
        kind.SourceLoadFailed += failToLoadADSource;
        kind.SourceBiddingStarted += startBiddingADSource;
        kind.SourceBiddingFilled += finishBiddingADSource;
        kind.SourceBiddingFailed += failBiddingADSource;
    }

    protected static void UnsubscribeSources(SourcedAdPlacements kind)
    {
        kind.SourceLoadStarted -= startLoadingADSource;
        kind.SourceFilled -= finishLoadingADSource;
        kind.SourceLoadFailed -= failToLoadADSource;
        kind.SourceBiddingStarted -= startBiddingADSource;
        kind.SourceBiddingFilled -= finishBiddingADSource;
        kind.SourceBiddingFailed -= failBiddingADSource;
    }

    private static void startLoadingADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer startLoadingADSource------->" + Json(e.SourceInfo));

    private static void finishLoadingADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer finishLoadingADSource------->" + Json(e.SourceInfo));

    private static void failToLoadADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer failToLoadADSource------erg.errorCode:" + e.ErrorCode + "---erg.errorMessage:" + e.ErrorMessage + "->" + Json(e.SourceInfo));

    private static void startBiddingADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer startBiddingADSource------->" + Json(e.SourceInfo));

    private static void finishBiddingADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer finishBiddingADSource------->" + Json(e.SourceInfo));

    private static void failBiddingADSource(object sender, AdEventArgs e) =>
        Log.Info("Developer failBiddingADSource------erg.errorCode:" + e.ErrorCode + "---erg.errorMessage:" + e.ErrorMessage + "->" + Json(e.SourceInfo));
}
