using System.Collections;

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

    /// <summary>
    /// The play-failure handler's whole work: the no-video notice shown for 0.2 s, a log line and its own removal.
    /// The notice is hidden by a sequence on <paramref name="owner"/>, or on <paramref name="fallback"/> while the
    /// owner is inactive; with no fallback an inactive owner leaves the notice shown.
    /// </summary>
    public static void PlayFailed(AdEventHandler self, GameObject? notice, Component owner, Component? fallback = null)
    {
        notice?.SetActive(true);
        var runner = owner.gameObject.activeInHierarchy ? owner : fallback;
        runner?.StartCoroutine(HideAfterDelay(notice));
        Log.Info("noads");
        AdNetwork.RewardedVideo.VideoPlayFailed -= self;
    }

    private static IEnumerator HideAfterDelay(GameObject? notice)
    {
        yield return new WaitForSeconds(0.2f);
        notice?.SetActive(false);
    }
}
