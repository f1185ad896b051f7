/*
 * Gives callers one object per ad kind, a thin typed front over the simulation that keeps no ad
 * state of its own. Methods forward to AdSimulation, passing the object's Kind where the
 * simulation method serves several kinds. Each event files its handler in the AdPlacements base
 * under an AdEventRole. The serving machines emit by role on the same placements object, so the
 * role, not the event's name, decides which handlers run. A placement is loaded first, by Load or
 * by AddPlacements for the automatic kinds, and then shown or rendered.
 */
using R = Stiltway.AdSdk.AdEventRole;

namespace Stiltway.AdSdk;

// The placement kinds. Each simulation owns one object of each kind, and its calls go to that simulation
// whichever is current; they only validate and schedule, every event comes later from its worker thread.

public sealed class SplashAds : AdPlacements
{
    /// <summary>
    /// As a public const that is also a default argument, the value is compiled into calling
    /// assemblies; they keep the old number until rebuilt.
    /// </summary>
    public const double DefaultLoadTimeoutSeconds = 5;

    /// <summary>
    /// The roles passed to the base match the events declared below one for one, a pairing each
    /// class here keeps. FullScreenShow also emits VideoStarted for a splash, which has no event
    /// here.
    /// </summary>
    internal SplashAds(AdSimulation simulation) : base(simulation, AdKind.Splash, R.Closed, R.Shown, R.LoadTimedOut) { }

    /// <summary>Requests a splash. A non-empty <paramref name="defaultAdSource"/> fills a request that no source filled.
    /// A load slower than <paramref name="timeoutSeconds"/> ends with <see cref="LoadTimedOut"/> instead of a result.</summary>
    public void Load(string placementId, string defaultAdSource, IReadOnlyDictionary<string, object>? extra = null,
        double timeoutSeconds = DefaultLoadTimeoutSeconds) =>
        Simulation.Load(Kind, placementId, extra, defaultAdSource, timeoutSeconds);

    /// <summary>
    /// A splash skips the PlayFailRate roll the other full-screen kinds go through, so there is no
    /// play failure to listen for.
    /// </summary>
    public void Show(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Show(Kind, placementId, extra);

    /// <summary>
    /// Comes when SplashSeconds run out or when the viewer closes earlier. No video end precedes
    /// it.
    /// </summary>
    public event AdEventHandler? Closed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    public event AdEventHandler? Shown { add => Add(R.Shown, value); remove => Remove(R.Shown, value); }
    public event AdEventHandler? LoadTimedOut { add => Add(R.LoadTimedOut, value); remove => Remove(R.LoadTimedOut, value); }
}

public sealed class BannerAds : SourcedAdPlacements
{
    internal BannerAds(AdSimulation simulation) : base(simulation, AdKind.Banner, R.AutoRefreshed, R.AutoRefreshFailed, R.Clicked, R.Closed, R.CloseButtonTapped, R.Impressed) { }

