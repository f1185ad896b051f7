using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum ShowPhase { Playing, PlayingAgain, Ended, Closed }

/// <summary>
/// One full-screen ad (splash, interstitial, rewarded video) from its start to its close.
/// Playing → Ended when the video ends; a rewarded video earns its reward there and, by chance, goes on to PlayingAgain,
/// which ends the same way. A splash never ends: it closes when its time is up. Closed is final, reached from any phase:
/// by the viewer, by the automatic viewer (at the end, or early by the settings for a rewarded video), or by the splash's time.
/// An interstitial can be closed only once Ended, the others at any time; a rewarded video closed before its end earns nothing.
/// </summary>
internal sealed class FullScreenShow
{
    private readonly IServingHost _host;
    private readonly AdPlacements _kind;
    private readonly AdEventArgs _args;
    private readonly double _length;
    private double _phaseStart;
    private bool _rewarded;

    private FullScreenShow(IServingHost host, AdPlacements kind, string placementId, AdCallbackInfo ad, double length)
    {
        _host = host;
        _kind = kind;
        _args = new AdEventArgs { PlacementId = placementId, CallbackInfo = ad };
        _length = length;
        _phaseStart = host.Now;
    }

    public ShowPhase Phase { get; private set; }
    public bool IsOnScreen => Phase != ShowPhase.Closed;
    public bool CanClose => !IsInterstitial(_kind.Kind) || Phase == ShowPhase.Ended;

    /// <summary>
    /// Puts <paramref name="ad"/> on screen. Null when the video fails to play (a splash always plays): the failure is reported instead.
    /// </summary>
    public static FullScreenShow? Start(IServingHost host, AdPlacements kind, string placementId, AdCallbackInfo ad)
    {
        var settings = host.Settings;
        if (kind.Kind != AdKind.Splash && host.Roll(settings.PlayFailRate))
        {
            ReportFailure(host, kind, AdArgs.Failure(ad, AdErrors.PlayFailed));
            return null;
        }
        var show = new FullScreenShow(host, kind, placementId, ad, LengthOf(kind.Kind, settings));
        // Shown and started are reported even when the show is closed before they are delivered; the close follows them.
        host.After(0, () => { show.Emit(R.Shown, show._args); show.Emit(R.VideoStarted, show._args); });
        if (kind.Kind == AdKind.Splash)
        {
            host.After(show._length, show.Close);
            return show;
        }
        host.After(show._length, show.EndVideo);
        if (IsRewarded(kind.Kind) && host.ViewerMode == ViewerMode.Auto && settings.ViewerCloseAfter < show._length)
            host.After(settings.ViewerCloseAfter, show.Close);
        return show;
    }

    /// <summary>A show that could not start: the video failure, then the show failure.</summary>
    public static void ReportFailure(IServingHost host, AdPlacements kind, AdEventArgs failure) =>
        host.After(0, () => { host.Emit(kind, R.VideoFailed, failure); host.Emit(kind, R.ShowFailed, failure); });

    public AdShowing Snapshot()
    {
        double elapsed = Math.Max(0, _host.Now - _phaseStart);
        double remaining = Phase == ShowPhase.Ended ? 0 : Math.Max(0, _length - elapsed);
        return new AdShowing(_kind.Kind, _args.PlacementId, elapsed, remaining, CanClose, Phase == ShowPhase.PlayingAgain,
            Phase == ShowPhase.Ended);
    }

    /// <summary>The viewer's click: reported after the current step. Returns what was clicked.</summary>
    public AdEventArgs Click()
    {
        var role = Phase == ShowPhase.PlayingAgain ? R.PlayAgainClicked : R.Clicked;
        _host.After(0, () => Emit(role, _args));
        return _args;
    }

    /// <summary>The viewer's close, when <see cref="CanClose"/>: off the screen at once, the close event follows like every other event.</summary>
    public bool CloseByViewer()
    {
        if (!CanClose) return false;
        Phase = ShowPhase.Closed;
        _host.Log($"viewer closed {_kind} {_args.PlacementId}");
        _host.After(0, () => Emit(R.Closed, _args with { IsRewarded = _rewarded }));
        return true;
    }

    private void EndVideo()
    {
        if (Phase is ShowPhase.Closed or ShowPhase.Ended) return;
        bool again = Phase == ShowPhase.PlayingAgain;
        Emit(again ? R.PlayAgainEnded : R.VideoEnded, _args);
        if (IsRewarded(_kind.Kind))
        {
            _rewarded = true;
            Emit(again ? R.PlayAgainRewarded : R.Rewarded, _args with { IsRewarded = true });
            if (!again && _host.Roll(_host.Settings.PlayAgainRate))
            {
                EnterPhase(ShowPhase.PlayingAgain);
                if (!_host.Roll(_host.Settings.PlayFailRate))
                {
                    Emit(R.PlayAgainStarted, _args);
                    _host.After(_length, EndVideo);
                    return;
                }
                Emit(R.PlayAgainFailed, AdArgs.Failure(_args.CallbackInfo, AdErrors.PlayFailed));
            }
        }
        EnterPhase(ShowPhase.Ended);
        if (_host.ViewerMode == ViewerMode.Auto) Close();
    }

    private void Close()
    {
        if (Phase == ShowPhase.Closed) return;
        Phase = ShowPhase.Closed;
        Emit(R.Closed, _args with { IsRewarded = _rewarded });
    }

    private void EnterPhase(ShowPhase phase)
    {
        Phase = phase;
        _phaseStart = _host.Now;
    }

    private void Emit(AdEventRole role, AdEventArgs args) => _host.Emit(_kind, role, args);

    private static double LengthOf(AdKind kind, AdSettings settings) => kind switch
    {
        AdKind.Splash => settings.SplashSeconds,
        AdKind.Interstitial or AdKind.AutoInterstitial => settings.InterstitialSeconds,
        _ => settings.VideoSeconds,
    };

    private static bool IsRewarded(AdKind kind) => kind is AdKind.RewardedVideo or AdKind.AutoRewardedVideo;
    private static bool IsInterstitial(AdKind kind) => kind is AdKind.Interstitial or AdKind.AutoInterstitial;
}
