using Stiltway.AdSdk.Serving;

namespace Stiltway.AdSdk.Tests.Serving;

public class LoadMachineTests
{
    private static LoadMachine Machine(ScriptedHost host, AdKind kind) => new(host, host.Ads, host.Kind(kind), "p");

    // An auto-loading placement that never fills (latency 1, retry 5 s after each failure), and what happens at 3 s,
    // during its first wait.
    public static TheoryData<string, string[]> Retries => new()
    {
        { "nothing", ["1 LoadFailed:4001", "7 LoadFailed:4001", "13 LoadFailed:4001"] },
        { "stop", ["1 LoadFailed:4001"] },
        // The caller's load supersedes the pending retry; its own failure schedules the next.
        { "load", ["1 LoadFailed:4001", "4 LoadFailed:4001", "10 LoadFailed:4001"] },
        // Network down when the retry is due: no load until it is up again.
        { "down", ["1 LoadFailed:4001", "11 LoadFailed:4001"] },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Auto_loading_retries_after_each_failure_until_stopped_or_superseded(string at3, string[] expected)
    {
        using var host = new ScriptedHost("fill=0,latency=1");
        var p = Machine(host, AdKind.AutoInterstitial);
        p.StartAutoLoad();
        host.RunTo(3);
        switch (at3)
        {
            case "stop": p.StopAutoLoad(); break;
            case "load": p.Request("", double.PositiveInfinity); break;
            case "down": host.IsInitialized = false; break;
        }
        host.RunTo(10);
        if (at3 == "down")
        {
            Assert.Equal(LoadState.Empty, p.State);
            host.IsInitialized = true;
            p.NetworkUp();
        }
        host.RunTo(14);
        Assert.Equal(expected, host.Events);
    }

    [Fact]
    public void Taking_the_ad_silences_its_pending_report_and_an_auto_loading_placement_loads_the_next_at_once()
    {
        using var host = new ScriptedHost("latency=1");
        var p = Machine(host, AdKind.AutoRewardedVideo);
        p.StartAutoLoad();
        host.RunTo(2);
        Assert.Equal((LoadState.Ready, "req-000001"), (p.State, p.Ad?.RequestId));

        p.Request("", double.PositiveInfinity);
        var shown = p.Take("sc");
        Assert.Equal(("req-000001", "show-000001", "sc"), (shown.RequestId, shown.ShowId, shown.ScenarioId));
        Assert.Equal((LoadState.Loading, null), (p.State, p.Ad));

        host.RunTo(4);
        Assert.Equal(["1 Loaded", "3 Loaded"], host.Events);
        Assert.Equal("req-000002", p.Ad?.RequestId);
    }

    [Fact]
    public void A_load_slower_than_its_timeout_ends_empty_and_its_later_source_steps_stay_silent()
    {
        // Only splashes time out through the public calls; a kind with sources shows the silenced steps
        // (it has no timeout event of its own).
        using var host = new ScriptedHost("latency=6");
        var p = Machine(host, AdKind.RewardedVideo);
        p.Request("", 5);
        host.RunTo(4.9);
        Assert.Equal(LoadState.Loading, p.State);
        host.RunTo(5);
        Assert.Equal(LoadState.Empty, p.State);
        host.RunTo(10);
        Assert.Equal(["0 SourceBiddingStarted", "3 SourceBiddingFilled", "3 SourceLoadStarted"], host.Events);
        Assert.Equal(LoadState.Empty, p.State);
    }
}
