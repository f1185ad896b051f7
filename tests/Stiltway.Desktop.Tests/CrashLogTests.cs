/*
 * Hands an exception to CrashLog 30 steps into a run, then looks in the data folder for what it
 * left.
 */
namespace Stiltway.Desktop.Tests;

public sealed class CrashLogTests
{
    [Fact]
    public void A_crash_mid_run_leaves_its_text_and_stack_in_the_log_and_the_run_as_the_error_replay()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Step(30);
        Exception thrown;
        // Thrown and caught, not merely built: an exception has a stack trace only once thrown,
        // and the check for this method's name needs one.
        try { throw new InvalidOperationException("the frame broke"); }
        catch (InvalidOperationException e) { thrown = e; }

        new CrashLog(f.Runner).Record(thrown, takeDown: true);

        string log = File.ReadAllText(Path.Combine(f.DataDir, FileLogSink.FileName));
        Assert.Contains("[Error] unhandled exception: System.InvalidOperationException: the frame broke", log);
        Assert.Contains(nameof(A_crash_mid_run_leaves_its_text_and_stack_in_the_log_and_the_run_as_the_error_replay), log);
        Assert.True(File.Exists(Path.Combine(f.DataDir, ReplayStore.ErrorReplayName)));
    }
}
