/*
 * Drives the shared stage 1 clear again in process, with no server, and expects no problem and a
 * cleared outcome; the time is printed, not asserted.
 */
namespace Stiltway.Server.Tests;

public class RunCheckTests
{
    [Fact]
    public void A_cleared_run_re_drives_to_its_recorded_result()
    {
        var replay = RunReplay.Parse(Runs.Clear);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var check = RunCheck.Redrive(replay);
        Console.WriteLine($"redrive {sw.ElapsedMilliseconds} ms, {replay.Result}");
        Assert.Null(check.Problem);
        Assert.Equal(ReplayOutcome.Cleared, check.Result.Outcome);
    }
}
