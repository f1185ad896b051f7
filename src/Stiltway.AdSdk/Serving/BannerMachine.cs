using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum BannerState { Visible, Hidden, Gone }

/// <summary>
/// The banner strip from its show until it is cleared, closed by the viewer or replaced by another: Visible ⇄ Hidden, then Gone.
/// Every refresh period a visible banner asks the sources for a new ad; a hidden one skips its turn.
/// </summary>
internal sealed class BannerMachine
{
    private readonly IServingHost _host;
    private readonly AdInfoFactory _ads;
    private readonly AdPlacements _kind;
    private AdCallbackInfo _ad;

    private BannerMachine(IServingHost host, AdInfoFactory ads, AdPlacements kind, string placementId, BannerPosition position,
        AdSize size, AdCallbackInfo ad)
    {
        _host = host;
        _ads = ads;
        _kind = kind;
        PlacementId = placementId;
        Position = position;
        Size = size;
        _ad = ad;
    }

    public string PlacementId { get; }
    public BannerPosition Position { get; }
    public AdSize Size { get; }
    public BannerState State { get; private set; }
    public bool IsOnScreen => State != BannerState.Gone;
    public BannerView View => new(PlacementId, Position, Size, State == BannerState.Visible);

    /// <summary>Puts <paramref name="ad"/> on screen: the impression follows, then a refresh every period.</summary>
    public static BannerMachine Show(IServingHost host, AdInfoFactory ads, AdPlacements kind, string placementId,
        BannerPosition position, AdSize size, AdCallbackInfo ad)
    {
        var banner = new BannerMachine(host, ads, kind, placementId, position, size, ad);
        host.After(0, () => { if (banner.IsOnScreen) host.Emit(kind, R.Impressed, AdArgs.For(placementId, ad)); });
        banner.ScheduleRefresh();
        return banner;
    }

    public void SetVisible(bool visible)
    {
        if (IsOnScreen) State = visible ? BannerState.Visible : BannerState.Hidden;
    }

    /// <summary>Off the screen; its pending steps fall silent.</summary>
    public void Remove() => State = BannerState.Gone;

    /// <summary>The viewer's click on a visible banner; null when it is not visible. Returns what was clicked.</summary>
    public AdEventArgs? Click()
    {
        if (State != BannerState.Visible) return null;
        var args = AdArgs.For(PlacementId, _ad);
        _host.After(0, () => _host.Emit(_kind, R.Clicked, args));
        return args;
    }

    /// <summary>The viewer taps the close button of a visible banner; false when it is not visible.</summary>
    public bool CloseByViewer()
    {
        if (State != BannerState.Visible) return false;
        State = BannerState.Gone;
        var args = AdArgs.For(PlacementId, _ad);
        _host.After(0, () => { _host.Emit(_kind, R.CloseButtonTapped, args); _host.Emit(_kind, R.Closed, args); });
        return true;
    }

    private void ScheduleRefresh()
    {
        double every = _host.Settings.BannerRefreshSeconds;
        if (every > 0) _host.After(every, Refresh);
    }

    private void Refresh()
    {
        if (!IsOnScreen) return;
        if (State == BannerState.Visible)
        {
            var request = AdRequest.Draw(_host, _ads, _host.Settings);
            if (request.Filled)
            {
                _ad = _ads.Info(AdKind.Banner, PlacementId, AdSource.Bid, request.Id, request.Price) with { ShowId = _ads.NextShowId() };
                _host.Emit(_kind, R.AutoRefreshed, AdArgs.For(PlacementId, _ad));
            }
            else _host.Emit(_kind, R.AutoRefreshFailed, AdArgs.Failure(_ad, AdErrors.NoFill));
        }
        ScheduleRefresh();
    }
}
