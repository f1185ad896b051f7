using System.Diagnostics;
using Stiltway.AdSdk.Serving;
using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk;

/// <summary>
/// One simulated advertising network: SDK-wide calls, its own placement kinds, its worker thread and its time.
/// Calls may come from any thread and never raise an event themselves; every event is raised later from this
/// simulation's worker thread, handed to <see cref="Dispatcher"/> first when one is set.
/// <see cref="AdNetwork"/> and <see cref="AdViewer"/> reach the <see cref="Current"/> simulation; see <see cref="Enter"/>.
/// The serving itself is done by the machines of <see cref="Stiltway.AdSdk.Serving"/>: one <see cref="LoadMachine"/> per
/// placement, the <see cref="FullScreenShow"/> on screen, the <see cref="BannerMachine"/> and the <see cref="NativeMachine"/>.
/// This class routes the calls to them under its lock and runs the steps they schedule.
/// </summary>
public sealed class AdSimulation : IDisposable
{
    /// <summary>The value <see cref="IAdLocationListener.didGetUserLocation"/> receives for EU traffic.</summary>
    public const string LocationInEu = "in_eu";
    public const string LocationOutsideEu = "out_of_eu";

    /// <summary>Seconds an auto-loading placement waits after a failed load before it tries again.</summary>
    public const double AutoRetrySeconds = LoadMachine.RetrySeconds;

    private static readonly AdSize s_defaultBannerSize = new(320, 50);

    // The only process-wide state: which simulation the static facades reach on this flow of execution.
    private static readonly AsyncLocal<AdSimulation?> s_current = new();

    private readonly object _gate = new();
    private readonly AdWorker _worker;
    private readonly AdSchedule _schedule = new();
    private readonly List<AdStep> _due = new();
    private readonly Stopwatch _wallClock = Stopwatch.StartNew();
    private readonly List<Action> _outbox = new();
    private readonly List<Action> _delivering = new();
    private readonly IServingHost _host;
    private readonly AdInfoFactory _ads = new();
    private readonly AppDownloads _downloads;
    private readonly Dictionary<(AdKind, string), LoadMachine> _placements = new();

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

    private AdInitState _initState;
    private ConsentLevel _consent;
    private bool _consentDialog;
    private FullScreenShow? _screen;
    private BannerMachine? _banner;
    private NativeMachine? _native;

    /// <summary>An unconfigured network: default settings, wall clock, real time. Its worker thread starts with the first due step.</summary>
    public AdSimulation()
    {
        _clock = WallSeconds;
        // Handlers that run on the worker (no dispatcher) reach this simulation through the facades.
        _worker = new AdWorker(Execute, () => s_current.Value = this);
        _host = new ServingHost(this);
        _downloads = new AppDownloads(_host);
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
    public bool IsTestMode { get { lock (_gate) return _ads.TestMode; } }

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

    /// <summary>
    /// Draws chance from <paramref name="seed"/> from now on, keeping everything else (a run's own seed: its ad outcomes
    /// follow from it and what the player does, whatever happened before the run).
    /// </summary>
    public void Reseed(int seed)
    {
        lock (_gate) _rng = new Random(seed);
    }

    /// <summary>What a run's start holds of the network beyond its settings and seed: the banner's refresh timer and the ids handed out.</summary>
    public AdRunStart CaptureRunStart()
    {
        lock (_gate)
        {
            var (requests, shows) = _ads.Counts;
            return new AdRunStart(BannerOnScreen?.RefreshIn ?? -1, requests, shows);
        }
    }

    /// <summary>
    /// Puts the network in the state a recorded run started from, after the clock was moved by <paramref name="clockJump"/>
    /// seconds: what waits keeps its delay, the banner refreshes when it did, the next ids are the ones it got.
    /// </summary>
    public void RestoreRunStart(AdRunStart start, double clockJump)
    {
        lock (_gate)
        {
            if (clockJump != 0) _schedule.Shift(clockJump);
            _ads.Counts = (start.Requests, start.Shows);
            if (BannerOnScreen is { } banner && Math.Abs(banner.RefreshIn - start.BannerRefreshIn) > 1e-9) banner.RefreshAfter(start.BannerRefreshIn);
        }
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
        ViewerActed = null;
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
        lock (_gate) _ads.Channel = channel ?? "";
        Log($"channel: {channel}");
    }

    public void SetSubChannel(string subChannel)
    {
        lock (_gate) _ads.SubChannel = subChannel ?? "";
        Log($"sub-channel: {subChannel}");
    }

    /// <summary>Custom data reported with every ad (callback information "custom_rule").</summary>
    public void SetCustomMap(IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate) _ads.SetCustomMap(map);
        Log($"custom map: {map.Count} entries");
    }

