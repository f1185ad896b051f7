/*
 * Brings up the ad network and then the operators that use it. Start wires the buttons and calls
 * InitializeSDK, which passes this component to AdNetwork.Init as its listener; the work goes on
 * in initSuccess or ends in initFail. For each operator, set-up attaches this component's
 * listeners, subscribes the operator to the network and requests the first load, in that order. A
 * failed load returns through retryLoadAdAttempt, which schedules one of the Load methods by name.
 * InitSdkHelper holds the session-wide flag that lets only one success do the set-up.
 */
using System.Numerics;
using System.Text.Json;

namespace Stiltway.Game.Ads;

/// <summary>
/// Starts the ad network and the operators: on its first frame it configures and initialises the SDK; on success
/// it initialises the five operators of the game, starts their loads, logs their status texts, schedules their
/// retries and shows the splash. Carries test controls for an interstitial, a rewarded video and the banner,
/// shown only when <see cref="ShowTestControls"/> is set.
/// </summary>
public sealed class HomeScreenScene : Component, IAdInitListener
{
    /// <summary>
    /// BuildInto also gives this name to the object it creates, so it shows up in the error thrown
    /// by Require.
    /// </summary>
    public const string SceneName = "HomeScreenScene";

    /// <summary>Shows the test controls of components built from now on (the developer option).</summary>
    public static bool ShowTestControls
    {
        get => GameSession.Current.ShowAdTestControls;
        set => GameSession.Current.ShowAdTestControls = value;
    }

    /// <summary>
    /// Read through to the account on each access, so Init gets the values current when
    /// InitializeSDK runs.
    /// </summary>
    public static string SdkAppId => AdAccount.Current.SdkAppId;
    public static string SdkKey => AdAccount.Current.SdkKey;

    /// <summary>
    /// The three buttons are nullable because they are assigned after the component is created;
    /// Start refuses to go on while one is missing.
    /// </summary>
    public Button? showInterstitialButton;
    public Button? showRewardButton;
    public Button? showBannerButton;

    /// <summary>
    /// Follows the presses of the banner button, not the state of the network: ShowBannerAd flips
    /// it without learning whether a banner appeared.
    /// </summary>
    public bool isBannerAdShowing;
    public bool isNativeAdShowing;

    private readonly LocationListener _locationListener = new();
    private readonly DownloadListener _downloadListener = new();

    protected override void Start()
    {
        Log.Info("Start() >>> ");
        // The buttons are checked before the SDK is touched: a missing one throws here and Init is
        // never called.
        Require(showInterstitialButton, nameof(showInterstitialButton)).onClick += ShowInterstitialAd;
        Require(showRewardButton, nameof(showRewardButton)).onClick += ShowRewardedAd;
        Require(showBannerButton, nameof(showBannerButton)).onClick += ShowBannerAd;
        InitializeSDK();
    }

    /// <summary>
    /// Names both object and field, for example "HomeScreenScene on 'HomeScreenScene':
    /// showRewardButton is not set", so a wrongly built scene can be traced from the message alone.
    /// </summary>
    private Button Require(Button? button, string field) =>
        button ?? throw new InvalidOperationException($"{nameof(HomeScreenScene)} on '{gameObject.name}': {field} is not set");