    public void Load(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Load(Kind, placementId, extra);

    /// <summary>JSON text: {"isLoading":bool,"isReady":bool} plus "adInfo" while ready.</summary>
    public string CheckStatus(string placementId) => Simulation.CheckStatus(Kind, placementId);

    /// <summary>Puts the loaded banner on screen; nothing happens when none is ready.</summary>
    public void Show(string placementId, BannerPosition position, IReadOnlyDictionary<string, object>? extra = null) =>
        Simulation.ShowBanner(placementId, position, extra);

    /// <summary>Removes the banner from the screen and drops it.</summary>
    public void Clear(string placementId) => Simulation.ClearBanner(placementId);

    /// <summary>
    /// The banner keeps its place and its refresh timer while hidden. With a 30-second period,
    /// hiding at 40 and reshowing at 70 skips the turn at 60, and the next new ad is asked for at
    /// 90.
    /// </summary>
    public void Hide(string placementId) => Simulation.SetBannerVisible(placementId, false);
    /// <summary>
    /// Only flips visibility: it emits no new Impressed, does not restart the refresh period, and
    /// cannot bring back a banner that is already gone.
    /// </summary>
    public void Reshow(string placementId) => Simulation.SetBannerVisible(placementId, true);

    /// <summary>
    /// Carries the new ad's information, with fresh request and show ids. A BannerRefreshSeconds of
    /// 0 or less schedules no refresh, so neither refresh event comes from the period.
    /// </summary>
    public event AdEventHandler? AutoRefreshed { add => Add(R.AutoRefreshed, value); remove => Remove(R.AutoRefreshed, value); }
    /// <summary>
    /// The information is that of the ad still on screen, not of the failed request, and the code
    /// is NoFill even when the draw was a network error. The next turn is scheduled all the same.
    /// </summary>
    public event AdEventHandler? AutoRefreshFailed { add => Add(R.AutoRefreshFailed, value); remove => Remove(R.AutoRefreshFailed, value); }
    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    /// <summary>
    /// Follows CloseButtonTapped in the same step, with the same arguments. BannerMachine.Remove
    /// emits neither event, so do not rely on this one to notice a banner taken down by code.
    /// </summary>
    public event AdEventHandler? Closed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    public event AdEventHandler? CloseButtonTapped { add => Add(R.CloseButtonTapped, value); remove => Remove(R.CloseButtonTapped, value); }
    /// <summary>
    /// Emitted once per show with the ad that was current then; a refreshed ad brings AutoRefreshed
    /// instead. It is dropped if the banner is gone before delivery.
    /// </summary>
    public event AdEventHandler? Impressed { add => Add(R.Impressed, value); remove => Remove(R.Impressed, value); }
}

public sealed class InterstitialAds : SourcedAdPlacements
{
    internal InterstitialAds(AdSimulation simulation) : base(simulation, AdKind.Interstitial,
        R.Clicked, R.Closed, R.Shown, R.ShowFailed, R.VideoStarted, R.VideoEnded, R.VideoFailed)
    { }

