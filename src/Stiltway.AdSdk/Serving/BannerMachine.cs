using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum BannerState { Visible, Hidden, Gone }

/// <summary>
/// The banner strip from its show until it is cleared, closed by the viewer or replaced by another: Visible ⇄ Hidden, then Gone.
/// Every refresh period a visible banner asks the sources for a new ad; a hidden one skips its turn.
/// </summary>
internal sealed class BannerMachine(IServingHost host, AdInfoFactory ads, AdPlacements kind, string placementId,
    BannerPosition position, AdSize size, AdCallbackInfo ad)
{
    private AdCallbackInfo _ad = ad;
    private double _refreshDue = double.NaN;
    private int _refreshToken;

    public string PlacementId => placementId;
    public BannerState State { get; private set; }
    public bool IsOnScreen => State != BannerState.Gone;
    public BannerView View => new(placementId, position, size, State == BannerState.Visible);

    /// <summary>On screen: the impression follows, then a refresh every period.</summary>
    public BannerMachine Show()
    {
        var shown = _ad;
        host.After(0, () => { if (IsOnScreen) host.Emit(kind, R.Impressed, AdArgs.For(placementId, shown)); });
        ScheduleRefresh();
        return this;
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
        var args = AdArgs.For(placementId, _ad);
        host.After(0, () => host.Emit(kind, R.Clicked, args));
        return args;
    }

    /// <summary>The viewer taps the close button of a visible banner; false when it is not visible.</summary>
    public bool CloseByViewer()
    {
        if (State != BannerState.Visible) return false;
        State = BannerState.Gone;
        var args = AdArgs.For(placementId, _ad);
        host.After(0, () => { host.Emit(kind, R.CloseButtonTapped, args); host.Emit(kind, R.Closed, args); });
        return true;
    }

    /// <summary>Seconds until the next refresh, or -1 when none is coming.</summary>
    public double RefreshIn => IsOnScreen && !double.IsNaN(_refreshDue) ? Math.Max(0, _refreshDue - host.Now) : -1;

    /// <summary>The next refresh comes <paramref name="seconds"/> from now (the one waiting falls silent); none when negative.</summary>
    public void RefreshAfter(double seconds)
    {
        _refreshToken++;
        _refreshDue = double.NaN;
        if (seconds >= 0 && IsOnScreen) ScheduleRefresh(seconds);
    }

    private void ScheduleRefresh()
    {
        double every = host.Settings.BannerRefreshSeconds;
        if (every > 0) ScheduleRefresh(every);
    }

    private void ScheduleRefresh(double delay)
    {
        int token = ++_refreshToken;
        _refreshDue = host.Now + delay;
        host.After(delay, () => { if (token == _refreshToken) Refresh(); });
    }

    private void Refresh()
    {
        if (!IsOnScreen) return;
        if (State == BannerState.Visible)
        {
            var request = AdRequest.Draw(host, ads, host.Settings);
            if (request.Filled)
            {
                _ad = ads.Info(AdKind.Banner, placementId, AdSource.Bid, request.Id, request.Price) with { ShowId = ads.NextShowId() };
                host.Emit(kind, R.AutoRefreshed, AdArgs.For(placementId, _ad));
            }
            else host.Emit(kind, R.AutoRefreshFailed, AdArgs.Failure(_ad, AdErrors.NoFill));
        }
        ScheduleRefresh();
    }
}