    public void InitializeSDK()
    {
        Log.Info("SDK Start InitializeSdk");
        // World serves only as a type through which to reach the engine's assembly and its
        // version.
        Log.Info("Stiltway.Engine " + typeof(World).Assembly.GetName().Version);
        var screen = gameObject.World.Pointer.ScreenSize;
        Log.Info("Device Screen size : {" + screen.X + ", " + screen.Y + "}");

        // Channels, custom data, debug logging and the two listeners are all set ahead of Init, so
        // that start-up runs with them in place.
        AdNetwork.SetChannel("stiltway_test_channel");
        AdNetwork.SetSubChannel("stiltway_test_sub_channel");
        AdNetwork.SetCustomMap(new Dictionary<string, object> { ["test_custom_key"] = "test_custom_value" });
        AdNetwork.SetPlacementCustomData(AdAccount.Current.StartupPlacementId,
            new Dictionary<string, object> { ["test_placement_custom_key"] = "test_placement_custom_value" });
        AdNetwork.SetLogDebug(true);

        Log.Info("Developer DataConsent: " + AdNetwork.GetConsentLevel());
        Log.Info("Developer isEUTrafic: " + AdNetwork.IsEuTraffic());
        // The answer arrives in LocationListener.didGetUserLocation, which may open the consent
        // dialog.
        AdNetwork.GetUserLocation(_locationListener);
        AdNetwork.SetDownloadListener(_downloadListener);

        // Nothing is loaded yet: the operators wait for the call to initSuccess.
        AdNetwork.Init(SdkAppId, SdkKey, this);
    }

    public void initSuccess()
    {
        // Operators live for the whole process; a later start-up (a reloaded scene) must not subscribe them twice.
        if (InitSdkHelper.IsInited) return;
        // Set before the operators are touched, so a second success reported while they are being
        // set up returns at the check above.
        InitSdkHelper.IsInited = true;
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        InitializeNativeAds();
        InitializeSplashAds();
        // Comes last because the splash operator must first be subscribed and have its load
        // requested, which InitializeSplashAds does. The other four placements are only loaded
        // here, not shown.
        ShowSplashAd();
    }

    /// <summary>
    /// A failure ends the start-up: no operator is subscribed or loaded, and Init is not called
    /// again from here.
    /// </summary>
    public void initFail(string message) => Log.Info("Developer callback SDK initFail:" + message);