    /// <summary>Custom data reported with the placement's ads, over the network-wide map.</summary>
    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, object> map)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate) _ads.SetPlacementCustomData(placementId, map);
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
        lock (_gate) _downloads.Listener = listener;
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


    private void CompleteInit(bool test, string? failure, IAdInitListener listener)
    {
        if (failure != null)
        {
            if (_initState != AdInitState.Initialized) _initState = AdInitState.Failed;
            Log($"init failed: {failure}");
            Deliver(() => listener.initFail(failure));
            return;
        }
        _initState = AdInitState.Initialized;
        _ads.TestMode = test;
        Log("init succeeded");
        Deliver(listener.initSuccess);
        foreach (var p in _placements.Values) p.NetworkUp();
    }

    // ---- the placement kinds' calls -------------------------------------------------------------------------

    internal bool IsReady(AdKind kind, string placementId)
    {
        lock (_gate) return Find(kind, placementId)?.State == LoadState.Ready;
    }

    internal string CheckStatus(AdKind kind, string placementId)
    {
        lock (_gate) return LoadMachine.StatusOf(Find(kind, placementId));
    }

    internal void Load(AdKind kind, string placementId, IReadOnlyDictionary<string, object>? extra,
        string defaultAdSource = "", double timeoutSeconds = double.PositiveInfinity)
    {
        placementId ??= "";
        if (!(timeoutSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "load timeout must be 0 or more seconds");
        lock (_gate)
        {
            Log($"load {kind} {placementId}");
            var kindObject = KindObject(kind);
            if (placementId.Length == 0 || _initState != AdInitState.Initialized)
            {
                var failure = AdArgs.Failure(_ads.Bare(kind, placementId), placementId.Length == 0 ? AdErrors.InvalidPlacement : AdErrors.NotInitialized);
                After(0, () => Emit(kindObject, R.LoadFailed, failure));
                return;
            }
            var p = Get(kind, placementId);
            if (kind == AdKind.Banner) p.Size = CallMaps.Size(extra, AdKeys.BannerSize, s_defaultBannerSize, _host);
            p.Request(defaultAdSource ?? "", timeoutSeconds);
        }
    }

    internal void SetAutoLoad(AdKind kind, IReadOnlyList<string> placementIds, bool on)
    {
        ArgumentNullException.ThrowIfNull(placementIds);
        lock (_gate)
        {
            foreach (string id in placementIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                Log($"{(on ? "auto-load" : "stop auto-load")} {kind} {id}");
                var p = Get(kind, id);
                if (on) p.StartAutoLoad();
                else p.StopAutoLoad();
            }
        }
    }

    internal void Show(AdKind kind, string placementId, IReadOnlyDictionary<string, object>? extra)
    {
        placementId ??= "";
        lock (_gate)
        {
            Log($"show {kind} {placementId}");
            var kindObject = KindObject(kind);
            if (Find(kind, placementId) is not { Ad: { } ready } p)
            {
                Log($"{kind} {placementId}: nothing ready");
                var notReady = AdArgs.Failure(_ads.Bare(kind, placementId), AdErrors.NotReady);
                After(0, () => Emit(kindObject, R.ShowFailed, notReady));
                return;
            }
            if (OnScreen != null)
            {
                // The ad stays loaded: it was never shown.
                FullScreenShow.ReportFailure(_host, kindObject, AdArgs.Failure(ready, AdErrors.AdShowing));
                return;
            }
            _screen = FullScreenShow.Start(_host, kindObject, placementId, p.Take(CallMaps.Scenario(extra)));
        }
    }

    internal void ShowBanner(string placementId, BannerPosition position, IReadOnlyDictionary<string, object>? extra)
    {
        lock (_gate)
        {
            Log($"show Banner {placementId} at {position}");
            if (TakeReady(AdKind.Banner, placementId) is not { } p) return;
            var ad = p.Take(CallMaps.Scenario(extra));
            _banner?.Remove();
            _banner = new BannerMachine(_host, _ads, Banner, p.PlacementId, position, p.Size, ad).Show();
        }
    }

    internal void ClearBanner(string placementId)
    {
        lock (_gate)
        {
            Log($"clear Banner {placementId}");
            if (_banner?.PlacementId == placementId) _banner.Remove();
            Find(AdKind.Banner, placementId)?.Drop();
        }
    }

    internal void SetBannerVisible(string placementId, bool visible)
    {
        lock (_gate)
        {
            Log($"{(visible ? "reshow" : "hide")} Banner {placementId}");
            if (_banner?.PlacementId == placementId) _banner.SetVisible(visible);
        }
    }

    internal void RenderNative(string placementId, AdRect frame)
    {
        lock (_gate)
        {
            Log($"render Native {placementId}");
            if (TakeReady(AdKind.Native, placementId) is not { } p) return;
            var ad = p.Take("");
            _native?.Remove();
            _native = new NativeMachine(_host, Native, p.PlacementId, frame, ad).Play();
        }
    }

    internal void ClearNativeView(string placementId)
    {
        lock (_gate)
        {
            Log($"clear Native view {placementId}");
            if (_native?.PlacementId == placementId) _native.Remove();
        }
    }

    // ---- the viewer -----------------------------------------------------------------------------------------

    internal bool TryGetShowing(out AdShowing showing)
    {
        lock (_gate) return Found(OnScreen?.Snapshot(), out showing);
    }

    /// <summary>
    /// Raised on the caller's thread after each viewer call that did something: what the person decided, so that a
    /// recording of the game can give the same decisions back.
    /// </summary>
    public event Action<ViewerAction>? ViewerActed;

    private bool Acted(bool done, ViewerAction action)
    {
        if (done) ViewerActed?.Invoke(action);
        return done;
    }

    internal bool ViewerClose()
    {
        bool done;
        lock (_gate) done = OnScreen?.CloseByViewer() == true;
        return Acted(done, ViewerAction.Close);
    }

    internal bool ViewerClick()
    {
        bool done;
        lock (_gate) done = Clicked(OnScreen?.Click());
        return Acted(done, ViewerAction.Click);
    }

    internal bool TryGetBanner(out BannerView banner)
    {
        lock (_gate) return Found(BannerOnScreen?.View, out banner);
    }

    internal bool ViewerClickBanner()
    {
        bool done;
        lock (_gate) done = Clicked(BannerOnScreen?.Click());
        return Acted(done, ViewerAction.ClickBanner);
    }

    internal bool ViewerCloseBanner()
    {
        bool done;
        lock (_gate) done = BannerOnScreen?.CloseByViewer() == true;
        return Acted(done, ViewerAction.CloseBanner);
    }

    internal bool TryGetNative(out NativeView view)
    {
        lock (_gate) return Found(NativeOnScreen?.View, out view);
    }

    internal bool ViewerClickNative()
    {
        bool done;
        lock (_gate) done = Clicked(NativeOnScreen?.Click());
        return Acted(done, ViewerAction.ClickNative);
    }

    internal bool ViewerCloseNative()
    {
        bool done;
        lock (_gate) done = NativeOnScreen?.CloseByViewer() == true;
        return Acted(done, ViewerAction.CloseNative);
    }

    internal bool IsConsentDialogShown { get { lock (_gate) return _consentDialog; } }

    internal bool AnswerConsent(ConsentLevel level)
    {
        lock (_gate)
        {
            if (!_consentDialog) return false;
            _consentDialog = false;
            _consent = level;
            Log($"consent given by the viewer: {level}");
            return true;
        }
    }

    private FullScreenShow? OnScreen => _screen is { IsOnScreen: true } s ? s : null;
    private BannerMachine? BannerOnScreen => _banner is { IsOnScreen: true } b ? b : null;
    private NativeMachine? NativeOnScreen => _native is { IsOnScreen: true } n ? n : null;

    private static bool Found<T>(T? value, out T found) where T : struct
    {
        found = value ?? default;
        return value.HasValue;
    }

    /// <summary>A click on an ad opens the advertised app's download.</summary>
    private bool Clicked(AdEventArgs? clicked)
    {
        if (clicked == null) return false;
        _downloads.Start(clicked);
        return true;
    }

    // ---- placements -----------------------------------------------------------------------------------------

    private AdPlacements KindObject(AdKind kind) => kind switch
    {
        AdKind.Splash => Splash,
        AdKind.Banner => Banner,
        AdKind.Interstitial => Interstitial,
        AdKind.RewardedVideo => RewardedVideo,
        AdKind.Native => Native,
        AdKind.AutoRewardedVideo => AutoRewardedVideo,
        _ => AutoInterstitial,
    };

    private LoadMachine? Find(AdKind kind, string? placementId) =>
        _placements.TryGetValue((kind, placementId ?? ""), out var p) ? p : null;

    private LoadMachine Get(AdKind kind, string placementId)
    {
        if (!_placements.TryGetValue((kind, placementId), out var p))
            _placements[(kind, placementId)] = p = new LoadMachine(_host, _ads, KindObject(kind), placementId);
        return p;
    }

    /// <summary>The placement holding a ready ad for a view; null, logged, when it holds none.</summary>
    private LoadMachine? TakeReady(AdKind kind, string? placementId)
    {
        if (Find(kind, placementId) is { Ad: not null } p) return p;
        Log($"{kind} {placementId}: nothing ready");
        return null;
    }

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

    /// <summary>Queues the event for delivery, if the kind has it. Worker only.</summary>
    private void Emit(AdPlacements kind, AdEventRole role, AdEventArgs args)
    {
        if (!kind.Has(role)) return;
        Log($"{kind} {args.PlacementId}: {role}{(args.ErrorCode.Length > 0 ? " " + args.ErrorCode : "")}");
        Deliver(() => kind.Raise(role, args));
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
            _placements.Clear();
            _ads.Clear();
            _initState = AdInitState.NotInitialized;
            _consent = ConsentLevel.NotYetGiven;
            _consentDialog = false;
            _downloads.Listener = null;
            _screen = null;
            _banner = null;
            _native = null;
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

    /// <summary>The network as its machines see it.</summary>
    private sealed class ServingHost(AdSimulation network) : IServingHost
    {
        public double Now => network._clock();
        public AdSettings Settings => network._settings;
        public ViewerMode ViewerMode => network._viewerMode;
        public bool IsInitialized => network._initState == AdInitState.Initialized;
        public void After(double delay, Action step) => network.After(delay, step);
        public bool Roll(double chance) => network._rng.NextDouble() < chance;
        public double NextDouble() => network._rng.NextDouble();
        public void Emit(AdPlacements kind, AdEventRole role, AdEventArgs args) => network.Emit(kind, role, args);
        public void Deliver(Action delivery) => network.Deliver(delivery);
        public void Log(string line) => network.Log(line);
    }
}
