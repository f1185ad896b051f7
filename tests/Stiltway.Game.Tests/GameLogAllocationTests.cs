namespace Stiltway.Game.Tests;

/// <summary>A line composed in the log's buffer goes through every sink the game adds without becoming a string.</summary>
public sealed class GameLogAllocationTests
{
    [Fact]
    public void A_composed_line_with_a_number_allocates_nothing_in_the_games_log()
    {
        string dir = Directory.CreateTempSubdirectory("stiltway-log").FullName;
        try
        {
            using (var runner = new GameRunner(new GameOptions { Headless = true, DataDir = dir }, logToStderr: false))
            using (runner.Session.Enter())
            {
                // The curve's line, as the vehicle logs it on each piece of a curve.
                static void Turn(float a)
                {
                    LogLine line = $">>>>>>>>>>>  turn left {a}";
                    Log.Info(ref line);
                }
                Turn(2.5f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++) Turn(i * 0.5f);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Contains(">>>>>>>>>>>  turn left 4.5", File.ReadAllText(Path.Combine(dir, "player.log")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
