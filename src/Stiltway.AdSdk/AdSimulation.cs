using System.Diagnostics;

namespace Stiltway.AdSdk;

/// <summary>
/// One simulated advertising network: SDK-wide calls, its own placement kinds, its worker thread and its time.
/// Calls may come from any thread and never raise an event themselves; every event is raised later from this
/// simulation's worker thread, handed to <see cref="Dispatcher"/> first when one is set.
/// <see cref="AdNetwork"/> and <see cref="AdViewer"/> reach the <see cref="Current"/> simulation; see <see cref="Enter"/>.
/// </summary>
public sealed partial class AdSimulation : IDisposable
{
    /// <summary>The value <see cref="IAdLocationListener.didGetUserLocation"/> receives for EU traffic.</summary>
    public const string LocationInEu = "in_eu";
    public const string LocationOutsideEu = "out_of_eu";

    // The only process-wide state: which simulation the static facades reach on this flow of execution.
    private static readonly AsyncLocal<AdSimulation?> s_current = new();

    private readonly object _gate = new();
    private readonly AdWorker _worker;
    private readonly AdSchedule _schedule = new();
    private readonly List<AdStep> _due = new();
    private readonly Stopwatch _wallClock = Stopwatch.StartNew();

    private AdSettings _settings = AdSettings.Default;
    private Func<double> _clock;
    private Random _rng = new(0);
    private AdTiming _timing = AdTiming.RealTime;
    private volatile int _epoch;
    private volatile Action<Action>? _dispatcher;
    private volatile Action<string>? _logSink;
    private volatile bool _debugLog;
    private volatile ViewerMode _viewerMode;
    private volatile bool _disposed;

    /// <summary>An unconfigured network: default settings, wall clock, real time. Its worker thread starts with the first due step.</summary>
    public AdSimulation()
    {
        _clock = WallSeconds;
        // Handlers that run on the worker (no dispatcher) reach this simulation through the facades.
        _worker = new AdWorker(Execute, () => s_current.Value = this);
        Splash = new(this);
        Banner = new(this);
        Interstitial = new(this);
        RewardedVideo = new(this);
        Native = new(this);
        AutoRewardedVideo = new(this);
        AutoInterstitial = new(this);
    }

    /// <summary>The simulation entered on this flow of execution (it follows tasks started from it).</summary>
    /// <exception cref="InvalidOperationException">None is current.</exception>
    public static AdSimulation Current =>
        s_current.Value ?? throw new InvalidOperationException("no ad network is current: enter an AdSimulation first");

    public static AdSimulation? CurrentOrNull => s_current.Value;

    /// <summary>Makes this simulation <see cref="Current"/> until the returned scope is disposed, which restores the one before. Scopes nest.</summary>
    public IDisposable Enter()
    {
        var scope = new Scope(s_current.Value);
        s_current.Value = this;
        return scope;
    }

    private sealed class Scope(AdSimulation? previous) : IDisposable
    {
        private bool _exited;

        public void Dispose()
        {
            if (_exited) return;
            _exited = true;
            s_current.Value = previous;
        }
    }

    /// <summary>Stops the worker thread, waiting for a running step to finish (unless called from that thread). Later ticks throw.</summary>
    public void Dispose()
    {
        _disposed = true;
        _worker.Stop();
    }

    /// <summary>The worker thread, once started.</summary>
    internal Thread? WorkerThread => _worker.StartedThread;

    public SplashAds Splash { get; }
    public BannerAds Banner { get; }
    public InterstitialAds Interstitial { get; }
    public RewardedVideoAds RewardedVideo { get; }
    public NativeAds Native { get; }
    public AutoRewardedVideoAds AutoRewardedVideo { get; }
    public AutoInterstitialAds AutoInterstitial { get; }

    /// <summary>How the viewer of this simulation behaves; read when an ad is shown and when its video ends.</summary>
    public ViewerMode ViewerMode { get => _viewerMode; set => _viewerMode = value; }

    /// <summary>
    /// Receives every event delivery before any handler runs, on the worker thread; the host typically queues it
    /// and runs it on its main thread. Null: handlers run on the worker thread. It must not wait for the main thread:
    /// a deterministic <see cref="Tick"/> holds the main thread until every dispatch has returned.
    /// </summary>
    public Action<Action>? Dispatcher { get => _dispatcher; set => _dispatcher = value; }

