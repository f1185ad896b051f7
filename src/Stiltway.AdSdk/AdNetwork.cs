namespace Stiltway.AdSdk;

/// <summary>
/// The SDK-wide calls and placement kinds of the <see cref="AdSimulation.Current"/> simulation. Every member forwards to it
/// and throws <see cref="InvalidOperationException"/> when none is current.
/// </summary>
public static class AdNetwork
{
    /// <summary>The value <see cref="IAdLocationListener.didGetUserLocation"/> receives for EU traffic.</summary>
    public const string LocationInEu = AdSimulation.LocationInEu;
    public const string LocationOutsideEu = AdSimulation.LocationOutsideEu;

    /// <summary>Seconds an auto-loading placement waits after a failed load before it tries again.</summary>
    public const double AutoRetrySeconds = AdSimulation.AutoRetrySeconds;

    private static AdSimulation Current => AdSimulation.Current;

    public static SplashAds Splash => Current.Splash;
    public static BannerAds Banner => Current.Banner;
    public static InterstitialAds Interstitial => Current.Interstitial;
    public static RewardedVideoAds RewardedVideo => Current.RewardedVideo;
    public static NativeAds Native => Current.Native;
    public static AutoRewardedVideoAds AutoRewardedVideo => Current.AutoRewardedVideo;
    public static AutoInterstitialAds AutoInterstitial => Current.AutoInterstitial;

    /// <inheritdoc cref="AdSimulation.Dispatcher"/>
    public static Action<Action>? Dispatcher { get => Current.Dispatcher; set => Current.Dispatcher = value; }

    /// <inheritdoc cref="AdSimulation.LogSink"/>
    public static Action<string>? LogSink { get => Current.LogSink; set => Current.LogSink = value; }

    public static AdSettings Settings => Current.Settings;
    public static AdTiming Timing => Current.Timing;
    public static AdInitState InitState => Current.InitState;

    /// <inheritdoc cref="AdSimulation.IsTestMode"/>
    public static bool IsTestMode => Current.IsTestMode;

    /// <inheritdoc cref="AdSimulation.Configure"/>
    public static void Configure(AdSettings settings, Func<double> clock, int seed, AdTiming timing = AdTiming.Deterministic) =>
        Current.Configure(settings, clock, seed, timing);

    /// <inheritdoc cref="AdSimulation.Reset"/>
    public static void Reset() => Current.Reset();

    /// <inheritdoc cref="AdSimulation.Tick"/>
    public static void Tick() => Current.Tick();

    public static void SetChannel(string channel) => Current.SetChannel(channel);
    public static void SetSubChannel(string subChannel) => Current.SetSubChannel(subChannel);

    /// <inheritdoc cref="AdSimulation.SetCustomMap"/>
    public static void SetCustomMap(IReadOnlyDictionary<string, object> map) => Current.SetCustomMap(map);

    /// <inheritdoc cref="AdSimulation.SetPlacementCustomData"/>
    public static void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, object> map) =>
        Current.SetPlacementCustomData(placementId, map);

    /// <inheritdoc cref="AdSimulation.SetLogDebug"/>
    public static void SetLogDebug(bool enabled) => Current.SetLogDebug(enabled);

    public static ConsentLevel GetConsentLevel() => Current.GetConsentLevel();
    public static void SetConsentLevel(ConsentLevel level) => Current.SetConsentLevel(level);
    public static bool IsEuTraffic() => Current.IsEuTraffic();

    /// <inheritdoc cref="AdSimulation.GetUserLocation"/>
    public static void GetUserLocation(IAdLocationListener listener) => Current.GetUserLocation(listener);

    /// <inheritdoc cref="AdSimulation.SetDownloadListener"/>
    public static void SetDownloadListener(IAdDownloadListener? listener) => Current.SetDownloadListener(listener);

    /// <inheritdoc cref="AdSimulation.Init"/>
    public static void Init(string appId, string appKey, IAdInitListener listener) => Current.Init(appId, appKey, listener);

    /// <inheritdoc cref="AdSimulation.ShowConsentDialog"/>
    public static void ShowConsentDialog() => Current.ShowConsentDialog();

    /// <inheritdoc cref="AdSimulation.ShowDebuggerView"/>
    public static void ShowDebuggerView(string debuggerKey) => Current.ShowDebuggerView(debuggerKey);
}
