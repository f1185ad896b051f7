/*
 * Sets the shared game data by hand and steps the game to see what the controller makes of it: the
 * start screen's resets, the distance texts and the stage pickers. The last test plays a seeded
 * run twice and compares the reports.
 */
namespace Stiltway.Game.Tests;

/// <summary>The game flow controller: the start screen, the distance counters, the stage pickers, whole runs.</summary>
public class FlowTests
{
    [Fact]
    public void The_start_screen_holds_the_distance_at_zero_and_the_mode_normal()
    {
        using var f = new GameFixture();
        f.Step(2);
        f.Data.wuxian = 1;
        f.Step();
        Assert.Equal(0, f.Data.wuxian);
        Assert.Equal("0.00 km", GameLogic.Instance.txtlucheng!.text);
    }

    [Fact]
    public void The_endless_distance_banks_each_speed_segment()
    {
        using var f = new GameFixture();
        f.Step(2);
        MainUI.Instance.ShowGame();
        f.Data.wuxian = 1;
        // 120 km/h for 30 seconds is 1 km, and 200 km/h for 18 seconds is another. The first text
        // shows the current segment, the second the sum; the single step after the change counts
        // towards the 18 seconds.
        f.Data.shisu = 120;
        f.Seconds(30f);
        f.Data.shisu = 200;
        f.Step();
        f.Seconds(18f - 1f / 60f);
        Assert.Equal("1.00 km", GameLogic.Instance.txtlucheng2!.text);
        Assert.Equal("2.00 km", GameLogic.Instance.txtlucheng!.text);
    }

    [Fact]
    public void Stage_number_pickers()
    {
        using var f = new GameFixture();
        f.Step(2);
        for (int i = 0; i < 20; i++) Assert.Equal(1, StageNumber.ONE);
        // With StartGame at 0 the picker gives 53 once and sets the flag to 1; later reads pick
        // from Numbers.
        f.Data.StartGame = 0;
        Assert.Equal(53, PlayerControl.StageNumber.ONE);
        Assert.Equal(1, f.Data.StartGame);
        for (int i = 0; i < 50; i++) Assert.Contains(PlayerControl.StageNumber.ONE, PlayerControl.StageNumber.Numbers);
    }

    [Fact]
    public void One_headless_run_repeats_with_the_same_seed()
    {
        string Run()
        {
            using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 2; o.Runs = 1; o.Seed = 11; });
            while (!f.Runner.Done) f.Step();
            var r = f.Runner.BuildReport();
            return r["runs"]!.ToJsonString() + r["frames"] + r["saved"]!.ToJsonString();
        }
        Assert.Equal(Run(), Run());
    }
}
