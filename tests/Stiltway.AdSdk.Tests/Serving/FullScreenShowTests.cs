/*
 * Runs single full-screen shows through their phases on a ScriptedHost, which supplies the clock,
 * the scheduled steps and the random draws. Start builds the host and the show; the tests then
 * move time with RunTo, act as the viewer through CloseByViewer or Click, and compare recorded
 * strings of time, role, error code and "$" for a reward. The Runs table checks whole event
 * sequences, and Snapshots checks what can be read in the middle of a show. Each test disposes the
 * host that Start returns.
 */
using Stiltway.AdSdk.Serving;

namespace Stiltway.AdSdk.Tests.Serving;

public class FullScreenShowTests
{
    private static readonly AdCallbackInfo s_ad = new() { PlacementId = "p" };

    private static (ScriptedHost Host, FullScreenShow? Show) Start(AdKind kind, string settings, ViewerMode viewer, bool[] rolls)
    {
        // Rolls is filled before the show starts, since a host whose Rolls is null draws from its
        // seeded generator instead. The show in the result may be null, so callers that act on it
        // need a row in which it starts.
        var host = new ScriptedHost(settings, viewer) { Rolls = new Queue<bool>(rolls) };
        return (host, FullScreenShow.Start(host, host.Kind(kind), "p", s_ad));
    }

    // Rolls in the order the machine draws them: the video fails to play (not for a splash); at a rewarded video's end,
    // a play-again follows; then the play-again fails to play.
    public static TheoryData<AdKind, string, ViewerMode, double, bool[], string[]> Runs => new()
    {
        { AdKind.RewardedVideo, "video=5", ViewerMode.Auto, -1, [false, false], ["0 VideoStarted", "5 VideoEnded", "5 Rewarded $", "5 Closed $"] },
        { AdKind.RewardedVideo, "video=5,viewer=close:2", ViewerMode.Auto, -1, [false], ["0 VideoStarted", "2 Closed"] },
        { AdKind.RewardedVideo, "video=5", ViewerMode.Person, 1, [false], ["0 VideoStarted", "1 Closed"] },
        { AdKind.RewardedVideo, "video=5", ViewerMode.Person, 7, [false, false], ["0 VideoStarted", "5 VideoEnded", "5 Rewarded $", "7 Closed $"] },
        // Closed before its start is delivered: the start still comes first.
        { AdKind.RewardedVideo, "video=5", ViewerMode.Person, 0, [false], ["0 VideoStarted", "0 Closed"] },
        {
            AdKind.RewardedVideo, "video=2", ViewerMode.Auto, -1, [false, true, false],
            ["0 VideoStarted", "2 VideoEnded", "2 Rewarded $", "2 PlayAgainStarted", "4 PlayAgainEnded", "4 PlayAgainRewarded $", "4 Closed $"]
        },
        {
            AdKind.AutoRewardedVideo, "video=2", ViewerMode.Auto, -1, [false, true, true],
            ["0 VideoStarted", "2 VideoEnded", "2 Rewarded $", "2 Closed $"]
        },
        { AdKind.RewardedVideo, "video=2", ViewerMode.Auto, -1, [false, true, true],
            ["0 VideoStarted", "2 VideoEnded", "2 Rewarded $", "2 PlayAgainFailed:5001", "2 Closed $"] },
        { AdKind.Interstitial, "inter=3", ViewerMode.Auto, -1, [false], ["0 Shown", "0 VideoStarted", "3 VideoEnded", "3 Closed"] },
        { AdKind.Interstitial, "inter=3", ViewerMode.Person, 4, [false], ["0 Shown", "0 VideoStarted", "3 VideoEnded", "4 Closed"] },
        { AdKind.Interstitial, "", ViewerMode.Auto, -1, [true], ["0 VideoFailed:5001", "0 ShowFailed:5001"] },
        { AdKind.Splash, "splash=2", ViewerMode.Person, -1, [], ["0 Shown", "2 Closed"] },
    };

