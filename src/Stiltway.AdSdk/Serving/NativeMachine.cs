using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum NativeState { Playing, Ended, Gone }

/// <summary>
/// A native ad drawn into a view: Playing its video with a progress event every second, Ended when the video is done
/// (the view stays), Gone when the view is cleared, closed by the viewer or replaced.
/// </summary>
internal sealed class NativeMachine
{
    private readonly IServingHost _host;
    private readonly AdPlacements _kind;
    private readonly AdEventArgs _args;

    private NativeMachine(IServingHost host, AdPlacements kind, string placementId, AdRect frame, AdCallbackInfo ad)
    {
        _host = host;
        _kind = kind;
        _args = AdArgs.For(placementId, ad);
        Frame = frame;
    }

    public string PlacementId => _args.PlacementId;
    public AdRect Frame { get; }
    public NativeState State { get; private set; }
    public bool IsOnScreen => State != NativeState.Gone;
    public NativeView View => new(PlacementId, Frame);

    public static NativeMachine Render(IServingHost host, AdPlacements kind, string placementId, AdRect frame, AdCallbackInfo ad)
    {
        var view = new NativeMachine(host, kind, placementId, frame, ad);
        var args = view._args;
        view.AfterOnScreen(0, () => { view.Emit(R.Impressed, args); view.Emit(R.VideoStarted, args); });
        double length = host.Settings.VideoSeconds;
        for (int second = 1; second < length; second++)
        {
            var progress = args with { Progress = second / length };
            view.AfterOnScreen(second, () => view.Emit(R.VideoProgress, progress));
        }
        var done = args with { Progress = 1 };
        view.AfterOnScreen(length, () =>
        {
            view.Emit(R.VideoProgress, done);
            view.Emit(R.VideoEnded, args);
            view.State = NativeState.Ended;
        });
        return view;
    }

    /// <summary>Off the screen; its pending steps fall silent.</summary>
    public void Remove() => State = NativeState.Gone;

    /// <summary>The viewer's click. Returns what was clicked.</summary>
    public AdEventArgs Click()
    {
        _host.After(0, () => Emit(R.Clicked, _args));
        return _args;
    }

    public void CloseByViewer()
    {
        State = NativeState.Gone;
        _host.After(0, () => Emit(R.Closed, _args));
    }

    private void AfterOnScreen(double delay, Action step) => _host.After(delay, () => { if (IsOnScreen) step(); });

    private void Emit(AdEventRole role, AdEventArgs args) => _host.Emit(_kind, role, args);
}
