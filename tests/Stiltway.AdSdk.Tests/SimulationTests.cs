/*
 * Checks that AdSimulation objects are independent of each other and clean up after themselves.
 * AdNetwork and AdViewer are static and forward to whichever simulation is current, which Enter
 * sets for the length of a using block. The tests step two simulations in turn, nest their scopes,
 * and create and dispose many of them to see that each worker thread ends.
 */
namespace Stiltway.AdSdk.Tests;

public class SimulationTests
{
    private sealed class InitListener : IAdInitListener
    {
        public Action? OnSuccess;
        public void initSuccess() => OnSuccess?.Invoke();
        public void initFail(string message) => Assert.Fail(message);
    }

    [Fact]
    public void Two_simulations_stepped_alternately_on_one_thread_run_as_each_does_alone()
    {
        // The runs alone come first and serve as the reference for the interleaved ones.
        string[] aloneA = BusyOperator.RunAlone(seed: 7), aloneB = BusyOperator.RunAlone(seed: 8);
        using var a = new BusyOperator(seed: 7);
        // From here b's simulation is current; a's placement objects must still reach a's.
        using var b = new BusyOperator(seed: 8);
        for (int frame = 0; frame < BusyOperator.Frames; frame++)
        {
            a.Step();
            b.Step();
        }
        Assert.Equal(aloneA, a.Timeline);
        Assert.Equal(aloneB, b.Timeline);
        // If both seeds gave the same timeline, the two checks above could not tell a mix-up from
        // a correct run.
        Assert.NotEqual(aloneA, aloneB);
    }

    [Fact]
    public void Current_is_the_innermost_entered_flows_to_tasks_and_not_to_unrelated_threads()
    {
        Assert.Null(AdSimulation.CurrentOrNull);
        var none = Assert.Throws<InvalidOperationException>(() => AdNetwork.Tick());
        Assert.Equal("no ad network is current: enter an AdSimulation first", none.Message);
        Assert.Throws<InvalidOperationException>(() => AdViewer.Mode);
        Assert.Throws<InvalidOperationException>(() => AdNetwork.RewardedVideo);

        using var a = new AdSimulation();
        using var b = new AdSimulation();
        using (a.Enter())
        {
            using (b.Enter())
            {
                Assert.Same(b, AdSimulation.Current);
                Assert.Same(b.RewardedVideo, AdNetwork.RewardedVideo);
                AdViewer.Mode = ViewerMode.Person;
                Assert.Same(b, Task.Run(() => AdSimulation.CurrentOrNull).Result);

                // Starts as a, not null, so the null found after Join proves that the thread ran
                // and saw no simulation.
                AdSimulation? unrelated = a;
                var thread = new Thread(() => unrelated = AdSimulation.CurrentOrNull);
                // UnsafeStart does not pass on the execution context, whereas Task.Run above does,
                // which is why the task sees b.
                thread.UnsafeStart();
                thread.Join();
                Assert.Null(unrelated);
            }
            Assert.Same(a, AdSimulation.Current);
            // The mode set inside the inner scope belongs to b and must leave a at Auto.
            Assert.Equal((ViewerMode.Auto, ViewerMode.Person), (AdViewer.Mode, b.ViewerMode));
        }
        Assert.Null(AdSimulation.CurrentOrNull);
    }

    [Fact]
    public void Dispose_ends_the_worker_thread_also_when_called_from_a_handler_on_it()
    {
        var threads = new List<Thread>();
        for (int i = 0; i < 200; i++)
        {
            double now = 0;
            var simulation = new AdSimulation();
            var listener = new InitListener();
            // Every tenth disposes itself from its own worker, where it cannot wait for itself.
            if (i % 10 == 0) listener.OnSuccess = simulation.Dispose;
            simulation.Configure(AdSettings.Default, () => now, i);
            simulation.Init("", "", listener);
            // Moves the clock read by the lambda, so that the next tick finds a second gone by.
            now = 1;
            simulation.Tick();
            threads.Add(Assert.IsType<Thread>(simulation.WorkerThread));
            // For every tenth simulation this is a second Dispose, which must not throw and must
            // still return only after the worker has ended.
            simulation.Dispose();
            Assert.False(threads[^1].IsAlive);
            Assert.Throws<ObjectDisposedException>(simulation.Tick);
        }
        Assert.Equal(200, threads.Distinct().Count());
    }
}
