/*
 * Plays out a pretend app download after an ad click by queuing listener calls on the host. Start
 * fixes the whole sequence at once, with each delay counted from the click rather than from the
 * previous step.
 */
namespace Stiltway.AdSdk.Serving;

/// <summary>The app downloads that clicks on ads start: start, halfway, then the outcome the settings choose, told to the listener.</summary>
internal sealed class AppDownloads(IServingHost host)
{
    private const long Bytes = 24L * 1024 * 1024;
    private const string File = "stiltway_test_app.apk";
    private const string App = "Stiltway Test App";

    /// <summary>Null: clicks start no download.</summary>
    public IAdDownloadListener? Listener { get; set; }

    public void Start(AdEventArgs clicked)
    {
        // Captures the listener for the whole download: replacing or clearing Listener later does
        // not redirect calls already queued.
        if (Listener is not { } listener) return;
        string id = clicked.PlacementId;
        var info = clicked.CallbackInfo;
        const long total = Bytes, half = Bytes / 2;
        Later(0, () => listener.onDownloadStart(id, info, total, 0, File, App));
        Later(0.5, () => listener.onDownloadUpdate(id, info, total, half, File, App));
        // Read at the click, so a later settings change leaves this download's outcome alone.
        // Pause and Fail stop at half, 12,582,912 of 25,165,824 bytes, and nothing is installed.
        switch (host.Settings.Download)
        {
            case DownloadOutcome.Finish:
                Later(1, () => listener.onDownloadFinish(id, info, total, total, File, App));
                Later(1.5, () => listener.onInstalled(id, info, total, total, File, App));
                break;
            case DownloadOutcome.Pause:
                Later(1, () => listener.onDownloadPause(id, info, total, half, File, App));
                break;
            case DownloadOutcome.Fail:
                Later(1, () => listener.onDownloadFail(id, info, total, half, File, App));
                break;
        }
    }

    private void Later(double delay, Action call) => host.After(delay, () => host.Deliver(call));
}