    public void Load(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Load(Kind, placementId, extra);

    /// <summary>Shows the loaded interstitial; with none ready, <see cref="ShowFailed"/> follows.</summary>
    public void Show(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Show(Kind, placementId, extra);

    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    /// <summary>
    /// An interstitial can be closed only after its video ends, so this follows VideoEnded. In Auto
    /// mode both come in the same step; in Person mode it waits for the viewer.
    /// </summary>
    public event AdEventHandler? Closed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    /// <summary>
    /// Precedes VideoStarted in the same step. Neither is emitted when the video fails to play.
    /// </summary>
    public event AdEventHandler? Shown { add => Add(R.Shown, value); remove => Remove(R.Shown, value); }
    /// <summary>
    /// A play failure raises VideoFailed first and then this, with the same arguments, so a retry
    /// placed in both handlers would run twice.
    /// </summary>
    public event AdEventHandler? ShowFailed { add => Add(R.ShowFailed, value); remove => Remove(R.ShowFailed, value); }
    public event AdEventHandler? VideoStarted { add => Add(R.VideoStarted, value); remove => Remove(R.VideoStarted, value); }
    public event AdEventHandler? VideoEnded { add => Add(R.VideoEnded, value); remove => Remove(R.VideoEnded, value); }
    public event AdEventHandler? VideoFailed { add => Add(R.VideoFailed, value); remove => Remove(R.VideoFailed, value); }
}

public sealed class RewardedVideoAds : SourcedAdPlacements
{
    internal RewardedVideoAds(AdSimulation simulation) : base(simulation, AdKind.RewardedVideo,
        R.Rewarded, R.Closed, R.VideoEnded, R.VideoStarted, R.VideoFailed, R.Clicked,
        R.PlayAgainStarted, R.PlayAgainFailed, R.PlayAgainEnded, R.PlayAgainClicked, R.PlayAgainRewarded)
    { }

    public void Load(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Load(Kind, placementId, extra);

    /// <summary>Plays the loaded video. With none ready no event follows.</summary>
    public void Show(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Show(Kind, placementId, extra);

    /// <summary>
    /// Emitted right after VideoEnded and before the close, with IsRewarded true.
    /// </summary>
    public event AdEventHandler? Rewarded { add => Add(R.Rewarded, value); remove => Remove(R.Rewarded, value); }
    /// <summary>
    /// Listens to the Closed role. IsRewarded tells whether a reward was earned: in Auto mode, a
    /// 30-second video with ViewerCloseAfter at 10 closes at 10 with false and no VideoEnded.
    /// Closing during the play-again video still gives true, because the first video had already
    /// earned it.
    /// </summary>
    public event AdEventHandler? VideoClosed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    public event AdEventHandler? VideoEnded { add => Add(R.VideoEnded, value); remove => Remove(R.VideoEnded, value); }
    public event AdEventHandler? VideoStarted { add => Add(R.VideoStarted, value); remove => Remove(R.VideoStarted, value); }
    /// <summary>
    /// Listens to the VideoFailed role. The show never begins in this case, so no VideoStarted or
    /// VideoClosed follows; the ShowFailed emitted alongside has no event on this kind.
    /// </summary>
    public event AdEventHandler? VideoPlayFailed { add => Add(R.VideoFailed, value); remove => Remove(R.VideoFailed, value); }
    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    /// <summary>
    /// Follows Rewarded in the same step when the PlayAgainRate roll succeeds. The roll is made
    /// only after the first video, so a show has at most one play-again.
    /// </summary>
    public event AdEventHandler? PlayAgainStarted { add => Add(R.PlayAgainStarted, value); remove => Remove(R.PlayAgainStarted, value); }
    /// <summary>
    /// The second video did not play. The show then counts as ended, and the reward already earned
    /// stands.
    /// </summary>
    public event AdEventHandler? PlayAgainFailed { add => Add(R.PlayAgainFailed, value); remove => Remove(R.PlayAgainFailed, value); }
    public event AdEventHandler? PlayAgainEnded { add => Add(R.PlayAgainEnded, value); remove => Remove(R.PlayAgainEnded, value); }
    /// <summary>
    /// The phase at the moment of the click picks the role: this one while the second video runs,
    /// Clicked before it and after it ends.
    /// </summary>
    public event AdEventHandler? PlayAgainClicked { add => Add(R.PlayAgainClicked, value); remove => Remove(R.PlayAgainClicked, value); }
    /// <summary>
    /// Comes in addition to Rewarded, so a show watched through both videos raises two reward
    /// events; grant each separately.
    /// </summary>
    public event AdEventHandler? PlayAgainRewarded { add => Add(R.PlayAgainRewarded, value); remove => Remove(R.PlayAgainRewarded, value); }
}

public sealed class NativeAds : SourcedAdPlacements
{
    /// <summary>
    /// VideoProgress is registered by no other kind here.
    /// </summary>
    internal NativeAds(AdSimulation simulation) : base(simulation, AdKind.Native,
        R.Impressed, R.Clicked, R.Closed, R.VideoStarted, R.VideoEnded, R.VideoProgress)
    { }

    public void Load(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Load(Kind, placementId, extra);

    /// <summary>JSON text: {"isLoading":bool,"isReady":bool} plus "adInfo" while ready.</summary>
    public string CheckStatus(string placementId) => Simulation.CheckStatus(Kind, placementId);

    /// <summary>Draws the loaded native ad into <paramref name="frame"/>; nothing happens when none is ready.</summary>
    public void Render(string placementId, AdRect frame) => Simulation.RenderNative(placementId, frame);

    public void ClearView(string placementId) => Simulation.ClearNativeView(placementId);

    public event AdEventHandler? Impressed { add => Add(R.Impressed, value); remove => Remove(R.Impressed, value); }
    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    public event AdEventHandler? Closed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    public event AdEventHandler? VideoStarted { add => Add(R.VideoStarted, value); remove => Remove(R.VideoStarted, value); }
    public event AdEventHandler? VideoEnded { add => Add(R.VideoEnded, value); remove => Remove(R.VideoEnded, value); }
    public event AdEventHandler? VideoProgress { add => Add(R.VideoProgress, value); remove => Remove(R.VideoProgress, value); }
}

/// <summary>A kind the network keeps loaded by itself: after a show, and a while after a failed load.</summary>
public abstract class AutoLoadedAdPlacements : AdPlacements
{
    /// <summary>
    /// Being private protected, this constructor can be called only by derived classes in this
    /// assembly, so outside code cannot add kinds of its own.
    /// </summary>
    private protected AutoLoadedAdPlacements(AdSimulation simulation, AdKind kind, params AdEventRole[] roles) : base(simulation, kind, roles) { }

    /// <summary>Starts keeping the placements loaded.</summary>
    public void AddPlacements(IReadOnlyList<string> placementIds) => Simulation.SetAutoLoad(Kind, placementIds, true);

    /// <summary>Stops loading the placements and drops their ads.</summary>
    public void RemovePlacements(IReadOnlyList<string> placementIds) => Simulation.SetAutoLoad(Kind, placementIds, false);

    public void Show(string placementId, IReadOnlyDictionary<string, object>? extra = null) => Simulation.Show(Kind, placementId, extra);
}

public sealed class AutoRewardedVideoAds : AutoLoadedAdPlacements
{
    /// <summary>
    /// FullScreenShow treats this kind like RewardedVideo, including the play-again roll, but the
    /// play-again roles have no events here. With 30-second videos in Auto mode and a viewer who
    /// does not close early, Rewarded can come at 30 and VideoClosed only at 60.
    /// </summary>
    internal AutoRewardedVideoAds(AdSimulation simulation) : base(simulation, AdKind.AutoRewardedVideo,
        R.VideoStarted, R.VideoEnded, R.VideoFailed, R.Clicked, R.Rewarded, R.Closed)
    { }

    public event AdEventHandler? VideoStarted { add => Add(R.VideoStarted, value); remove => Remove(R.VideoStarted, value); }
    public event AdEventHandler? VideoEnded { add => Add(R.VideoEnded, value); remove => Remove(R.VideoEnded, value); }
    public event AdEventHandler? VideoPlayFailed { add => Add(R.VideoFailed, value); remove => Remove(R.VideoFailed, value); }
    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    public event AdEventHandler? Rewarded { add => Add(R.Rewarded, value); remove => Remove(R.Rewarded, value); }
    /// <summary>
    /// IsRewarded on the arguments separates a finished video from one closed early, so one handler
    /// here can settle both cases.
    /// </summary>
    public event AdEventHandler? VideoClosed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
}

public sealed class AutoInterstitialAds : AutoLoadedAdPlacements
{
    /// <summary>
    /// Takes the same roles as InterstitialAds and runs through the same FullScreenShow rules,
    /// including closing only after the video ends.
    /// </summary>
    internal AutoInterstitialAds(AdSimulation simulation) : base(simulation, AdKind.AutoInterstitial,
        R.Clicked, R.Closed, R.Shown, R.ShowFailed, R.VideoStarted, R.VideoEnded, R.VideoFailed)
    { }

    public event AdEventHandler? Clicked { add => Add(R.Clicked, value); remove => Remove(R.Clicked, value); }
    public event AdEventHandler? Closed { add => Add(R.Closed, value); remove => Remove(R.Closed, value); }
    public event AdEventHandler? Shown { add => Add(R.Shown, value); remove => Remove(R.Shown, value); }
    /// <summary>
    /// After a play failure this arrives second, behind VideoFailed, with the same error code and
    /// message.
    /// </summary>
    public event AdEventHandler? ShowFailed { add => Add(R.ShowFailed, value); remove => Remove(R.ShowFailed, value); }
    public event AdEventHandler? VideoStarted { add => Add(R.VideoStarted, value); remove => Remove(R.VideoStarted, value); }
    public event AdEventHandler? VideoEnded { add => Add(R.VideoEnded, value); remove => Remove(R.VideoEnded, value); }
    public event AdEventHandler? VideoFailed { add => Add(R.VideoFailed, value); remove => Remove(R.VideoFailed, value); }
}
