using System.Text.Json;
using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum LoadState { Empty, Loading, Ready }

/// <summary>
/// One placement's ad, loaded through the ad sources. Empty → Loading on a load; Loading → Ready when a source serves an
/// ad, → Empty when none does or the load times out; Ready → Empty when the ad is taken for a show or dropped.
/// Every new load and every drop or timeout bumps the token, so steps scheduled for an older request fall silent.
/// An auto-loading placement loads by itself: when the network comes up, after each show, and
/// <see cref="RetrySeconds"/> after a failed load.
/// </summary>
internal sealed class LoadMachine(IServingHost host, AdInfoFactory ads, AdPlacements kind, string placementId)
{
    public const double RetrySeconds = 5;

    private int _token;

    public AdPlacements Kind => kind;
    public string PlacementId => placementId;
    public LoadState State { get; private set; }
    public bool AutoLoad { get; private set; }

    /// <summary>The ad held while <see cref="LoadState.Ready"/>; null otherwise.</summary>
    public AdCallbackInfo? Ad { get; private set; }

    /// <summary>The size a banner placement was last loaded with.</summary>
    public AdSize Size { get; set; }

    /// <summary>JSON text: {"isLoading":bool,"isReady":bool} plus "adInfo" while ready. Null: a placement never loaded.</summary>
    public static string StatusOf(LoadMachine? p)
    {
        var status = new Dictionary<string, object>
        {
            ["isLoading"] = p?.State == LoadState.Loading,
            ["isReady"] = p?.State == LoadState.Ready,
        };
        if (p?.State == LoadState.Ready && p.Ad != null) status["adInfo"] = p.Ad.ToDictionary();
        return AdJson.Write(status);
    }

    /// <summary>A caller's load: ignored while loading; while ready the held ad is reported again rather than leave the caller waiting.</summary>
    public void Request(string defaultAdSource, double timeoutSeconds)
    {
        switch (State)
        {
            case LoadState.Loading:
                host.Log($"{kind} {placementId} is already loading");
                return;
            case LoadState.Ready:
                int token = _token;
                host.After(0, () => { if (_token == token && Ad != null) host.Emit(kind, R.Loaded, AdArgs.For(placementId, Ad)); });
                return;
        }
        Start(defaultAdSource, timeoutSeconds);
    }

    /// <summary>
    /// Starts a request: the bidding source is asked first; when it fills it also serves the ad, otherwise the waterfall
    /// source is tried and fails. A non-empty <paramref name="defaultAdSource"/> serves what no source filled. A result
    /// later than <paramref name="timeoutSeconds"/> is replaced by the timeout.
    /// </summary>
    public void Start(string defaultAdSource = "", double timeoutSeconds = double.PositiveInfinity)
    {
        var settings = host.Settings;
        int token = ++_token;
        State = LoadState.Loading;
        Ad = null;
        var request = AdRequest.Draw(host, ads, settings);
        double latency = settings.LoadLatency;
        var loader = request.Filled ? AdSource.Bid : AdSource.Waterfall;
        var server = request.Filled ? AdSource.Bid
            : defaultAdSource.Length > 0 && !request.NetworkError ? AdSource.Fallback : (AdSource?)null;
        var ad = server is { } s ? ads.Info(kind.Kind, placementId, s, request.Id, request.Price) : null;

        if (!request.NetworkError)
        {
            double bidPrice = request.Filled ? request.Price : 0;
            var bid = ads.Info(kind.Kind, placementId, AdSource.Bid, request.Id, bidPrice);
            var load = ads.Info(kind.Kind, placementId, loader, request.Id, bidPrice);
            string noFill = request.Filled ? "" : AdErrors.NoFill;
            SourceStep(token, 0, R.SourceBiddingStarted, bid, "");
            SourceStep(token, latency / 2, request.Filled ? R.SourceBiddingFilled : R.SourceBiddingFailed, bid, noFill);
            SourceStep(token, latency / 2, R.SourceLoadStarted, load, "");
            SourceStep(token, latency, request.Filled ? R.SourceFilled : R.SourceLoadFailed, load, noFill);
        }

        if (latency > timeoutSeconds)
        {
            host.After(timeoutSeconds, () =>
            {
                if (_token != token) return;
                _token++;
                BecomeEmpty(R.LoadTimedOut, AdErrors.LoadTimeout);
            });
            return;
        }

        string errorCode = request.NetworkError ? AdErrors.NetworkError : AdErrors.NoFill;
        host.After(latency, () =>
        {
            if (_token != token) return;
            if (ad == null)
            {
                BecomeEmpty(R.LoadFailed, errorCode);
                return;
            }
            State = LoadState.Ready;
            Ad = ad;
            host.Emit(kind, R.Loaded, AdArgs.For(placementId, ad));
        });
    }

    /// <summary>Takes the ready ad for a show, stamped with a new show id and the scenario; an auto-loading placement loads the next at once.</summary>
    public AdCallbackInfo Take(string scenarioId)
    {
        var ad = (Ad ?? throw new InvalidOperationException($"{kind} {placementId} holds no ad")) with
        {
            ShowId = ads.NextShowId(),
            ScenarioId = scenarioId,
        };
        Drop();
        if (AutoLoad) Start();
        return ad;
    }

    /// <summary>Forgets the ad and silences the pending steps.</summary>
    public void Drop()
    {
        _token++;
        State = LoadState.Empty;
        Ad = null;
    }

    /// <summary>Keeps the placement loaded from now on; before the network is up the first load waits for it.</summary>
    public void StartAutoLoad()
    {
        AutoLoad = true;
        if (State == LoadState.Empty && host.IsInitialized) Start();
    }

    public void StopAutoLoad()
    {
        AutoLoad = false;
        Drop();
    }

    public void NetworkUp()
    {
        if (AutoLoad && State == LoadState.Empty) Start();
    }

    private void BecomeEmpty(AdEventRole role, string errorCode)
    {
        State = LoadState.Empty;
        host.Emit(kind, role, AdArgs.Failure(ads.Bare(kind.Kind, placementId), errorCode));
        if (!AutoLoad) return;
        int token = _token;
        host.After(RetrySeconds, () =>
        {
            if (AutoLoad && _token == token && State == LoadState.Empty && host.IsInitialized) Start();
        });
    }

    private void SourceStep(int token, double delay, AdEventRole role, AdCallbackInfo source, string errorCode)
    {
        if (!kind.Has(role)) return;
        var args = new AdEventArgs
        {
            PlacementId = placementId,
            CallbackInfo = source,
            SourceInfo = source.ToDictionary(),
            ErrorCode = errorCode,
            ErrorMessage = errorCode.Length == 0 ? "" : AdErrors.MessageFor(errorCode),
        };
        host.After(delay, () => { if (_token == token) host.Emit(kind, role, args); });
    }
}
