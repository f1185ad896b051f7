namespace Stiltway.AdSdk;

/// <summary>Handler of every ad event. The sender is the placement kind object that raised it (e.g. <see cref="AdNetwork.RewardedVideo"/>).</summary>
public delegate void AdEventHandler(object sender, AdEventArgs e);

/// <summary>The record handed to every ad event handler.</summary>
public sealed record AdEventArgs
{
    internal static readonly IReadOnlyDictionary<string, object> NoSource = System.Collections.ObjectModel.ReadOnlyDictionary<string, object>.Empty;

    public required string PlacementId { get; init; }
    public required AdCallbackInfo CallbackInfo { get; init; }
    /// <summary>Per-source events: the details of the ad source being tried. Empty otherwise.</summary>
    public IReadOnlyDictionary<string, object> SourceInfo { get; init; } = NoSource;
    /// <summary>Failure events: one of <see cref="AdErrors"/>. Empty otherwise.</summary>
    public string ErrorCode { get; init; } = "";
    public string ErrorMessage { get; init; } = "";
    /// <summary>True on reward events, and on a rewarded video's close when the reward was earned.</summary>
    public bool IsRewarded { get; init; }
    /// <summary>Video progress events: the share of the video played, 0..1.</summary>
    public double Progress { get; init; }

    public override string ToString() =>
        ErrorCode.Length == 0 ? PlacementId : $"{PlacementId} error {ErrorCode}: {ErrorMessage}";
}

/// <summary>What the network tells about the ad behind an event: network, source, price, scenario.</summary>
public sealed record AdCallbackInfo
{
    public string PlacementId { get; init; } = "";
    public AdKind Format { get; init; }
    public int NetworkFirmId { get; init; }
    public string NetworkName { get; init; } = "";
    public string AdSourceId { get; init; } = "";
    public bool IsHeaderBidding { get; init; }
    /// <summary>Price per thousand impressions.</summary>
    public double Ecpm { get; init; }
    public string Currency { get; init; } = "USD";
    public string Precision { get; init; } = "estimated";
    public string ScenarioId { get; init; } = "";
    public string RequestId { get; init; } = "";
    /// <summary>Set from the show on; empty for an ad not shown yet.</summary>
    public string ShowId { get; init; } = "";
    public string Channel { get; init; } = "";
    public string SubChannel { get; init; } = "";
    public bool IsTestAd { get; init; }
    /// <summary>The network-wide custom map merged with the placement's custom data.</summary>
    public IReadOnlyDictionary<string, object> CustomRule { get; init; } = AdEventArgs.NoSource;

    /// <summary>A fresh dictionary of every field, for logging as JSON.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var custom = new Dictionary<string, object>(CustomRule.Count);
        foreach (var kv in CustomRule) custom[kv.Key] = kv.Value;
        return new Dictionary<string, object>
        {
            ["placement_id"] = PlacementId,
            ["ad_format"] = Format.ToString(),
            ["network_firm_id"] = NetworkFirmId,
            ["network_name"] = NetworkName,
            ["adsource_id"] = AdSourceId,
            ["adsource_isheaderbidding"] = IsHeaderBidding,
            ["ecpm"] = Ecpm,
            ["publisher_revenue"] = Math.Round(Ecpm / 1000.0, 6),
            ["currency"] = Currency,
            ["precision"] = Precision,
            ["scenario_id"] = ScenarioId,
            ["request_id"] = RequestId,
            ["show_id"] = ShowId,
            ["channel"] = Channel,
            ["sub_channel"] = SubChannel,
            ["is_test"] = IsTestAd,
            ["custom_rule"] = custom,
        };
    }
}

/// <summary>
/// What happened, independent of the kind. Each kind exposes the roles it has as named events (a rewarded video's
/// VideoClosed is <see cref="Closed"/>, its VideoPlayFailed <see cref="VideoFailed"/>), and takes handlers by role
/// through <see cref="AdPlacements.Subscribe"/>.
/// </summary>
public enum AdEventRole
{
    Loaded, LoadFailed, LoadTimedOut,
    Shown, ShowFailed, Closed, CloseButtonTapped, Clicked, Impressed,
    VideoStarted, VideoEnded, VideoFailed, VideoProgress, Rewarded,
    PlayAgainStarted, PlayAgainFailed, PlayAgainEnded, PlayAgainClicked, PlayAgainRewarded,
    AutoRefreshed, AutoRefreshFailed,
    SourceLoadStarted, SourceFilled, SourceLoadFailed, SourceBiddingStarted, SourceBiddingFilled, SourceBiddingFailed,
    Count,
}

/// <summary>Base of the placement kind objects: the handler table and the calls every kind shares.</summary>
public abstract class AdPlacements
{
    private readonly AdEventHandler?[] _handlers = new AdEventHandler?[(int)AdEventRole.Count];
    private readonly ulong _roles;

