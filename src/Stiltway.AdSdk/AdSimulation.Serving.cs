/*
 * Plays the ad network for the simulator: it loads ads, puts them on screen, runs banner
 * refreshes, native playback and app downloads, and answers what the viewer does. A load draws its
 * outcome at once, then schedules the steps through After; when an ad arrives its Placement turns
 * Ready, and showing it moves the ad into a Session, BannerSlot or NativeSlot and empties the
 * placement. Scheduled steps are not cancelled. Each one that depends on a placement or slot
 * compares the token or object it captured with the current one and does nothing if they differ.
 * Events leave through Emit, which drops roles the ad kind lacks and hands the rest to Deliver.
 */
using System.Text.Json;
using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk;

// The simulated network behind the calls: loads through ad sources, ads on screen, banners, native views,
// automatic loading and app downloads. Everything here runs under _gate; the bodies passed to After run
// later on the worker thread, where Emit and Deliver queue the events for delivery.
public sealed partial class AdSimulation
{
    /// <summary>Seconds an auto-loading placement waits after a failed load before it tries again.</summary>
    public const double AutoRetrySeconds = 5;

    /// <summary>
    /// 24 MiB, 25,165,824 bytes; StartDownload reports it as the total and half of it, 12,582,912,
    /// as the progress at the halfway step.
    /// </summary>
    private const long DownloadBytes = 24L * 1024 * 1024;
    private const string DownloadFile = "stiltway_test_app.apk";
    private const string DownloadApp = "Stiltway Test App";
    private static readonly AdSize s_defaultBannerSize = new(320, 50);

    /// <summary>
    /// StartLoad moves a placement from Empty to Loading; the request then ends in Ready with an
    /// ad, or back in Empty on failure or timeout. Drop returns it to Empty from any state.
    /// </summary>
    private enum LoadState { Empty, Loading, Ready }
    /// <summary>
    /// EndVideo moves Playing to Ended, or through PlayingAgain first when a rewarded video gets a
    /// second round. A splash stays in Playing until it closes.
    /// </summary>
    private enum Phase { Playing, PlayingAgain, Ended }

    /// <summary>
    /// What is known about one ad kind and placement id. It is created on first use by Get and
    /// stays in _placements after its ad is shown, so the auto-load flag and banner size carry over
    /// to the next load.
    /// </summary>
    private sealed class Placement(AdPlacements kind, string id)
    {
        public readonly AdPlacements Kind = kind;
        public readonly string Id = id;
        public LoadState State;
        /// <summary>Bumped by every new load, use or clear, so steps of an older request fall silent.</summary>
        public int Token;
        /// <summary>
        /// Set together with Ready and null in the other states; the show methods test both before
        /// they use it.
        /// </summary>
        public AdCallbackInfo? Ad;
        public bool AutoLoad;
        /// <summary>
        /// Banner size taken from the latest Load call. Drop leaves it alone, so ShowBanner can
        /// still use it for an ad that auto-loading fetched afterwards.
        /// </summary>
        public AdSize Size;
    }

    /// <summary>A full-screen ad (splash, interstitial, rewarded video) on screen.</summary>
    private sealed class Session(AdPlacements kind, string placementId, AdCallbackInfo ad, double start, double length)
    {
        public readonly AdPlacements Kind = kind;
        /// <summary>
        /// Shared by the events of this showing; events that need other values, such as IsRewarded,
        /// take a copy with "with" so that this one stays unchanged.
        /// </summary>
        public readonly AdEventArgs Args = new() { PlacementId = placementId, CallbackInfo = ad };
        public readonly double Length = length;
        /// <summary>
        /// Moved forward when a play-again video starts and again when playback ends, so
        /// TryGetShowing measures elapsed time within the current phase and not since the ad
        /// appeared.
        /// </summary>
        public double PhaseStart = start;
        public Phase Phase;
        /// <summary>
        /// Set once a rewarded video has played to its end and kept through a play-again round, so
        /// the close event reports the reward even if the second video is cut short.
        /// </summary>
        public bool Rewarded;
    }

    /// <summary>
    /// The banner on screen. A new object is made for each ShowBanner, even for the same placement,
    /// because pending impressions and refreshes recognise their banner by reference.
    /// </summary>
    private sealed class BannerSlot(string placementId, BannerPosition position, AdSize size, AdCallbackInfo ad)
    {
        public readonly string PlacementId = placementId;
        public readonly BannerPosition Position = position;
        public readonly AdSize Size = size;
        /// <summary>
        /// Replaced by each filled refresh, so later clicks and closes report the ad now on view
        /// and not the first one.
        /// </summary>
        public AdCallbackInfo Ad = ad;
        /// <summary>
        /// A hidden banner keeps its slot and its refresh timer, but it requests no new ads and
        /// cannot be clicked or closed by the viewer.
        /// </summary>
        public bool Visible = true;
    }

