namespace Stiltway.AdSdk.Serving;

/// <summary>An ad source a request goes through.</summary>
internal readonly record struct AdSource(int FirmId, string Name, string Id, bool Bidding)
{
    /// <summary>Asked first; when it fills it also serves the ad.</summary>
    public static readonly AdSource Bid = new(66, "Simulated Bidding", "sim_bid_1", true);

    /// <summary>Tried when the bid is not filled; it never fills.</summary>
    public static readonly AdSource Waterfall = new(35, "Simulated Network", "sim_wf_1", false);

    /// <summary>Serves a splash that no source filled, when the caller names a default source.</summary>
    public static readonly AdSource Fallback = new(0, "Default Source", "default", false);
}

/// <summary>
/// One request to the sources with every outcome drawn at once (a network error, else a fill; the price either way), so
/// a run depends only on the seed and the order of calls.
/// </summary>
internal readonly record struct AdRequest(string Id, bool NetworkError, bool Filled, double Price)
{
    public static AdRequest Draw(IServingHost host, AdInfoFactory ads, AdSettings settings)
    {
        string id = ads.NextRequestId();
        bool networkError = host.Roll(settings.LoadFailRate);
        bool filled = !networkError && host.Roll(settings.FillRate);
        double price = Math.Round(0.5 + host.NextDouble() * 20, 2);
        return new AdRequest(id, networkError, filled, price);
    }
}