    private protected AdPlacements(AdSimulation simulation, AdKind kind, params AdEventRole[] roles)
    {
        Simulation = simulation;
        Kind = kind;
        _roles = 1UL << (int)AdEventRole.Loaded | 1UL << (int)AdEventRole.LoadFailed;
        foreach (var r in roles) _roles |= 1UL << (int)r;
    }

    public AdKind Kind { get; }

    /// <summary>The simulation this object belongs to; its calls go there, not to the current one.</summary>
    public AdSimulation Simulation { get; }

    /// <summary>Whether an ad is loaded and unused for the placement. Always asks the network afresh.</summary>
    public bool IsReady(string placementId) => Simulation.IsReady(Kind, placementId);

    public event AdEventHandler? Loaded { add => Add(AdEventRole.Loaded, value); remove => Remove(AdEventRole.Loaded, value); }
    public event AdEventHandler? LoadFailed { add => Add(AdEventRole.LoadFailed, value); remove => Remove(AdEventRole.LoadFailed, value); }

    public override string ToString() => Kind.ToString();

    /// <summary>Whether the kind has the role (as one of its events).</summary>
    public bool Has(AdEventRole role) => role is >= 0 and < AdEventRole.Count && (_roles & (1UL << (int)role)) != 0;

    /// <summary>Adds a handler to the event of the given role, as the named event's add does.</summary>
    public void Subscribe(AdEventRole role, AdEventHandler handler)
    {
        if (!Has(role)) throw new ArgumentException($"{Kind} ads have no {role} event", nameof(role));
        Add(role, handler);
    }

    /// <summary>Removes a handler added by <see cref="Subscribe"/> or by the named event.</summary>
    public void Unsubscribe(AdEventRole role, AdEventHandler handler)
    {
        if (!Has(role)) throw new ArgumentException($"{Kind} ads have no {role} event", nameof(role));
        Remove(role, handler);
    }

    /// <summary>How many handlers the event of the role has now (what a caller leaves behind shows here).</summary>
    public int HandlerCount(AdEventRole role) => Volatile.Read(ref _handlers[(int)role])?.GetInvocationList().Length ?? 0;

    /// <summary>Runs the handlers subscribed at this moment, on the calling thread.</summary>
    internal void Raise(AdEventRole role, AdEventArgs args) => Volatile.Read(ref _handlers[(int)role])?.Invoke(this, args);

    internal void ClearHandlers()
    {
        lock (_handlers) Array.Clear(_handlers);
    }

    private protected void Add(AdEventRole role, AdEventHandler? handler)
    {
        if (handler == null) return;
        lock (_handlers) _handlers[(int)role] = (AdEventHandler?)Delegate.Combine(_handlers[(int)role], handler);
    }

    private protected void Remove(AdEventRole role, AdEventHandler? handler)
    {
        if (handler == null) return;
        lock (_handlers) _handlers[(int)role] = (AdEventHandler?)Delegate.Remove(_handlers[(int)role], handler);
    }
}

/// <summary>A kind whose loads go through ad sources and report each source's attempt and outcome.</summary>
public abstract class SourcedAdPlacements : AdPlacements
{
    private protected SourcedAdPlacements(AdSimulation simulation, AdKind kind, params AdEventRole[] roles)
        : base(simulation, kind, [.. roles, AdEventRole.SourceLoadStarted, AdEventRole.SourceFilled, AdEventRole.SourceLoadFailed,
            AdEventRole.SourceBiddingStarted, AdEventRole.SourceBiddingFilled, AdEventRole.SourceBiddingFailed])
    { }

    public event AdEventHandler? SourceLoadStarted { add => Add(AdEventRole.SourceLoadStarted, value); remove => Remove(AdEventRole.SourceLoadStarted, value); }
    public event AdEventHandler? SourceFilled { add => Add(AdEventRole.SourceFilled, value); remove => Remove(AdEventRole.SourceFilled, value); }
    public event AdEventHandler? SourceLoadFailed { add => Add(AdEventRole.SourceLoadFailed, value); remove => Remove(AdEventRole.SourceLoadFailed, value); }
    public event AdEventHandler? SourceBiddingStarted { add => Add(AdEventRole.SourceBiddingStarted, value); remove => Remove(AdEventRole.SourceBiddingStarted, value); }
    public event AdEventHandler? SourceBiddingFilled { add => Add(AdEventRole.SourceBiddingFilled, value); remove => Remove(AdEventRole.SourceBiddingFilled, value); }
    public event AdEventHandler? SourceBiddingFailed { add => Add(AdEventRole.SourceBiddingFailed, value); remove => Remove(AdEventRole.SourceBiddingFailed, value); }
}
