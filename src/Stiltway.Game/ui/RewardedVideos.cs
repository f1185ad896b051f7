using System.Collections;

namespace Stiltway.Game.UI;

/// <summary>
/// The way every screen asks for a rewarded video. One request is pending at a time, bound to the screen that made
/// it and to the video shown for it: its handlers hear only that video's events, its video-end handler (the reward)
/// runs at most once, and a request replaced by another or whose screen is hidden hears nothing more. Nothing stays
/// subscribed to the network's shared events once a request is over. With no video ready, or when the video fails
/// to play, the no-video notice is shown long enough to be read.
/// </summary>
internal static class RewardedVideos
{
    /// <summary>How long the no-video notice stays up.</summary>
    public const float NoticeSeconds = 1.5f;

    /// <summary>A screen's handlers for its video; <paramref name="OnClosed"/> runs when the ad leaves the screen.</summary>
    public sealed record Handlers(AdEventHandler OnClick, AdEventHandler OnStart, AdEventHandler OnEnd, AdEventHandler OnFailure,
        AdEventHandler? OnClosed = null);

    private sealed class Request(Component owner, GameObject screen, Handlers handlers)
    {
        public readonly Component Owner = owner;
        public readonly GameObject Screen = screen;
        public readonly Handlers Handlers = handlers;
        /// <summary>The loaded ad the network showed for this request, known from its start event.</summary>
        public string? AdRequestId;
        public bool Paid;

        public bool IsFor(AdEventArgs e) => AdRequestId != null && e.CallbackInfo.RequestId == AdRequestId;
    }

    private sealed class State
    {
        public Request? Pending;
        public Coroutine? NoticeTimer;
        public GameObject? ShownNotice;
        public readonly AdEventHandler Clicked, Started, Ended, Failed, Closed;

        public State()
        {
            Clicked = OnClicked;
            Started = OnStarted;
            Ended = OnEnded;
            Failed = OnFailed;
            Closed = OnClosed;
        }

        public void Begin(Request r)
        {
            End();
            Pending = r;
            var rv = AdNetwork.RewardedVideo;
            rv.Clicked += Clicked;
            rv.VideoStarted += Started;
            rv.VideoEnded += Ended;
            rv.VideoPlayFailed += Failed;
            rv.VideoClosed += Closed;
        }

        public void End()
        {
            if (Pending == null) return;
            Pending = null;
            var rv = AdNetwork.RewardedVideo;
            rv.Clicked -= Clicked;
            rv.VideoStarted -= Started;
            rv.VideoEnded -= Ended;
            rv.VideoPlayFailed -= Failed;
            rv.VideoClosed -= Closed;
        }

        /// <summary>The pending request, unless its screen has been hidden meanwhile, which ends it.</summary>
        private Request? Live()
        {
            var r = Pending;
            if (r == null) return null;
            if (r.Owner.IsAlive && r.Screen.activeInHierarchy) return r;
            End();
            return null;
        }

        private void OnStarted(object sender, AdEventArgs e)
        {
            if (Live() is not { AdRequestId: null } r) return;
            r.AdRequestId = e.CallbackInfo.RequestId;
            r.Handlers.OnStart(sender, e);
        }

        private void OnClicked(object sender, AdEventArgs e)
        {
            if (Live() is { } r && r.IsFor(e)) r.Handlers.OnClick(sender, e);
        }

        private void OnEnded(object sender, AdEventArgs e)
        {
            if (Live() is not { Paid: false } r || !r.IsFor(e)) return;
            r.Paid = true;
            r.Handlers.OnEnd(sender, e);
        }

        // A failure comes instead of the start: no video played for this request.
        private void OnFailed(object sender, AdEventArgs e)
        {
            if (Live() is not { AdRequestId: null } r) return;
            End();
            r.Handlers.OnFailure(sender, e);
        }

        private void OnClosed(object sender, AdEventArgs e)
        {
            if (Live() is not { } r || !r.IsFor(e)) return;
            End();
            r.Handlers.OnClosed?.Invoke(sender, e);
        }
    }

    private static readonly SessionSlot<State> s_state = new(() => new State());

    private static State Current => s_state.Value!;

    /// <summary>Whether a video is ready to be shown now; asks the network afresh.</summary>
    public static bool IsVideoReady => AdNetwork.RewardedVideo.IsReady(RewardVideoAdOperator.mPlacementId_rewardvideo_all);

    /// <summary>Whether <paramref name="owner"/> has the pending request.</summary>
    public static bool IsPending(Component owner) => Current.Pending?.Owner == owner;

    /// <summary>
    /// Asks for a video for <paramref name="owner"/>, whose request lasts while <paramref name="screen"/> is shown.
    /// Any earlier request is dropped. With no video ready the operator reports it and the notice is shown at once.
    /// </summary>
    public static void Show(Component owner, GameObject screen, Handlers handlers, GameObject? notice, float noticeY = 0)
    {
        var state = Current;
        state.End();
        bool ready = IsVideoReady;
        if (ready) state.Begin(new Request(owner, screen, handlers));
        RewardVideoAdOperator.Instance.showAd();
        if (!ready) NoVideo(notice, noticeY);
    }

    /// <summary>Drops <paramref name="owner"/>'s pending request, if it has one: its video pays nothing.</summary>
    public static void Abandon(Component owner)
    {
        var state = Current;
        if (state.Pending?.Owner == owner) state.End();
    }

    /// <summary>The click handler's whole work: a log line.</summary>
    public static void Clicked() => Log.Info("点击");

    /// <summary>
    /// The no-video notice, shown for <see cref="NoticeSeconds"/>; a second one while it is up starts the time again.
    /// The canvas (always active) hides it, so it goes away whichever screen asked. It stands at <paramref name="y"/>
    /// on the canvas: a screen whose middle shows something (the cleared screen's vehicle) puts it elsewhere.
    /// </summary>
    public static void NoVideo(GameObject? notice, float y = 0)
    {
        Log.Info("noads");
        if (notice == null) return;
        if (notice.GetComponent<UiRect>() is { } rect) rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, y);
        var state = Current;
        var runner = MainUI.Instance;
        if (state.NoticeTimer is { IsFinished: false } running) runner.StopCoroutine(running);
        if (state.ShownNotice != null && state.ShownNotice != notice) state.ShownNotice.SetActive(false);
        notice.SetActive(true);
        state.ShownNotice = notice;
        state.NoticeTimer = runner.StartCoroutine(HideAfterDelay(notice));
    }

    private static IEnumerator HideAfterDelay(GameObject notice)
    {
        yield return new WaitForSeconds(NoticeSeconds);
        notice.SetActive(false);
    }
}