    /// <summary>
    /// A viewerClosesAt of -1 means that the test never closes the show itself. With "video=5" and
    /// 7, the video ends and rewards at 5 and Closed follows at 7; with 1, Closed comes at 1 and no
    /// reward is given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Runs_through_its_phases_with_exactly_the_scripted_draws(AdKind kind, string settings, ViewerMode viewer, double viewerClosesAt,
        bool[] rolls, string[] expected)
    {
        var (host, show) = Start(kind, settings, viewer, rolls);
        using var _ = host;
        if (viewerClosesAt >= 0)
        {
            host.RunTo(viewerClosesAt);
            Assert.True(show!.CloseByViewer());
        }
        // Runs well past the last expected event, so a step left over after closing, such as a
        // VideoEnded at 5 for a show closed at 1, would appear as an extra entry.
        host.RunTo(20);
        Assert.Equal(expected, host.Events);
        // Catches draws that were scripted but not made; a draw too many already fails inside
        // Roll. For AutoRewardedVideo this shows that the third roll is taken although no
        // PlayAgainFailed is listed.
        host.AssertAllRollsUsed();
        Assert.True(show is null or { Phase: ShowPhase.Closed, IsOnScreen: false });
    }

    // What the viewer's overlay reads along the way, for a person who never closes.
    public static TheoryData<AdKind, string, bool[], double, string, bool, double, double> Snapshots => new()
    {
        { AdKind.Interstitial, "inter=3", [false], 1, "Playing", false, 1, 2 },
        { AdKind.Interstitial, "inter=3", [false], 4, "Ended", true, 1, 0 },
        { AdKind.RewardedVideo, "video=5", [false], 1, "Playing", true, 1, 4 },
        { AdKind.RewardedVideo, "video=2", [false, true, false], 3, "PlayingAgain", true, 1, 1 },
        { AdKind.RewardedVideo, "video=2", [false, true, false], 6, "Ended", true, 2, 0 },
        { AdKind.Splash, "splash=2", [], 1, "Playing", true, 1, 1 },
    };

    /// <summary>
    /// Elapsed counts from the start of the current phase, not of the show. With "video=2" and a
    /// play-again, time 3 is 1 s into the second video, with 1 s remaining; at 6 that video has
    /// been over since 4, so elapsed is 2 and remaining 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snapshots))]
    public void Only_an_interstitial_waits_for_its_end_before_it_can_be_closed(AdKind kind, string settings, bool[] rolls, double at,
        string phase, bool canClose, double elapsed, double remaining)
    {
        var (host, show) = Start(kind, settings, ViewerMode.Person, rolls);
        using var _ = host;
        host.RunTo(at);
        var s = show!.Snapshot();
        Assert.Equal((phase, canClose, elapsed, remaining), (show.Phase.ToString(), s.CanClose, s.Elapsed, s.Remaining));
        Assert.Equal((phase == "PlayingAgain", phase == "Ended"), (s.IsPlayAgain, s.HasEnded));
        // CloseByViewer has to agree with the snapshot: an interstitial at 1 s of 3 refuses,
        // returns false and stays in Playing.
        Assert.Equal(canClose, show.CloseByViewer());
        Assert.Equal(canClose ? "Closed" : phase, show.Phase.ToString());
    }

    [Fact]
    public void Clicks_are_reported_as_the_phase_stands()
    {
        // A Person viewer keeps the show open after its last video, so the click at 5 still finds
        // it on screen. There it reports plain Clicked again; only the click at 3, during the
        // play-again, has a role of its own.
        var (host, show) = Start(AdKind.RewardedVideo, "video=2", ViewerMode.Person, [false, true, false]);
        using var _ = host;
        host.RunTo(1);
        show!.Click();
        host.RunTo(3);
        show.Click();
        host.RunTo(5);
        show.Click();
        // Moves no time, but runs any step already due at 5, so a report scheduled by the last
        // click would still be recorded.
        host.RunTo(5);
        Assert.Equal(
        [
            "0 VideoStarted", "1 Clicked", "2 VideoEnded", "2 Rewarded $", "2 PlayAgainStarted", "3 PlayAgainClicked",
            "4 PlayAgainEnded", "4 PlayAgainRewarded $", "5 Clicked",
        ], host.Events);
    }
}