    /// <summary>
    /// The order matters, here and in the four methods below. loadAd publishes "Loading..." at
    /// once, which is lost unless Listen has run, and the result of the load is lost unless
    /// initializeAd has subscribed the operator.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        Listen(InterstitialAdOperator.Instance);
        InterstitialAdOperator.Instance.initializeAd();
        LoadInterstitialAd();
    }

    public void InitializeRewardedAds()
    {
        Listen(RewardVideoAdOperator.Instance);
        RewardVideoAdOperator.Instance.initializeAd();
        LoadRewardVideoAd();
    }

    public void InitializeBannerAds()
    {
        Listen(BannerAdOperator.Instance);
        BannerAdOperator.Instance.initializeAd();
        LoadBannerAd();
    }

    public void InitializeNativeAds()
    {
        Listen(NativeAdOperator.Instance);
        NativeAdOperator.Instance.initializeAd();
        LoadNativeAd();
    }

    public void InitializeSplashAds()
    {
        Listen(SplashAdOperator.Instance);
        SplashAdOperator.Instance.initializeAd();
        LoadSplashAd();
    }

    /// <summary>
    /// Each call adds one more subscription, so it must run once per operator or every status is
    /// logged twice and every retry scheduled twice.
    /// </summary>
    private void Listen(BaseAdOperator op)
    {
        op.statusChangeEvent += statusChange;
        op.retryLoadAdAttemptEvent += retryLoadAdAttempt;
    }

    /// <summary>
    /// Undoes one Listen call. The delegates are created anew here but still match, since delegates
    /// are equal when target and method are the same.
    /// </summary>
    private void StopListening(BaseAdOperator op)
    {
        op.statusChangeEvent -= statusChange;
        op.retryLoadAdAttemptEvent -= retryLoadAdAttempt;
    }

    // Loads, also called by name as delayed retries.
    public void LoadInterstitialAd()
    {
        Log.Info("LoadInterstitialAd() >>> ");
        InterstitialAdOperator.Instance.loadAd();
    }

    public void LoadRewardVideoAd() => RewardVideoAdOperator.Instance.loadAd();
    public void LoadSplashAd() => SplashAdOperator.Instance.loadAd();
    public void LoadBannerAd() => BannerAdOperator.Instance.loadAd();
    public void LoadNativeAd() => NativeAdOperator.Instance.loadAd();

    /// <summary>
    /// The sender prints as its type name through BaseAdOperator.ToString, as in "selfer:
    /// NativeAdOperator status: Ad is ready."
    /// </summary>
    public void statusChange(object? selfer, string status) =>
        Log.Info($"statusChange() >>> selfer: {selfer} status: {status}");

    /// <summary>Loads the sender's placement again after the delay; senders other than the five operators schedule nothing.</summary>
    public void retryLoadAdAttempt(object? selfer, float retryDelay)
    {
        Log.Info("retryLoadAdAttempt() >>> selfer: " + selfer + " retryDelay: " + retryDelay);
        // The sender's type picks the load method, and nameof keeps the string in step with a
        // rename. For example, the third interstitial failure in a row arrives with a delay of 8,
        // so LoadInterstitialAd is invoked 8 seconds later. A new operator needs its own case
        // here, or its retries are dropped.
        string? method = selfer switch
        {
            InterstitialAdOperator => nameof(LoadInterstitialAd),
            RewardVideoAdOperator => nameof(LoadRewardVideoAd),
            SplashAdOperator => nameof(LoadSplashAd),
            BannerAdOperator => nameof(LoadBannerAd),
            NativeAdOperator => nameof(LoadNativeAd),
            _ => null,
        };
        if (method != null) Invoke(method, retryDelay);
    }

    public void ShowInterstitialAd()
    {
        // Attached before showAd, so a Shown event raised during that call is not missed;
        // startVideoPlayback detaches itself when it runs.
        AdNetwork.Interstitial.Shown += startVideoPlayback;
        InterstitialAdOperator.Instance.showAd();
    }

    public void startVideoPlayback(object sender, AdEventArgs erg) => AdNetwork.Interstitial.Shown -= startVideoPlayback;

    public void ShowRewardedAd() => RewardVideoAdOperator.Instance.showAd();

    public void ShowSplashAd() => SplashAdOperator.Instance.showAd();

    /// <summary>A toggle: the first press shows the banner, the next only clears the flag.</summary>
    public void ShowBannerAd()
    {
        // A press that finds the flag set never reaches the operator: of five presses, the first,
        // third and fifth call showAd.
        if (isBannerAdShowing)
        {
            isBannerAdShowing = false;
            return;
        }
        BannerAdOperator.Instance.showAd();
        isBannerAdShowing = true;
    }

    public void ShowNativeAd() { }

    /// <summary>
    /// Opens the dialog whatever the region or consent level, unlike LocationListener, which checks
    /// both first.
    /// </summary>
    public void showGDPRAuth()
    {
        Log.Info("Developer showGDPRAuth");
        AdNetwork.ShowConsentDialog();
    }

    public void OpenDebuggerUITool() => AdNetwork.ShowDebuggerView(AdAccount.Current.DebuggerKey);

    public void JumpToAutomicPage() => SceneManager.LoadScene(AutoMaticRewardInterScene.SceneName);

    /// <summary>
    /// Two separate links are cut: destroyAd takes each operator's handlers off the network, and
    /// StopListening takes this component's handlers off each operator.
    /// </summary>
    protected override void OnDestroy()
    {
        InterstitialAdOperator.Instance.destroyAd();
        RewardVideoAdOperator.Instance.destroyAd();
        SplashAdOperator.Instance.destroyAd();
        BannerAdOperator.Instance.destroyAd();
        NativeAdOperator.Instance.destroyAd();
        // The operators outlive this component; do not leave them holding it.
        StopListening(InterstitialAdOperator.Instance);
        StopListening(RewardVideoAdOperator.Instance);
        StopListening(SplashAdOperator.Instance);
        StopListening(BannerAdOperator.Instance);
        StopListening(NativeAdOperator.Instance);
        // Covers an interstitial that was requested but whose Shown event has not come; otherwise
        // the network would still hold this component.
        AdNetwork.Interstitial.Shown -= startVideoPlayback;
    }

    /// <summary>
    /// Creates the start-up component under <paramref name="canvas"/> with its three test buttons, which stay hidden
    /// unless <see cref="ShowTestControls"/> is set.
    /// </summary>
    public static GameObject BuildInto(Transform canvas)
    {
        var go = new GameObject(canvas.gameObject.World, SceneName, canvas);
        go.AddComponent<UiRect>().size = AdTestUi.ReferenceSize;
        // The buttons hang under a child object of their own, so hiding them leaves the start-up
        // component active and its Start still runs.
        var controls = new GameObject(canvas.gameObject.World, "AdTestControls", go.transform);
        controls.AddComponent<UiRect>().size = AdTestUi.ReferenceSize;

        var size = new Vector2(320, 96);
        var left = new Vector2(0, 0.5f);
        // The component exists before its button fields are filled, which works because Start runs
        // only on the first frame. Fill them before this method returns.
        var home = go.AddComponent<HomeScreenScene>();
        // With a height of 96 and offsets of 110, 0 and -110, the buttons stack with a gap of 14
        // between them.
        home.showInterstitialButton = AdTestUi.Button(controls.transform, "ShowInterstitialButton", "INTERSTITIAL", left, new Vector2(24, 110), size);
        home.showRewardButton = AdTestUi.Button(controls.transform, "ShowRewardButton", "REWARDED", left, new Vector2(24, 0), size);
        home.showBannerButton = AdTestUi.Button(controls.transform, "ShowBannerButton", "BANNER", left, new Vector2(24, -110), size);
        // The setting is read once, here; a later change does not reach controls already built.
        controls.SetActive(ShowTestControls);
        return go;
    }

    /// <summary>Reports the user's location; asks for consent when the traffic is from the EU and none was given yet.</summary>
    private sealed class LocationListener : IAdLocationListener
    {
        public void didGetUserLocation(string location)
        {
            Log.Info("Developer callback didGetUserLocation(): " + location);
            if (location == AdNetwork.LocationInEu && AdNetwork.GetConsentLevel() == ConsentLevel.NotYetGiven)
                AdNetwork.ShowConsentDialog();
        }
    }

    /// <summary>Logs the app downloads that ad clicks start.</summary>
    private sealed class DownloadListener : IAdDownloadListener
    {
        /// <summary>
        /// Builds the shared start of each download line: prefix, placement id, "-&gt;" and the
        /// callback info as JSON.
        /// </summary>
        private static string Head(string prefix, string placementId, AdCallbackInfo info) =>
            prefix + placementId + "->" + AdJson.Write(info.ToDictionary());

        private static void LogProgress(string prefix, string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Info(Head(prefix, placementId, info) + "\n, totalBytes: " + totalBytes + ", currBytes:" + currBytes +
                     "\n, fileName: " + fileName + ", appName: " + appName);

        public void onDownloadStart(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            LogProgress("Developer onDownloadStart------->", placementId, info, totalBytes, currBytes, fileName, appName);

        public void onDownloadUpdate(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            LogProgress("Developer onDownloadUpdate------->", placementId, info, totalBytes, currBytes, fileName, appName);

        public void onDownloadPause(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            LogProgress("Developer onDownloadPause------->", placementId, info, totalBytes, currBytes, fileName, appName);

        public void onDownloadFail(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            LogProgress("Developer onDownloadFail------->", placementId, info, totalBytes, currBytes, fileName, appName);

        /// <summary>
        /// Does not use LogProgress, because the line for a finished download leaves out currBytes.
        /// </summary>
        public void onDownloadFinish(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Info(Head("Developer onDownloadFinish------->", placementId, info) + "\n, totalBytes: " + totalBytes +
                     "\n, fileName: " + fileName + ", appName: " + appName);

        /// <summary>
        /// Leaves out both byte counts; the parameters are there to satisfy the interface.
        /// </summary>
        public void onInstalled(string placementId, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Info(Head("Developer onInstalled------->", placementId, info) + "\n, fileName: " + fileName + ", appName: " + appName);
    }
}
