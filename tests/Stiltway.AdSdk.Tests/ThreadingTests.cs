using System.Collections.Concurrent;

namespace Stiltway.AdSdk.Tests;

public class ThreadingTests
{
    [Fact]
    public void Events_AreRaisedOnTheWorker_AndHandlersRunWhereTheQueueIsDrained()
    {
        using var host = new AdTestHost().Initialized();
        int main = Environment.CurrentManagedThreadId;
        var queue = new ConcurrentQueue<Action>();
        var dispatchThreads = new ConcurrentBag<int>();
        var handlerThreads = new List<int>();
        AdNetwork.Dispatcher = delivery =>
        {
            dispatchThreads.Add(Environment.CurrentManagedThreadId);
            queue.Enqueue(delivery);
        };
        AdNetwork.RewardedVideo.Loaded += (_, _) => handlerThreads.Add(Environment.CurrentManagedThreadId);

        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(0.5);

        // Deterministic ticks return only once the worker has dispatched, and no handler has run yet.
        Assert.NotEmpty(queue);
        Assert.Empty(handlerThreads);
        Assert.All(dispatchThreads, t => Assert.NotEqual(main, t));

        while (queue.TryDequeue(out var delivery)) delivery();
        Assert.Equal([main], handlerThreads);
    }

    [Fact]
    public void WithoutADispatcher_HandlersRunOnTheWorker_BeforeTickReturns()
    {
        using var host = new AdTestHost(dispatch: false).Initialized();
        int main = Environment.CurrentManagedThreadId;
        int handlerThread = 0;
        AdNetwork.RewardedVideo.Loaded += (_, _) => handlerThread = Environment.CurrentManagedThreadId;

        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(0.5);

        Assert.NotEqual(0, handlerThread);
        Assert.NotEqual(main, handlerThread);
    }

    [Fact]
    public void RealTimeTicks_DoNotWait_AndTheEventsStillArrive()
    {
        try
        {
            var queue = new ConcurrentQueue<Action>();
            AdNetwork.Reset();
            AdNetwork.Dispatcher = queue.Enqueue;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            AdNetwork.Configure(AdSettings.Parse("latency=0.05"), () => clock.Elapsed.TotalSeconds, 1, AdTiming.RealTime);
            bool loaded = false;
            AdNetwork.RewardedVideo.Loaded += (_, _) => loaded = true;
            AdNetwork.Init("", "", new InitToLoad());
            while (!loaded && clock.Elapsed.TotalSeconds < 10)
            {
                AdNetwork.Tick();
                while (queue.TryDequeue(out var delivery)) delivery();
                Thread.Sleep(1);
            }
            Assert.True(loaded);
        }
        finally { AdNetwork.Reset(); }
    }

    private sealed class InitToLoad : IAdInitListener
    {
        public void initSuccess() => AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        public void initFail(string message) => Assert.Fail(message);
    }

    [Fact]
    public void AThrowingHandler_IsLogged_AndLaterEventsStillArrive()
    {
        using var host = new AdTestHost(dispatch: false).Initialized();
        int loaded = 0;
        AdNetwork.RewardedVideo.Loaded += (_, _) => throw new InvalidOperationException("boom");
        AdNetwork.Interstitial.Loaded += (_, _) => loaded++;

        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(0.5);
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        host.Run(0.5);

        Assert.Equal(1, loaded);
        Assert.Contains(host.LogLines, l => l.Contains("handler failed") && l.Contains("boom"));
    }

    [Fact]
    public void SameSeedAndTicks_GiveTheSameRun_AndAnotherSeedDoesNot()
    {
        string[] a = Run(seed: 7), b = Run(seed: 7), c = Run(seed: 8);
        Assert.True(a.Length > 40, $"only {a.Length} events");
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>Operators' pattern: show when ready, reload on close, failure and failed load, all from the handlers.</summary>
    private static string[] Run(int seed)
    {
        using var host = new AdTestHost("fill=0.6,loadfail=0.1,fail=0.3,again=0.5,latency=0.3,video=1,inter=0.5", seed)
            .Watch(AdNetwork.RewardedVideo, AdNetwork.Interstitial).Initialized();
        const string rv = TestPlacements.RewardedVideo, inter = TestPlacements.Interstitial;
        AdNetwork.RewardedVideo.VideoClosed += (_, _) => AdNetwork.RewardedVideo.Load(rv);
        AdNetwork.RewardedVideo.VideoPlayFailed += (_, _) => AdNetwork.RewardedVideo.Load(rv);
        AdNetwork.RewardedVideo.LoadFailed += (_, _) => AdNetwork.RewardedVideo.Load(rv);
        AdNetwork.Interstitial.Closed += (_, _) => AdNetwork.Interstitial.Load(inter);
        AdNetwork.Interstitial.ShowFailed += (_, _) => AdNetwork.Interstitial.Load(inter);
        AdNetwork.Interstitial.LoadFailed += (_, _) => AdNetwork.Interstitial.Load(inter);
        AdNetwork.RewardedVideo.Load(rv);
        AdNetwork.Interstitial.Load(inter);
        for (int frame = 0; frame < 1800; frame++)
        {
            if (!AdViewer.TryGetShowing(out _))
            {
                if (frame % 2 == 0 && AdNetwork.RewardedVideo.IsReady(rv)) AdNetwork.RewardedVideo.Show(rv);
                else if (AdNetwork.Interstitial.IsReady(inter)) AdNetwork.Interstitial.Show(inter);
            }
            host.Run(AdTestHost.Frame);
        }
        return [.. host.Timeline];
    }
}
