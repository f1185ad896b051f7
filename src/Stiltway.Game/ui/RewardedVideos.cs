namespace Stiltway.Game.UI;

/// <summary>
/// The way every screen asks for a rewarded video: its four handlers on the network's shared events, then the show.
/// Each handler takes itself off when it runs; the reward is granted on the video-end event.
/// </summary>
internal static class RewardedVideos
{
    public static void Show(AdEventHandler onClick, AdEventHandler onStart, AdEventHandler onEnd, AdEventHandler onFailure)
    {
        var rv = AdNetwork.RewardedVideo;
        rv.Clicked += onClick;
        rv.VideoStarted += onStart;
        rv.VideoEnded += onEnd;
        rv.VideoPlayFailed += onFailure;
        RewardVideoAdOperator.Instance.showAd();
    }

    /// <summary>The click handler's whole work: a log line and its own removal.</summary>
    public static void Clicked(AdEventHandler self)
    {
        Log.Info("点击");
        AdNetwork.RewardedVideo.Clicked -= self;
    }

    /// <summary>After the video end: the end handler and the start handler are done.</summary>
    public static void Ended(AdEventHandler onEnd, AdEventHandler onStart)
    {
        AdNetwork.RewardedVideo.VideoEnded -= onEnd;
        AdNetwork.RewardedVideo.VideoStarted -= onStart;
    }
}
