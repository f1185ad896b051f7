namespace Stiltway.AdSdk.Serving;

/// <summary>
/// Writes the callback information of the network's ads: channel, test mode and custom data as they stand at the call,
/// and request and show numbers counted network-wide.
/// </summary>
internal sealed class AdInfoFactory
{
    private readonly Dictionary<string, object> _customMap = new();
    private readonly Dictionary<string, Dictionary<string, object>> _placementCustom = new();
    private int _requests;
    private int _shows;

    public string Channel { get; set; } = "";
    public string SubChannel { get; set; } = "";
    public bool TestMode { get; set; }

    public void Clear()
    {
        _customMap.Clear();
        _placementCustom.Clear();
        Channel = SubChannel = "";
        TestMode = false;
        _requests = _shows = 0;
    }

    public void SetCustomMap(IReadOnlyDictionary<string, object> map)
    {
        _customMap.Clear();
        foreach (var kv in map) _customMap[kv.Key] = kv.Value;
    }

    public void SetPlacementCustomData(string placementId, IReadOnlyDictionary<string, object> map) =>
        _placementCustom[placementId] = new Dictionary<string, object>(map);

    /// <summary>The request and show numbers given so far.</summary>
    public (int Requests, int Shows) Counts
    {
        get => (_requests, _shows);
        set => (_requests, _shows) = value;
    }

    public string NextRequestId() => $"req-{++_requests:D6}";
    public string NextShowId() => $"show-{++_shows:D6}";

    /// <summary>The information of an ad no source has served: the placement and the network's own fields.</summary>
    public AdCallbackInfo Bare(AdKind kind, string placementId) => new()
    {
        PlacementId = placementId, Format = kind, Channel = Channel, SubChannel = SubChannel, IsTestAd = TestMode,
    };

    public AdCallbackInfo Info(AdKind kind, string placementId, AdSource source, string requestId, double price) =>
        Bare(kind, placementId) with
        {
            NetworkFirmId = source.FirmId,
            NetworkName = source.Name,
            AdSourceId = source.Id,
            IsHeaderBidding = source.Bidding,
            Ecpm = price,
            Precision = source.Bidding ? "exact" : "estimated",
            RequestId = requestId,
            CustomRule = CustomRuleFor(placementId),
        };

    private IReadOnlyDictionary<string, object> CustomRuleFor(string placementId)
    {
        bool hasOwn = _placementCustom.TryGetValue(placementId, out var own);
        if (_customMap.Count == 0 && !hasOwn) return AdEventArgs.NoSource;
        var merged = new Dictionary<string, object>(_customMap);
        if (own != null) foreach (var kv in own) merged[kv.Key] = kv.Value;
        return merged;
    }
}

/// <summary>The event records the machines raise.</summary>
internal static class AdArgs
{
    public static AdEventArgs For(string placementId, AdCallbackInfo info) => new() { PlacementId = placementId, CallbackInfo = info };

    public static AdEventArgs Failure(AdCallbackInfo info, string code) =>
        new() { PlacementId = info.PlacementId, CallbackInfo = info, ErrorCode = code, ErrorMessage = AdErrors.MessageFor(code) };
}
