using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk.Serving;

internal enum NativeState { Playing, Ended, Gone }

/// <summary>
/// A native ad drawn into a view: Playing its video with a progress event every second, Ended when the video is done
/// (the view stays), Gone when the view is cleared, closed by the viewer or replaced.
/// </summary>
internal sealed class NativeMachine(IServingHost host, AdPlacements kind, string placementId, AdRect frame, AdCallbackInfo ad)
{
    private readonly AdEventArgs _args = AdArgs.For(placementId, ad);

    public string PlacementId => placementId;
    public NativeState State { get; private set; }
    public bool IsOnScreen => State != NativeState.Gone;
    public NativeView View => new(placementId, frame);

    /// <summary>Starts the video: the impression and start, a progress event each second, then the end.</summary>
    public NativeMachine Play()
    {
        AfterOnScreen(0, () => { Emit(R.Impressed, _args); Emit(R.VideoStarted, _args); });
        double length = host.Settings.VideoSeconds;
        for (int second = 1; second < length; second++)
        {
            var progress = _args with { Progress = second / length };
            AfterOnScreen(second, () => Emit(R.VideoProgress, progress));
        }
        var done = _args with { Progress = 1 };
        AfterOnScreen(length, () =>
        {
            Emit(R.VideoProgress, done);
            Emit(R.VideoEnded, _args);
            State = NativeState.Ended;
        });
        return this;
    }

    /// <summary>Off the screen; its pending steps fall silent.</summary>
    public void Remove() => State = NativeState.Gone;

    /// <summary>The viewer's click. Returns what was clicked.</summary>
    public AdEventArgs? Click()
    {
        if (!IsOnScreen) return null;
        host.After(0, () => Emit(R.Clicked, _args));
        return _args;
    }

    public bool CloseByViewer()
    {
        if (!IsOnScreen) return false;
        State = NativeState.Gone;
        host.After(0, () => Emit(R.Closed, _args));
        return true;
    }

    private void AfterOnScreen(double delay, Action step) => host.After(delay, () => { if (IsOnScreen) step(); });

    private void Emit(AdEventRole role, AdEventArgs args) => host.Emit(kind, role, args);
}
