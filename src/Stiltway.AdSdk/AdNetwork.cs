using System.Diagnostics;

namespace Stiltway.AdSdk;

/// <summary>
/// The simulated advertising network: SDK-wide calls, the placement kinds, and the simulation's time.
/// Calls may come from any thread and never raise an event themselves; every event is raised later from the
/// network's worker thread, handed to <see cref="Dispatcher"/> first when one is set.
/// </summary>
public static partial class AdNetwork
{
    /// <summary>The value <see cref="IAdLocationListener.didGetUserLocation"/> receives for EU traffic.</summary>
    public const string LocationInEu = "in_eu";
    public const string LocationOutsideEu = "out_of_eu";

    public static SplashAds Splash { get; } = new();
    public static BannerAds Banner { get; } = new();
    public static InterstitialAds Interstitial { get; } = new();
    public static RewardedVideoAds RewardedVideo { get; } = new();
    public static NativeAds Native { get; } = new();
    public static AutoRewardedVideoAds AutoRewardedVideo { get; } = new();
    public static AutoInterstitialAds AutoInterstitial { get; } = new();

    private static readonly object s_gate = new();
    private static readonly AdWorker s_worker = new(Execute);
    private static readonly AdSchedule s_schedule = new();
    private static readonly List<AdStep> s_due = new();
    private static readonly Stopwatch s_wallClock = Stopwatch.StartNew();

    private static AdSettings s_settings = AdSettings.Default;
    private static Func<double> s_clock = WallSeconds;
    private static Random s_rng = new(0);
    private static AdTiming s_timing = AdTiming.RealTime;
    private static volatile int s_epoch;
    private static volatile Action<Action>? s_dispatcher;
    private static volatile Action<string>? s_logSink;
    private static volatile bool s_debugLog;

    /// <summary>
    /// Receives every event delivery before any handler runs, on the worker thread; the host typically queues it
    /// and runs it on its main thread. Null: handlers run on the worker thread. It must not wait for the main thread:
    /// a deterministic <see cref="Tick"/> holds the main thread until every dispatch has returned.
    /// </summary>
    public static Action<Action>? Dispatcher { get => s_dispatcher; set => s_dispatcher = value; }

    /// <summary>Where the network's log lines go (any thread). Null: standard error.</summary>
    public static Action<string>? LogSink { get => s_logSink; set => s_logSink = value; }

    public static AdSettings Settings { get { lock (s_gate) return s_settings; } }
    public static AdTiming Timing { get { lock (s_gate) return s_timing; } }
    public static AdInitState InitState { get { lock (s_gate) return s_initState; } }

    /// <summary>True once initialised without an application id and key: every placement serves test ads.</summary>
    public static bool IsTestMode { get { lock (s_gate) return s_testMode; } }