    /// <summary>
    /// The native ad on view. As with banners, pending playback steps compare this object by
    /// reference, so replacing or clearing it stops the rest of its video events.
    /// </summary>
    private sealed class NativeSlot(string placementId, AdRect frame, AdCallbackInfo ad)
    {
        public readonly string PlacementId = placementId;
        public readonly AdRect Frame = frame;
        public readonly AdCallbackInfo Ad = ad;
    }

    private readonly record struct Source(int FirmId, string Name, string Id, bool Bidding);

    private static readonly Source s_biddingSource = new(66, "Simulated Bidding", "sim_bid_1", true);
    /// <summary>
    /// Appears in the source events of an unfilled load, where it is tried and fails; it does not
    /// serve an ad.
    /// </summary>
    private static readonly Source s_waterfallSource = new(35, "Simulated Network", "sim_wf_1", false);
    /// <summary>
    /// Serves the ad when bidding finds no fill and the caller named a default ad source. Only
    /// whether a name was given matters; the name itself is not used.
    /// </summary>
    private static readonly Source s_defaultSource = new(0, "Default Source", "default", false);

    /// <summary>
    /// Keyed by kind and id together, so the same id used for two ad kinds gives two independent
    /// placements.
    /// </summary>
    private readonly Dictionary<(AdKind, string), Placement> _placements = new();
    private readonly List<Action> _outbox = new();
    private readonly List<Action> _delivering = new();
    private readonly Dictionary<string, object> _customMap = new();
    private readonly Dictionary<string, Dictionary<string, object>> _placementCustom = new();

    private AdInitState _initState;
    private bool _testMode;
    private string _channel = "";
    private string _subChannel = "";
    private ConsentLevel _consent;
    private bool _consentDialog;
    private IAdDownloadListener? _downloadListener;
    /// <summary>
    /// At most one full-screen ad is up at a time; Show refuses a second while this is set. Setting
    /// it to null also turns the session's remaining EndVideo and CloseSession steps into no-ops.
    /// </summary>
    private Session? _session;
    private BannerSlot? _banner;
    private NativeSlot? _native;
    private int _requests;
    private int _shows;

    /// <summary>
    /// Puts the state behind the calls back to its starting values. The counters restart too, so
    /// the next ids are req-000001 and show-000001.
    /// </summary>
    private void ClearSimulation()
    {
        _placements.Clear();
        _customMap.Clear();
        _placementCustom.Clear();
        _initState = AdInitState.NotInitialized;
        _testMode = false;
        _channel = _subChannel = "";
        _consent = ConsentLevel.NotYetGiven;
        _consentDialog = false;
        _downloadListener = null;
        _session = null;
        _banner = null;
        _native = null;
        _requests = _shows = 0;
    }

    // ---- initialisation -------------------------------------------------------------------------------------

    private void CompleteInit(bool test, string? failure, IAdInitListener listener)
    {
        if (failure != null)
        {
            // A failed repeat of the initialisation does not take down a network that is already
            // up; only the listener hears of it.
            if (_initState != AdInitState.Initialized) _initState = AdInitState.Failed;
            Log($"init failed: {failure}");
            Deliver(() => listener.initFail(failure));
            return;
        }
        _initState = AdInitState.Initialized;
        // Has to be set before the loads below start, because Bare copies it into the ad info that
        // StartLoad builds.
        _testMode = test;
        Log("init succeeded");
        Deliver(listener.initSuccess);
        // Starts the placements that were set to auto-load before the network was up. StartLoad
        // must not add to _placements here, as adding an entry while looping over the values would
        // make the enumeration throw.
        foreach (var p in _placements.Values)
            if (p.AutoLoad && p.State == LoadState.Empty) StartLoad(p);
    }

    // ---- loading --------------------------------------------------------------------------------------------

    internal bool IsReady(AdKind kind, string placementId)
    {
        lock (_gate) return Find(kind, placementId)?.State == LoadState.Ready;
    }

    /// <summary>
    /// Returns JSON with isLoading and isReady, plus adInfo when an ad is held. An unknown
    /// placement reports false for both and is not created by asking.
    /// </summary>
    internal string CheckStatus(AdKind kind, string placementId)
    {
        lock (_gate)
        {
            var p = Find(kind, placementId);
            var status = new Dictionary<string, object>
            {
                ["isLoading"] = p?.State == LoadState.Loading,
                ["isReady"] = p?.State == LoadState.Ready,
            };
            if (p?.State == LoadState.Ready && p.Ad != null) status["adInfo"] = p.Ad.ToDictionary();
            return JsonSerializer.Serialize(status);
        }
    }