    /// <summary>Where the network's log lines go (any thread). Null: standard error.</summary>
    public Action<string>? LogSink { get => _logSink; set => _logSink = value; }

    public AdSettings Settings { get { lock (_gate) return _settings; } }
    public AdTiming Timing { get { lock (_gate) return _timing; } }
    public AdInitState InitState { get { lock (_gate) return _initState; } }

    /// <summary>True once initialised without an application id and key: every placement serves test ads.</summary>
    public bool IsTestMode { get { lock (_gate) return _testMode; } }

    /// <summary>
    /// Starts the simulation over under <paramref name="settings"/>, keeping time by <paramref name="clock"/> (seconds; it may be
    /// read from the worker thread too) and drawing chance from <paramref name="seed"/>. Event subscriptions, the dispatcher,
    /// the log sink and the viewer mode stay; everything else (placements, ads on screen, initialisation, listeners,
    /// channel, custom data, consent) is cleared.
    /// </summary>
    public void Configure(AdSettings settings, Func<double> clock, int seed, AdTiming timing = AdTiming.Deterministic)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        settings.Validate();
        ClearState();
        lock (_gate)
        {
            _settings = settings;
            _clock = clock;
            _rng = new Random(seed);
            _timing = timing;
        }
        Log($"configured: {settings.ToText()} seed={seed} {timing}");
    }

    /// <summary>Back to the unconfigured network: default settings, wall clock, real time, no handlers, no dispatcher.</summary>
    public void Reset()
    {
        ClearState();
        lock (_gate)
        {
            _settings = AdSettings.Default;
            _clock = WallSeconds;
            _rng = new Random(0);
            _timing = AdTiming.RealTime;
        }
        foreach (var kind in AllKinds()) kind.ClearHandlers();
        _dispatcher = null;
        _logSink = null;
        _viewerMode = ViewerMode.Auto;
    }

    /// <summary>
    /// Moves the simulation to the clock's present: every step now due goes to the worker thread. Deterministic timing
    /// waits until the worker has raised (or dispatched) them all. Call once per frame from the host's main thread.
    /// </summary>
    public void Tick()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_worker.IsCurrentThread)
            throw new InvalidOperationException("AdNetwork.Tick must be called from the host thread, not from an ad event handler");
        bool wait;
        lock (_gate)
        {
            if (_schedule.Count == 0) return;
            _schedule.TakeDue(_clock(), _due);
            for (int i = 0; i < _due.Count; i++) _worker.Post(_due[i]);
            wait = _due.Count > 0 && _timing == AdTiming.Deterministic;
            _due.Clear();
        }
        if (wait) _worker.WaitIdle();
    }

    // ---- SDK-wide calls -------------------------------------------------------------------------------------

    public void SetChannel(string channel)
    {
        lock (_gate) _channel = channel ?? "";
        Log($"channel: {channel}");
    }

    public void SetSubChannel(string subChannel)
    {
        lock (_gate) _subChannel = subChannel ?? "";
        Log($"sub-channel: {subChannel}");
    }

    /// <summary>Custom data reported with every ad (callback information "custom_rule").</summary>
    public void SetCustomMap(IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate)
        {
            _customMap.Clear();
            foreach (var kv in map) _customMap[kv.Key] = kv.Value;
        }
        Log($"custom map: {map.Count} entries");
    }

    /// <summary>Custom data reported with the placement's ads, over the network-wide map.</summary>
    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate) _placementCustom[placementId] = new Dictionary<string, object>(map);
        Log($"custom data for {placementId}: {map.Count} entries");
    }

    /// <summary>Turns the network's debug lines on or off. Errors are logged either way.</summary>
    public void SetLogDebug(bool enabled)
    {
        _debugLog = enabled;
        Log("debug logging on");
    }

    public ConsentLevel GetConsentLevel() { lock (_gate) return _consent; }

    public void SetConsentLevel(ConsentLevel level)
    {
        lock (_gate)
        {
            _consent = level;
            _consentDialog = false;
        }
        Log($"consent: {level}");
    }

    public bool IsEuTraffic() { lock (_gate) return _settings.EuTraffic; }

    /// <summary>Reports the user's location to <paramref name="listener"/> after the network's latency.</summary>
    public void GetUserLocation(IAdLocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            string location = _settings.EuTraffic ? LocationInEu : LocationOutsideEu;
            After(_settings.LoadLatency, () => Deliver(() => listener.didGetUserLocation(location)));
        }
    }

    /// <summary>Receives the app downloads that clicks on ads start. Null stops reporting.</summary>
    public void SetDownloadListener(IAdDownloadListener? listener)
    {
        lock (_gate) _downloadListener = listener;
    }

    /// <summary>
    /// Initialises the network; <paramref name="listener"/> hears exactly once per call, after the latency. Empty id and key:
    /// test mode. The key is a secret: it is not kept and only its masked form is logged.
    /// </summary>
    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        appId ??= "";
        appKey ??= "";
        lock (_gate)
        {
            bool test = appId.Length == 0 && appKey.Length == 0;
            string? failure = _settings.Offline ? "network unavailable: the ad network cannot be reached (offline)"
                : !test && (appId.Length == 0 || appKey.Length == 0) ? "app id and app key must both be set, or both be empty for test mode"
                : null;
            Log(test ? "init: test mode, test ads" : $"init: app id {appId}, app key {AdSecrets.Mask(appKey)}");
            if (_initState != AdInitState.Initialized) _initState = AdInitState.Initializing;
            After(_settings.LoadLatency, () => CompleteInit(test, failure, listener));
        }
    }

    /// <summary>Puts the consent dialog up. The automatic viewer answers at once (personalised); a person answers through <see cref="AdViewer.AnswerConsent"/>.</summary>
    public void ShowConsentDialog()
    {
        lock (_gate)
        {
            _consentDialog = true;
            Log("consent dialog shown");
            After(0, () =>
            {
                if (!_consentDialog || _viewerMode != ViewerMode.Auto) return;
                _consentDialog = false;
                _consent = ConsentLevel.Personalized;
                Log("consent given by the viewer: Personalized");
            });
        }
    }

    /// <summary>Opens the network's debugger view for the device. The debugger key is a secret and is logged masked.</summary>
    public void ShowDebuggerView(string debuggerKey) =>
        LogAlways(string.IsNullOrEmpty(debuggerKey)
            ? "debugger view: no debugger key given"
            : $"debugger view opened (key {AdSecrets.Mask(debuggerKey)})");

    // ---- time, threads, log ---------------------------------------------------------------------------------

    private double WallSeconds() => _wallClock.Elapsed.TotalSeconds;

    private IEnumerable<AdPlacements> AllKinds() =>
        [Splash, Banner, Interstitial, RewardedVideo, Native, AutoRewardedVideo, AutoInterstitial];

    /// <summary>Schedules a step <paramref name="delay"/> seconds from now. Caller holds the gate.</summary>
    private void After(double delay, Action run) => _schedule.Add(_clock() + delay, _epoch, run);

    /// <summary>Runs one step on the worker under the gate, then delivers the events it produced outside it.</summary>
    private void Execute(AdStep step)
    {
        lock (_gate)
        {
            if (step.Epoch != _epoch) return;
            try { step.Run(); }
            catch (Exception e) { LogAlways($"ad network step failed: {e}"); }
            if (_outbox.Count == 0) return;
            _delivering.AddRange(_outbox);
            _outbox.Clear();
        }
        var dispatcher = _dispatcher;
        foreach (var delivery in _delivering)
        {
            try
            {
                if (dispatcher != null) dispatcher(delivery);
                else delivery();
            }
            catch (Exception e) { LogAlways($"ad event handler failed: {e}"); }
        }
        _delivering.Clear();
    }

    /// <summary>Queues a delivery for the end of the running step. Worker only, under the gate.</summary>
    private void Deliver(Action delivery)
    {
        Debug.Assert(_worker.IsCurrentThread);
        _outbox.Add(delivery);
    }

    private void ClearState()
    {
        if (!_worker.IsCurrentThread)
        {
            _worker.DropQueued();
            _worker.WaitIdle();
        }
        lock (_gate)
        {
            _epoch++;
            _schedule.Clear();
            _outbox.Clear();
            ClearSimulation();
            _debugLog = false;
        }
    }

    private void Log(string line)
    {
        if (_debugLog) LogAlways(line);
    }

    private void LogAlways(string line)
    {
        var sink = _logSink;
        line = "[AdSdk] " + line;
        if (sink != null) sink(line);
        else Console.Error.WriteLine(line);
    }
}
