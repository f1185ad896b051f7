/*
 * Pins down which thread runs what. A simulation raises its events on its own worker and hands
 * each delivery to AdNetwork.Dispatcher; handlers then run wherever the game drains its queue, or
 * on the worker itself when there is no dispatcher. Deterministic ticks wait for the worker, so
 * tests can check results straight after host.Run, while real-time ticks do not wait and need
 * polling. The last tests cover a handler that throws and repeatable runs for a given seed.
 */
using System.Collections.Concurrent;

namespace Stiltway.AdSdk.Tests;

public class ThreadingTests
{
    [Fact]
    public void Events_are_raised_on_the_worker_and_handlers_run_where_the_queue_is_drained()
    {
        using var host = new AdTestHost().Initialized();
        int main = Environment.CurrentManagedThreadId;
        var queue = new ConcurrentQueue<Action>();
        var dispatchThreads = new ConcurrentBag<int>();
        var handlerThreads = new List<int>();
        // Runs on the worker, so it only records the thread and queues the delivery; the
        // concurrent collections are there because two threads use them.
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
        // A plain list is enough here, since handlers run only in the drain loop on the test's
        // thread.
        Assert.Empty(handlerThreads);
        Assert.All(dispatchThreads, t => Assert.NotEqual(main, t));

        while (queue.TryDequeue(out var delivery)) delivery();
        Assert.Equal([main], handlerThreads);
    }

    [Fact]
    public void Without_a_dispatcher_handlers_run_on_the_worker_before_tick_returns()
    {
        using var host = new AdTestHost(dispatch: false).Initialized();
        int main = Environment.CurrentManagedThreadId;
        int handlerThread = 0;
        AdSimulation? handlerCurrent = null;
        AdNetwork.RewardedVideo.Loaded += (_, _) =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            handlerCurrent = AdSimulation.CurrentOrNull;
        };

        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        host.Run(0.5);

        // Zero means the handler never ran. Without this check the next one would pass for the
        // wrong reason, as 0 also differs from the main thread's id.
        Assert.NotEqual(0, handlerThread);
        Assert.NotEqual(main, handlerThread);
        // The facades called from a handler on the worker reach the worker's own simulation.
        Assert.Same(host.Simulation, handlerCurrent);
    }

    [Fact]
    public void Real_time_ticks_do_not_wait_and_the_events_still_arrive()
    {
        using var simulation = new AdSimulation();
        using (simulation.Enter())
        {
            var queue = new ConcurrentQueue<Action>();
            AdNetwork.Dispatcher = queue.Enqueue;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            AdNetwork.Configure(AdSettings.Parse("latency=0.05"), () => clock.Elapsed.TotalSeconds, 1, AdTiming.RealTime);
            bool loaded = false;
            AdNetwork.RewardedVideo.Loaded += (_, _) => loaded = true;
            AdNetwork.Init("", "", new InitToLoad());
            // The wait is in real seconds and gives up after 10, so a lost event fails the test
            // and does not hang it. The flag needs no lock, because its handler runs from the
            // queue drained in this loop.
            while (!loaded && clock.Elapsed.TotalSeconds < 10)
            {
                AdNetwork.Tick();
                while (queue.TryDequeue(out var delivery)) delivery();
                Thread.Sleep(1);
            }
            Assert.True(loaded);
        }
    }

    private sealed class InitToLoad : IAdInitListener
    {
        /// <summary>
        /// Starts the load only after initialization has succeeded.
        /// </summary>
        public void initSuccess() => AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        public void initFail(string message) => Assert.Fail(message);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_events_still_arrive()
    {
        using var host = new AdTestHost(dispatch: false).Initialized();
        int loaded = 0;
        // With no dispatcher this throws on the worker, so an exception that got away would take
        // later deliveries with it.
        AdNetwork.RewardedVideo.Loaded += (_, _) => throw new InvalidOperationException("boom");
        AdNetwork.Interstitial.Loaded += (_, _) => loaded++;

        AdNetwork.RewardedVideo.Load(TestPlacements.RewardedVideo);
        // Lets the failing handler run before the second load begins, so the interstitial event is
        // truly a later one.
        host.Run(0.5);
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        host.Run(0.5);

        Assert.Equal(1, loaded);
        Assert.Contains(host.LogLines, l => l.Contains("handler failed") && l.Contains("boom"));
    }

    [Fact]
    public void Same_seed_and_ticks_give_the_same_run_and_another_seed_does_not()
    {
        string[] a = BusyOperator.RunAlone(seed: 7), b = BusyOperator.RunAlone(seed: 7), c = BusyOperator.RunAlone(seed: 8);
        // Two empty or very short runs would be equal too, so the run has to be long enough for
        // the comparison to mean something.
        Assert.True(a.Length > 40, $"only {a.Length} events");
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