    internal void Load(AdKind kind, string placementId, IReadOnlyDictionary<string, object>? extra,
        string defaultAdSource = "", double timeoutSeconds = double.PositiveInfinity)
    {
        placementId ??= "";
        // Written as a negated comparison so that NaN is refused along with negative values.
        // Infinity passes and means no timeout.
        if (!(timeoutSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "load timeout must be 0 or more seconds");
        lock (_gate)
        {
            Log($"load {kind} {placementId}");
            var kindObject = KindObject(kind);
            if (placementId.Length == 0 || _initState != AdInitState.Initialized)
            {
                // Refused before Get is called, so a bad or early request leaves no placement
                // behind. An empty id is reported ahead of missing initialisation when both apply.
                // The failure arrives as a scheduled event, not as an exception.
                var failure = Failure(Bare(kind, placementId), placementId.Length == 0 ? AdErrors.InvalidPlacement : AdErrors.NotInitialized);
                After(0, () => Emit(kindObject, R.LoadFailed, failure));
                return;
            }
            var p = Get(kind, placementId);
            // Runs before the state is checked, so a repeated call changes the size the banner
            // will be shown at even when no new request is made.
            if (kind == AdKind.Banner) p.Size = SizeFrom(extra, AdKeys.BannerSize, s_defaultBannerSize);
            switch (p.State)
            {
                // The request already under way answers for both calls; the new default source and
                // timeout are ignored.
                case LoadState.Loading:
                    Log($"{kind} {placementId} is already loading");
                    return;
                case LoadState.Ready:
                    // Already holding an ad: report it again rather than leave the caller waiting.
                    int token = p.Token;
                    // The token check keeps this repeat quiet if the ad was shown or cleared
                    // before the step ran.
                    After(0, () => { if (p.Token == token && p.Ad != null) Emit(p.Kind, R.Loaded, Args(p.Id, p.Ad)); });
                    return;
            }
            StartLoad(p, defaultAdSource ?? "", timeoutSeconds);
        }
    }

    /// <summary>
    /// One request: a bidding source is asked first; when it fills it also serves the ad, otherwise the waterfall source is
    /// tried and fails. Every outcome is drawn now, so the run depends only on the seed and the order of calls.
    /// </summary>
    private void StartLoad(Placement p, string defaultAdSource = "", double timeoutSeconds = double.PositiveInfinity)
    {
        var settings = _settings;
        // Taking a new token makes the steps of any earlier request stale; the steps scheduled
        // below capture this value.
        int token = ++p.Token;
        p.State = LoadState.Loading;
        p.Ad = null;
        string request = $"req-{++_requests:D6}";
        double latency = settings.LoadLatency;
        // The order of draws is part of the seeded result: network error, then fill, then price. A
        // network error skips the fill draw, so such a load uses two random numbers and others use
        // three. Adding, removing or reordering a draw changes every later outcome for the same
        // seed.
        bool networkError = Roll(settings.LoadFailRate);
        bool filled = !networkError && Roll(settings.FillRate);
        // Between 0.50 and 20.50. It is drawn even when nothing fills, and a default-source ad
        // also uses it.
        double price = Math.Round(0.5 + _rng.NextDouble() * 20, 2);
        var loader = filled ? s_biddingSource : s_waterfallSource;
        // Three results are possible: bidding serves when filled, the default source serves when
        // bidding did not fill and a default was named, and otherwise nobody does. After a network
        // error not even the default source is used, so ad stays null.
        var server = filled ? s_biddingSource : defaultAdSource.Length > 0 && !networkError ? s_defaultSource : (Source?)null;
        var ad = server is { } s ? Info(p.Kind.Kind, p.Id, s, request, price) : null;

        if (!networkError)
        {
            var bid = Info(p.Kind.Kind, p.Id, s_biddingSource, request, filled ? price : 0);
            var load = Info(p.Kind.Kind, p.Id, loader, request, filled ? price : 0);
            // With a latency of 0.1 s, bidding starts at 0, its result and the source load start
            // both come at 0.05, and the source result comes at 0.1. A default-source ad still
            // shows failed bidding and a failed waterfall load here, although the placement then
            // reports Loaded.
            SourceStep(p, token, 0, R.SourceBiddingStarted, bid, "");
            SourceStep(p, token, latency / 2, filled ? R.SourceBiddingFilled : R.SourceBiddingFailed, bid, filled ? "" : AdErrors.NoFill);
            SourceStep(p, token, latency / 2, R.SourceLoadStarted, load, "");
            SourceStep(p, token, latency, filled ? R.SourceFilled : R.SourceLoadFailed, load, filled ? "" : AdErrors.NoFill);
        }

        // Strictly greater, so a load that takes exactly the timeout still completes. With latency
        // 0.1 and timeout 0.06, the source steps at 0 and 0.05 are reported, the timeout fires at
        // 0.06, and the result is never scheduled.
        if (latency > timeoutSeconds)
        {
            After(timeoutSeconds, () =>
            {
                if (p.Token != token) return;
                // Silences source steps still to come, such as the one due at full latency. It
                // must happen before RetryAutoLoad, which captures the token and would otherwise
                // see its own retry as stale.
                p.Token++;
                p.State = LoadState.Empty;
                Emit(p.Kind, R.LoadTimedOut, Failure(Bare(p.Kind.Kind, p.Id), AdErrors.LoadTimeout));
                RetryAutoLoad(p);
            });
            return;
        }

        string errorCode = networkError ? AdErrors.NetworkError : AdErrors.NoFill;
        After(latency, () =>
        {
            if (p.Token != token) return;
            if (ad != null)
            {
                p.State = LoadState.Ready;
                p.Ad = ad;
                Emit(p.Kind, R.Loaded, Args(p.Id, ad));
                return;
            }
            p.State = LoadState.Empty;
            Emit(p.Kind, R.LoadFailed, Failure(Bare(p.Kind.Kind, p.Id), errorCode));
            RetryAutoLoad(p);
        });
    }

    /// <summary>
    /// Schedules one source event of a request. Kinds without the role are skipped before anything
    /// is scheduled, and the token is checked again when the step runs.
    /// </summary>
    private void SourceStep(Placement p, int token, double delay, AdEventRole role, AdCallbackInfo source, string errorCode)
    {
        if (!p.Kind.Has(role)) return;
        var args = new AdEventArgs
        {
            PlacementId = p.Id,
            CallbackInfo = source,
            SourceInfo = source.ToDictionary(),
            ErrorCode = errorCode,
            ErrorMessage = errorCode.Length == 0 ? "" : AdErrors.MessageFor(errorCode),
        };
        After(delay, () => { if (p.Token == token) Emit(p.Kind, role, args); });
    }

    /// <summary>
    /// Called after the placement has gone back to Empty. Any load, show or clear during the wait
    /// changes the token, so the retry cannot start a second request beside a newer one. While
    /// loads keep failing, each failure schedules the next try.
    /// </summary>
    private void RetryAutoLoad(Placement p)
    {
        if (!p.AutoLoad) return;
        int token = p.Token;
        After(AutoRetrySeconds, () =>
        {
            if (p.AutoLoad && p.Token == token && p.State == LoadState.Empty && _initState == AdInitState.Initialized) StartLoad(p);
        });
    }

    /// <summary>
    /// Turning auto-load on starts a request only for an empty placement, so a loaded or loading
    /// one is kept. Turning it off also discards a ready ad and abandons a running request without
    /// a failure event. Empty ids are skipped.
    /// </summary>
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
                if (on)
                {
                    p.AutoLoad = true;
                    // Before initialisation the load starts once the network is up.
                    if (p.State == LoadState.Empty && _initState == AdInitState.Initialized) StartLoad(p);
                }
                else
                {
                    p.AutoLoad = false;
                    // Also stops a pending retry, through the token, even if auto-load is switched
                    // on again before the wait is over.
                    Drop(p);
                }
            }
        }
    }

    // ---- full-screen ads ------------------------------------------------------------------------------------

    internal void Show(AdKind kind, string placementId, IReadOnlyDictionary<string, object>? extra)
    {
        placementId ??= "";
        lock (_gate)
        {
            Log($"show {kind} {placementId}");
            var kindObject = KindObject(kind);
            var p = Find(kind, placementId);
            if (p is not { State: LoadState.Ready, Ad: not null })
            {
                Log($"{kind} {placementId}: nothing ready");
                var notReady = Failure(Bare(kind, placementId), AdErrors.NotReady);
                After(0, () => Emit(kindObject, R.ShowFailed, notReady));
                return;
            }
            if (_session != null)
            {
                // The ad stays loaded: it was never shown.
                var busy = Failure(p.Ad, AdErrors.AdShowing);
                // Both failures are offered; Emit drops whichever one this kind does not have.
                After(0, () => { Emit(kindObject, R.VideoFailed, busy); Emit(kindObject, R.ShowFailed, busy); });
                return;
            }

            // Copies the ad with its show details before Drop clears p.Ad.
            var ad = p.Ad with { ShowId = $"show-{++_shows:D6}", ScenarioId = Scenario(extra) };
            Drop(p);
            // The next ad is requested as soon as this one is taken, even if this one then fails
            // to play. StartLoad draws its random numbers before the play-failure draw below, so
            // swapping the two would change seeded runs.
            if (p.AutoLoad) StartLoad(p);

            var settings = _settings;
            // A splash cannot fail to play and uses up no random number here. For other kinds a
            // failed ad is spent: the placement was already emptied, and no session is opened.
            if (kind != AdKind.Splash && Roll(settings.PlayFailRate))
            {
                var failed = Failure(ad, AdErrors.PlayFailed);
                After(0, () => { Emit(kindObject, R.VideoFailed, failed); Emit(kindObject, R.ShowFailed, failed); });
                return;
            }

            var session = new Session(kindObject, placementId, ad, _clock(), LengthOf(kind, settings));
            _session = session;
            After(0, () => { Emit(kindObject, R.Shown, session.Args); Emit(kindObject, R.VideoStarted, session.Args); });
            if (kind == AdKind.Splash)
            {
                // A splash closes by itself after its length in either viewer mode and does not go
                // through EndVideo.
                After(session.Length, () => CloseSession(session));
                return;
            }
            // With video=5 and close:2, the session closes unrewarded at 2 s and the end step at 5
            // s finds another session or none and does nothing. A close time equal to or above the
            // length, including infinity for "watch", schedules no early close, so the video ends
            // and is rewarded.
            After(session.Length, () => EndVideo(session));
            if (IsRewarded(kind) && _viewerMode == ViewerMode.Auto && settings.ViewerCloseAfter < session.Length)
                After(settings.ViewerCloseAfter, () => CloseSession(session));
        }
    }

    /// <summary>
    /// Handles the end of both the first video and the play-again one. The reward is given on
    /// reaching the end, before the close, and only the first video can lead to another round.
    /// Interstitials skip the reward part and go straight to Ended.
    /// </summary>
    private void EndVideo(Session session)
    {
        if (_session != session || session.Phase == Phase.Ended) return;
        var kind = session.Kind;
        bool again = session.Phase == Phase.PlayingAgain;
        Emit(kind, again ? R.PlayAgainEnded : R.VideoEnded, session.Args);
        if (IsRewarded(kind.Kind))
        {
            session.Rewarded = true;
            Emit(kind, again ? R.PlayAgainRewarded : R.Rewarded, session.Args with { IsRewarded = true });
            if (!again && Roll(_settings.PlayAgainRate))
            {
                session.Phase = Phase.PlayingAgain;
                session.PhaseStart = _clock();
                if (!Roll(_settings.PlayFailRate))
                {
                    Emit(kind, R.PlayAgainStarted, session.Args);
                    // Plays for the same length as the first video. The early-close time of the
                    // automatic viewer is not applied to this round.
                    After(session.Length, () => EndVideo(session));
                    return;
                }
                // A second video that fails to play ends the session as a finished one; the reward
                // from the first video stands.
                Emit(kind, R.PlayAgainFailed, Failure(session.Args.CallbackInfo, AdErrors.PlayFailed));
            }
        }
        session.Phase = Phase.Ended;
        session.PhaseStart = _clock();
        // With any other viewer mode the finished ad stays in _session, and keeps blocking Show,
        // until ViewerClose is called.
        if (_viewerMode == ViewerMode.Auto) CloseSession(session);
    }

    /// <summary>
    /// The check lets the early-close and normal-close paths both be scheduled while just one
    /// Closed event results.
    /// </summary>
    private void CloseSession(Session session)
    {
        if (_session != session) return;
        _session = null;
        Emit(session.Kind, R.Closed, session.Args with { IsRewarded = session.Rewarded });
    }

    /// <summary>
    /// An interstitial can be closed only after it has played out; splashes and rewarded videos can
    /// be closed at any time, in which case an unfinished first video gives no reward.
    /// </summary>
    private static bool CanClose(Session session) =>
        session.Kind.Kind is not (AdKind.Interstitial or AdKind.AutoInterstitial) || session.Phase == Phase.Ended;

    private static double LengthOf(AdKind kind, AdSettings settings) => kind switch
    {
        AdKind.Splash => settings.SplashSeconds,
        AdKind.Interstitial or AdKind.AutoInterstitial => settings.InterstitialSeconds,
        _ => settings.VideoSeconds,
    };

    private static bool IsRewarded(AdKind kind) => kind is AdKind.RewardedVideo or AdKind.AutoRewardedVideo;

    // ---- banner and native ----------------------------------------------------------------------------------

    internal void ShowBanner(string placementId, BannerPosition position, IReadOnlyDictionary<string, object>? extra)
    {
        lock (_gate)
        {
            Log($"show Banner {placementId} at {position}");
            var p = Find(AdKind.Banner, placementId ?? "");
            // An unready banner is only logged; unlike Show, no failure event is raised.
            if (p is not { State: LoadState.Ready, Ad: not null })
            {
                Log($"Banner {placementId}: nothing ready");
                return;
            }
            var ad = p.Ad with { ShowId = $"show-{++_shows:D6}", ScenarioId = Scenario(extra) };
            Drop(p);
            var slot = new BannerSlot(p.Id, position, p.Size, ad);
            // Takes over from any banner already on screen. The old one gets no close event, and
            // its refresh chain stops at the next tick because the slot no longer matches.
            _banner = slot;
            After(0, () => { if (_banner == slot) Emit(Banner, R.Impressed, Args(slot.PlacementId, ad)); });
            ScheduleRefresh(slot);
        }
    }

    /// <summary>
    /// Schedules a single tick; RefreshBanner calls this again after each one, which keeps the
    /// chain going. An interval of 0 starts no chain.
    /// </summary>
    private void ScheduleRefresh(BannerSlot slot)
    {
        double every = _settings.BannerRefreshSeconds;
        if (every > 0) After(every, () => RefreshBanner(slot));
    }

    private void RefreshBanner(BannerSlot slot)
    {
        // Ends the chain for a banner that was closed, cleared or replaced.
        if (_banner != slot) return;
        if (slot.Visible)
        {
            string request = $"req-{++_requests:D6}";
            // A failed load roll skips the fill roll, while the price is drawn either way. Both
            // kinds of miss are reported as no fill, and the current ad stays up.
            bool filled = !Roll(_settings.LoadFailRate) && Roll(_settings.FillRate);
            double price = Math.Round(0.5 + _rng.NextDouble() * 20, 2);
            if (filled)
            {
                slot.Ad = Info(AdKind.Banner, slot.PlacementId, s_biddingSource, request, price) with { ShowId = $"show-{++_shows:D6}" };
                Emit(Banner, R.AutoRefreshed, Args(slot.PlacementId, slot.Ad));
            }
            else Emit(Banner, R.AutoRefreshFailed, Failure(slot.Ad, AdErrors.NoFill));
        }
        // Outside the visibility test, so a hidden banner goes on ticking and can refresh again
        // once it is shown.
        ScheduleRefresh(slot);
    }

    /// <summary>
    /// Takes the banner off screen if it belongs to this placement and also discards an ad loaded
    /// for it or a load in progress, without raising an event.
    /// </summary>
    internal void ClearBanner(string placementId)
    {
        lock (_gate)
        {
            Log($"clear Banner {placementId}");
            if (_banner?.PlacementId == placementId) _banner = null;
            if (Find(AdKind.Banner, placementId ?? "") is { } p) Drop(p);
        }
    }

    internal void SetBannerVisible(string placementId, bool visible)
    {
        lock (_gate)
        {
            Log($"{(visible ? "reshow" : "hide")} Banner {placementId}");
            if (_banner is { } slot && slot.PlacementId == placementId) slot.Visible = visible;
        }
    }

    internal void RenderNative(string placementId, AdRect frame)
    {
        lock (_gate)
        {
            Log($"render Native {placementId}");
            var p = Find(AdKind.Native, placementId ?? "");
            if (p is not { State: LoadState.Ready, Ad: not null })
            {
                Log($"Native {placementId}: nothing ready");
                return;
            }
            var ad = p.Ad with { ShowId = $"show-{++_shows:D6}" };
            Drop(p);
            var slot = new NativeSlot(p.Id, frame, ad);
            _native = slot;
            var args = Args(p.Id, ad);
            After(0, () => { if (_native == slot) { Emit(Native, R.Impressed, args); Emit(Native, R.VideoStarted, args); } });
            double length = _settings.VideoSeconds;
            // Reports progress at each whole second before the end. A 5 s video gives 0.2, 0.4,
            // 0.6 and 0.8, then 1 from the final step below; a 2.5 s one gives 0.4, 0.8 and 1. A
            // video of 1 s or less gets only the final step.
            for (int second = 1; second < length; second++)
            {
                var progress = args with { Progress = second / length };
                After(second, () => { if (_native == slot) Emit(Native, R.VideoProgress, progress); });
            }
            var done = args with { Progress = 1 };
            After(length, () => { if (_native == slot) { Emit(Native, R.VideoProgress, done); Emit(Native, R.VideoEnded, args); } });
        }
    }

    /// <summary>
    /// Removes the view alone; an ad loaded for the placement stays ready.
    /// </summary>
    internal void ClearNativeView(string placementId)
    {
        lock (_gate)
        {
            Log($"clear Native view {placementId}");
            if (_native?.PlacementId == placementId) _native = null;
        }
    }

    // ---- the viewer -----------------------------------------------------------------------------------------

    internal bool TryGetShowing(out AdShowing showing)
    {
        lock (_gate)
        {
            if (_session is not { } session)
            {
                showing = default;
                return false;
            }
            double elapsed = Math.Max(0, _clock() - session.PhaseStart);
            double remaining = session.Phase == Phase.Ended ? 0 : Math.Max(0, session.Length - elapsed);
            showing = new AdShowing(session.Kind.Kind, session.Args.PlacementId, elapsed, remaining,
                CanClose(session), session.Phase == Phase.PlayingAgain, session.Phase == Phase.Ended);
            return true;
        }
    }

    /// <summary>
    /// Returns false when nothing is on screen or the ad may not be closed yet. Clearing the
    /// session here makes the pending EndVideo do nothing, so closing a rewarded video early earns
    /// no reward.
    /// </summary>
    internal bool ViewerClose()
    {
        lock (_gate)
        {
            if (_session is not { } session || !CanClose(session)) return false;
            // Off the screen at once; the close event follows like every other event.
            _session = null;
            Log($"viewer closed {session.Kind} {session.Args.PlacementId}");
            After(0, () => Emit(session.Kind, R.Closed, session.Args with { IsRewarded = session.Rewarded }));
            return true;
        }
    }

    internal bool ViewerClick()
    {
        lock (_gate)
        {
            if (_session is not { } session) return false;
            var role = session.Phase == Phase.PlayingAgain ? R.PlayAgainClicked : R.Clicked;
            After(0, () => Emit(session.Kind, role, session.Args));
            StartDownload(session.Args);
            return true;
        }
    }

    internal bool TryGetBanner(out BannerView banner)
    {
        lock (_gate)
        {
            banner = _banner is { } b ? new BannerView(b.PlacementId, b.Position, b.Size, b.Visible) : default;
            return _banner != null;
        }
    }

    /// <summary>
    /// Returns false for a missing or hidden banner. The arguments are built now, so the click
    /// reports the ad that was on view even if a refresh replaces it before delivery.
    /// </summary>
    internal bool ViewerClickBanner()
    {
        lock (_gate)
        {
            if (_banner is not { Visible: true } slot) return false;
            var args = Args(slot.PlacementId, slot.Ad);
            After(0, () => Emit(Banner, R.Clicked, args));
            StartDownload(args);
            return true;
        }
    }

    internal bool ViewerCloseBanner()
    {
        lock (_gate)
        {
            if (_banner is not { Visible: true } slot) return false;
            // Dropping the slot also ends the refresh chain. The events below work from the local
            // slot, which outlives the field.
            _banner = null;
            var args = Args(slot.PlacementId, slot.Ad);
            After(0, () => { Emit(Banner, R.CloseButtonTapped, args); Emit(Banner, R.Closed, args); });
            return true;
        }
    }

    internal bool TryGetNative(out NativeView view)
    {
        lock (_gate)
        {
            view = _native is { } n ? new NativeView(n.PlacementId, n.Frame) : default;
            return _native != null;
        }
    }

    internal bool ViewerClickNative()
    {
        lock (_gate)
        {
            if (_native is not { } slot) return false;
            var args = Args(slot.PlacementId, slot.Ad);
            After(0, () => Emit(Native, R.Clicked, args));
            StartDownload(args);
            return true;
        }
    }

    internal bool ViewerCloseNative()
    {
        lock (_gate)
        {
            if (_native is not { } slot) return false;
            // Stops the remaining playback steps, so a native video closed midway reports no
            // further progress or end.
            _native = null;
            var args = Args(slot.PlacementId, slot.Ad);
            After(0, () => Emit(Native, R.Closed, args));
            return true;
        }
    }

    internal bool IsConsentDialogShown { get { lock (_gate) return _consentDialog; } }

    /// <summary>
    /// Counts only while the dialog is up; otherwise the level is ignored and false is returned.
    /// </summary>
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

    /// <summary>A click opens the advertised app's download: start, halfway, then the outcome the settings choose.</summary>
    private void StartDownload(AdEventArgs clicked)
    {
        // Without a listener no download is simulated. The listener is captured at the click, so
        // this download keeps reporting to it if another is set later, and it runs on even after
        // the ad has closed.
        if (_downloadListener is not { } listener) return;
        string id = clicked.PlacementId;
        var info = clicked.CallbackInfo;
        const long total = DownloadBytes, half = DownloadBytes / 2;
        After(0, () => Deliver(() => listener.onDownloadStart(id, info, total, 0, DownloadFile, DownloadApp)));
        After(0.5, () => Deliver(() => listener.onDownloadUpdate(id, info, total, half, DownloadFile, DownloadApp)));
        // Finish reports completion at 1 s and installation at 1.5 s. Pause and Fail report at 1 s
        // with progress still at half, and nothing follows them.
        switch (_settings.Download)
        {
            case DownloadOutcome.Finish:
                After(1, () => Deliver(() => listener.onDownloadFinish(id, info, total, total, DownloadFile, DownloadApp)));
                After(1.5, () => Deliver(() => listener.onInstalled(id, info, total, total, DownloadFile, DownloadApp)));
                break;
            case DownloadOutcome.Pause:
                After(1, () => Deliver(() => listener.onDownloadPause(id, info, total, half, DownloadFile, DownloadApp)));
                break;
            case DownloadOutcome.Fail:
                After(1, () => Deliver(() => listener.onDownloadFail(id, info, total, half, DownloadFile, DownloadApp)));
                break;
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------------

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

    /// <summary>
    /// Looks up without creating, so status checks and failed shows leave no entry behind; a null
    /// id is treated as empty.
    /// </summary>
    private Placement? Find(AdKind kind, string placementId) =>
        _placements.TryGetValue((kind, placementId ?? ""), out var p) ? p : null;

    private Placement Get(AdKind kind, string placementId)
    {
        if (!_placements.TryGetValue((kind, placementId), out var p))
            _placements[(kind, placementId)] = p = new Placement(KindObject(kind), placementId);
        return p;
    }

    /// <summary>Forgets the placement's ad and silences its pending steps.</summary>
    private static void Drop(Placement p)
    {
        // Raising the token is what stops a running load or a waiting retry; clearing State and Ad
        // alone would let its result fill the placement later.
        p.Token++;
        p.State = LoadState.Empty;
        p.Ad = null;
    }

    /// <summary>
    /// NextDouble is at least 0 and below 1, so a chance of 0 never succeeds and 1 always does. A
    /// number is drawn in both cases, which keeps the random sequence in step.
    /// </summary>
    private bool Roll(double chance) => _rng.NextDouble() < chance;

    /// <summary>Queues the event for delivery, if the kind has it. Worker only.</summary>
    private void Emit(AdPlacements kind, AdEventRole role, AdEventArgs args)
    {
        if (!kind.Has(role)) return;
        Log($"{kind} {args.PlacementId}: {role}{(args.ErrorCode.Length > 0 ? " " + args.ErrorCode : "")}");
        Deliver(() => kind.Raise(role, args));
    }

    private static AdEventArgs Args(string placementId, AdCallbackInfo info) => new() { PlacementId = placementId, CallbackInfo = info };

    private static AdEventArgs Failure(AdCallbackInfo info, string code) =>
        new() { PlacementId = info.PlacementId, CallbackInfo = info, ErrorCode = code, ErrorMessage = AdErrors.MessageFor(code) };

    /// <summary>
    /// Ad info with no source or price, for events where no ad exists. Failure reads the placement
    /// id from it, so it must be filled in here.
    /// </summary>
    private AdCallbackInfo Bare(AdKind kind, string placementId) => new()
    {
        PlacementId = placementId, Format = kind, Channel = _channel, SubChannel = _subChannel, IsTestAd = _testMode,
    };

    private AdCallbackInfo Info(AdKind kind, string placementId, Source source, string request, double price) =>
        Bare(kind, placementId) with
        {
            NetworkFirmId = source.FirmId,
            NetworkName = source.Name,
            AdSourceId = source.Id,
            IsHeaderBidding = source.Bidding,
            Ecpm = price,
            Precision = source.Bidding ? "exact" : "estimated",
            RequestId = request,
            CustomRule = CustomRuleFor(placementId),
        };

    /// <summary>
    /// Merges the rules for all placements with those of this one, whose values win: {a:1, b:2}
    /// with {b:3} gives {a:1, b:3}. The result is a new dictionary, so later changes to the rules'
    /// entries do not reach ads already loaded.
    /// </summary>
    private IReadOnlyDictionary<string, object> CustomRuleFor(string placementId)
    {
        bool hasOwn = _placementCustom.TryGetValue(placementId, out var own);
        if (_customMap.Count == 0 && !hasOwn) return AdEventArgs.NoSource;
        var merged = new Dictionary<string, object>(_customMap);
        if (own != null) foreach (var kv in own) merged[kv.Key] = kv.Value;
        return merged;
    }

    private static string Scenario(IReadOnlyDictionary<string, object>? extra) =>
        extra != null && extra.TryGetValue(AdKeys.Scenario, out var v) ? v?.ToString() ?? "" : "";

    /// <summary>
    /// Accepts an AdSize or text such as "320x50", which splits at the lower-case x into 320 and
    /// 50. Zero, negative or unreadable sides, as in "0x50" or "x50", are logged and the fallback
    /// is used; a missing key falls back without a log line.
    /// </summary>
    private AdSize SizeFrom(IReadOnlyDictionary<string, object>? extra, string key, AdSize fallback)
    {
        if (extra == null || !extra.TryGetValue(key, out var v)) return fallback;
        if (v is AdSize size) return size;
        if (v is string text)
        {
            int x = text.IndexOf('x');
            if (x > 0 && int.TryParse(text.AsSpan(0, x), out int w) && int.TryParse(text.AsSpan(x + 1), out int h) && w > 0 && h > 0)
                return new AdSize(w, h);
        }
        Log($"ignoring {key} = {v}: expected an AdSize or \"WxH\"");
        return fallback;
    }
}
