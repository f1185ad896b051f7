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

    /// <summary>Subscribes <see cref="Handlers"/> to <see cref="Placements"/>, in table order.</summary>
    public virtual void initializeAd()
    {
        var kind = Placements;
        foreach (var h in Table()) kind.Subscribe(h.Event, h.Handler);
    }

    /// <summary>Unsubscribes every handler that <see cref="initializeAd"/> subscribed.</summary>
    public virtual void destroyAd()
    {
        var kind = Placements;
        foreach (var h in Table()) kind.Unsubscribe(h.Event, h.Handler);
    }

    public abstract void loadAd();
    public abstract void showAd();

    // ---- the handler table ----------------------------------------------------------------------------------

    /// <summary>One handler on one event of the placement kind.</summary>
    protected internal readonly record struct AdHandler(AdEventRole Event, AdEventHandler Handler);

    /// <summary>The placement kind whose events the operator listens to.</summary>
    protected internal abstract AdPlacements Placements { get; }

    /// <summary>
    /// The operator's (event, handler) pairs, in subscription order. The network runs an event's handlers in the
    /// order they were added, so the order is part of the behaviour.
    /// </summary>
    protected internal abstract AdHandler[] Handlers { get; }

    protected static AdHandler On(AdEventRole @event, AdEventHandler handler) => new(@event, handler);

    private AdHandler[]? _table;

    // Made once, so that destroyAd removes the very delegates that initializeAd added.
    private AdHandler[] Table() => _table ??= Handlers;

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
        float delay = DetMath.Pow(2, Math.Min(6, retryAdAttemptCount));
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

    // ---- the load and click handlers the operators share ----------------------------------------------------

    /// <summary>Whether a failed load asks for a delayed load again; the banner and the auto-loading kinds do not.</summary>
    protected virtual bool RetriesFailedLoads => true;

    protected void onAdLoad(object sender, AdEventArgs e)
    {
        Log.Info($"Developer callback onAdLoad :{e.PlacementId}");
        setLoadSuccess(StatusReady);
    }

    protected void onAdLoadFail(object sender, AdEventArgs e)
    {
        LogFailure("Developer callback onAdLoadFail : : ", e);
        ReportLoadFailed(e);
    }

    /// <summary>"Load failed.", then the retry request where the kind asks for one.</summary>
    protected void ReportLoadFailed(AdEventArgs e)
    {
        setLoadFailed(e, StatusLoadFailed);
        if (RetriesFailedLoads) retryAdAttempt();
    }

    protected void onAdClick(object sender, AdEventArgs e) => AdLogLines.Info("Developer callback onAdClick :", e.PlacementId, e.CallbackInfo);

    // ---- logging shared by the operators --------------------------------------------------------------------

    protected static string Json(AdCallbackInfo info) => AdJson.Write(info.ToDictionary());

    protected static string Json(IReadOnlyDictionary<string, object> map) => AdJson.Write(map);

    // The lines a run can write (a banner refreshing, an ad shown between stages) are composed without allocating.
    protected static void LogInfo(string prefix, AdEventArgs e) => AdLogLines.Info(prefix, e.CallbackInfo);

    protected static void LogPlacementInfo(string prefix, AdEventArgs e) => AdLogLines.Info(prefix, e.PlacementId, e.CallbackInfo);

    protected static void LogFailure(string prefix, AdEventArgs e) =>
        Log.Info($"{prefix}{e.PlacementId}--erg.errorCode:{e.ErrorCode}--msg:{e.ErrorMessage}");

    /// <summary>The show map that tags an ad with the scenario it is shown in.</summary>
    protected static Dictionary<string, object> ScenarioMap(string scenario) => new() { [AdKeys.Scenario] = scenario };

    // ---- per-source events: the same six log-only handlers for every sourced placement ----------------------

    /// <summary>The six per-source handlers, for the end of a sourced placement's table.</summary>
    protected AdHandler[] SourceHandlers =>
    [
        On(AdEventRole.SourceLoadStarted, startLoadingADSource),
        On(AdEventRole.SourceFilled, finishLoadingADSource),
        On(AdEventRole.SourceLoadFailed, failToLoadADSource),
        On(AdEventRole.SourceBiddingStarted, startBiddingADSource),
        On(AdEventRole.SourceBiddingFilled, finishBiddingADSource),
        On(AdEventRole.SourceBiddingFailed, failBiddingADSource),
    ];

    private void startLoadingADSource(object sender, AdEventArgs e) => AdLogLines.Info("Developer startLoadingADSource------->", e.SourceInfo);
    private void finishLoadingADSource(object sender, AdEventArgs e) => AdLogLines.Info("Developer finishLoadingADSource------->", e.SourceInfo);
    private void failToLoadADSource(object sender, AdEventArgs e) => LogSourceFailure("Developer failToLoadADSource------erg.errorCode:", e);
    private void startBiddingADSource(object sender, AdEventArgs e) => AdLogLines.Info("Developer startBiddingADSource------->", e.SourceInfo);
    private void finishBiddingADSource(object sender, AdEventArgs e) => AdLogLines.Info("Developer finishBiddingADSource------->", e.SourceInfo);
    private void failBiddingADSource(object sender, AdEventArgs e) => LogSourceFailure("Developer failBiddingADSource------erg.errorCode:", e);

    private static void LogSourceFailure(string prefix, AdEventArgs e) =>
        Log.Info(prefix + e.ErrorCode + "---erg.errorMessage:" + e.ErrorMessage + "->" + Json(e.SourceInfo));
}