    /// <summary>
    /// Starts the simulation over under <paramref name="settings"/>, keeping time by <paramref name="clock"/> (seconds; it may be
    /// read from the worker thread too) and drawing chance from <paramref name="seed"/>. Event subscriptions, the dispatcher,
    /// the log sink and the viewer mode stay; everything else (placements, ads on screen, initialisation, listeners,
    /// channel, custom data, consent) is cleared.
    /// </summary>
    public static void Configure(AdSettings settings, Func<double> clock, int seed, AdTiming timing = AdTiming.Deterministic)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        settings.Validate();
        ClearState();
        lock (s_gate)
        {
            s_settings = settings;
            s_clock = clock;
            s_rng = new Random(seed);
            s_timing = timing;
        }
        Log($"configured: {settings.ToText()} seed={seed} {timing}");
    }

    /// <summary>Back to the unconfigured network: default settings, wall clock, real time, no handlers, no dispatcher.</summary>
    public static void Reset()
    {
        ClearState();
        lock (s_gate)
        {
            s_settings = AdSettings.Default;
            s_clock = WallSeconds;
            s_rng = new Random(0);
            s_timing = AdTiming.RealTime;
        }
        foreach (var kind in AllKinds()) kind.ClearHandlers();
        s_dispatcher = null;
        s_logSink = null;
        AdViewer.Mode = ViewerMode.Auto;
    }

    /// <summary>
    /// Moves the simulation to the clock's present: every step now due goes to the worker thread. Deterministic timing
    /// waits until the worker has raised (or dispatched) them all. Call once per frame from the host's main thread.
    /// </summary>
    public static void Tick()
    {
        if (s_worker.IsCurrentThread)
            throw new InvalidOperationException("AdNetwork.Tick must be called from the host thread, not from an ad event handler");
        bool wait;
        lock (s_gate)
        {
            if (s_schedule.Count == 0) return;
            s_schedule.TakeDue(s_clock(), s_due);
            for (int i = 0; i < s_due.Count; i++) s_worker.Post(s_due[i]);
            wait = s_due.Count > 0 && s_timing == AdTiming.Deterministic;
            s_due.Clear();
        }
        if (wait) s_worker.WaitIdle();
    }

    // ---- SDK-wide calls -------------------------------------------------------------------------------------

    public static void SetChannel(string channel)
    {
        lock (s_gate) s_channel = channel ?? "";
        Log($"channel: {channel}");
    }

    public static void SetSubChannel(string subChannel)
    {
        lock (s_gate) s_subChannel = subChannel ?? "";
        Log($"sub-channel: {subChannel}");
    }

    /// <summary>Custom data reported with every ad (callback information "custom_rule").</summary>
    public static void SetCustomMap(IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (s_gate)
        {
            s_customMap.Clear();
            foreach (var kv in map) s_customMap[kv.Key] = kv.Value;
        }
        Log($"custom map: {map.Count} entries");
    }

    /// <summary>Custom data reported with the placement's ads, over the network-wide map.</summary>
    public static void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        ArgumentNullException.ThrowIfNull(map);
        lock (s_gate) s_placementCustom[placementId] = new Dictionary<string, object>(map);
        Log($"custom data for {placementId}: {map.Count} entries");
    }

    /// <summary>Turns the network's debug lines on or off. Errors are logged either way.</summary>
    public static void SetLogDebug(bool enabled)
    {
        s_debugLog = enabled;
        Log("debug logging on");
    }

    public static ConsentLevel GetConsentLevel() { lock (s_gate) return s_consent; }

    public static void SetConsentLevel(ConsentLevel level)
    {
        lock (s_gate)
        {
            s_consent = level;
            s_consentDialog = false;
        }
        Log($"consent: {level}");
    }

    public static bool IsEuTraffic() { lock (s_gate) return s_settings.EuTraffic; }

    /// <summary>Reports the user's location to <paramref name="listener"/> after the network's latency.</summary>
    public static void GetUserLocation(IAdLocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (s_gate)
        {
            string location = s_settings.EuTraffic ? LocationInEu : LocationOutsideEu;
            After(s_settings.LoadLatency, () => Deliver(() => listener.didGetUserLocation(location)));
        }
    }

    /// <summary>Receives the app downloads that clicks on ads start. Null stops reporting.</summary>
    public static void SetDownloadListener(IAdDownloadListener? listener)
    {
        lock (s_gate) s_downloadListener = listener;
    }

    /// <summary>
    /// Initialises the network; <paramref name="listener"/> hears exactly once per call, after the latency. Empty id and key:
    /// test mode. The key is a secret: it is not kept and only its masked form is logged.
    /// </summary>
    public static void Init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        appId ??= "";
        appKey ??= "";
        lock (s_gate)
        {
            bool test = appId.Length == 0 && appKey.Length == 0;
            string? failure = s_settings.Offline ? "network unavailable: the ad network cannot be reached (offline)"
                : !test && (appId.Length == 0 || appKey.Length == 0) ? "app id and app key must both be set, or both be empty for test mode"
                : null;
            Log(test ? "init: test mode, test ads" : $"init: app id {appId}, app key {AdSecrets.Mask(appKey)}");
            if (s_initState != AdInitState.Initialized) s_initState = AdInitState.Initializing;
            After(s_settings.LoadLatency, () => CompleteInit(test, failure, listener));
        }
    }

    /// <summary>Puts the consent dialog up. The automatic viewer answers at once (personalised); a person answers through <see cref="AdViewer.AnswerConsent"/>.</summary>
    public static void ShowConsentDialog()
    {
        lock (s_gate)
        {
            s_consentDialog = true;
            Log("consent dialog shown");
            After(0, () =>
            {
                if (!s_consentDialog || AdViewer.Mode != ViewerMode.Auto) return;
                s_consentDialog = false;
                s_consent = ConsentLevel.Personalized;
                Log("consent given by the viewer: Personalized");
            });
        }
    }

    /// <summary>Opens the network's debugger view for the device. The debugger key is a secret and is logged masked.</summary>
    public static void ShowDebuggerView(string debuggerKey) =>
        LogAlways(string.IsNullOrEmpty(debuggerKey)
            ? "debugger view: no debugger key given"
            : $"debugger view opened (key {AdSecrets.Mask(debuggerKey)})");

    // ---- time, threads, log ---------------------------------------------------------------------------------

    private static double WallSeconds() => s_wallClock.Elapsed.TotalSeconds;

    private static IEnumerable<AdPlacements> AllKinds() =>
        [Splash, Banner, Interstitial, RewardedVideo, Native, AutoRewardedVideo, AutoInterstitial];

    /// <summary>Schedules a step <paramref name="delay"/> seconds from now. Caller holds the gate.</summary>
    private static void After(double delay, Action run) => s_schedule.Add(s_clock() + delay, s_epoch, run);

    /// <summary>Runs one step on the worker under the gate, then delivers the events it produced outside it.</summary>
    private static void Execute(AdStep step)
    {
        lock (s_gate)
        {
            if (step.Epoch != s_epoch) return;
            try { step.Run(); }
            catch (Exception e) { LogAlways($"ad network step failed: {e}"); }
            if (s_outbox.Count == 0) return;
            s_delivering.AddRange(s_outbox);
            s_outbox.Clear();
        }
        var dispatcher = s_dispatcher;
        foreach (var delivery in s_delivering)
        {
            try
            {
                if (dispatcher != null) dispatcher(delivery);
                else delivery();
            }
            catch (Exception e) { LogAlways($"ad event handler failed: {e}"); }
        }
        s_delivering.Clear();
    }

    /// <summary>Queues a delivery for the end of the running step. Worker only, under the gate.</summary>
    private static void Deliver(Action delivery)
    {
        Debug.Assert(s_worker.IsCurrentThread);
        s_outbox.Add(delivery);
    }

    private static void ClearState()
    {
        if (!s_worker.IsCurrentThread)
        {
            s_worker.DropQueued();
            s_worker.WaitIdle();
        }
        lock (s_gate)
        {
            s_epoch++;
            s_schedule.Clear();
            s_outbox.Clear();
            ClearSimulation();
            s_debugLog = false;
        }
    }

    private static void Log(string line)
    {
        if (s_debugLog) LogAlways(line);
    }

    private static void LogAlways(string line)
    {
        var sink = s_logSink;
        line = "[AdSdk] " + line;
        if (sink != null) sink(line);
        else Console.Error.WriteLine(line);
    }
}
