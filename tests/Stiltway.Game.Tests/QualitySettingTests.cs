/*
 * Clicks through the quality row in one game, then opens a second game on the same data directory
 * to see that the choice was stored. The first game must be disposed before the second starts, as
 * a directory admits one game at a time.
 */
namespace Stiltway.Game.Tests;

/// <summary>The quality row of the settings panel: it cycles high, low, auto and the choice outlives the game.</summary>
public sealed class QualitySettingTests
{
    [Fact]
    public void The_row_cycles_the_three_choices_and_the_last_one_is_read_back_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A game of its own first: the fixture removes its data dir when it ends, the second game opens it.
            using (var runner = new GameRunner(new GameOptions { Headless = true, DataDir = dir }, logToStderr: false))
            using (runner.Session.Enter())
            {
                for (int i = 0; i < 3; i++) runner.StepFrame(GameRunner.FixedFrame);
                var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
                setup.OnShowUI();
                Assert.Equal("HIGH", setup.txtQuality!.text);
                var seen = new List<string>();
                // Four clicks go once round and one further, ending on LOW. Ending on HIGH would
                // prove nothing, since that is also what a game without a stored value shows.
                for (int i = 0; i < 4; i++)
                {
                    setup.OnClickQuality();
                    seen.Add(setup.txtQuality.text);
                }
                Assert.Equal(new[] { "LOW", "AUTO", "HIGH", "LOW" }, seen);
                Assert.Equal("low", runner.Store.GetString(QualitySetting.Key));
            }
            using (var again = new GameFixture(dataDir: dir))
            {
                again.Step(3);
                Assert.Equal("low", QualitySetting.Value);
                var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
                setup.OnShowUI();
                Assert.Equal("LOW", setup.txtQuality!.text);
            }
        }
        finally
        {
            // A directory already removed by the fixture raises DirectoryNotFoundException, which
            // is an IOException and is ignored here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_stored_value_the_game_does_not_know_reads_as_high()
    {
        using var f = new GameFixture();
        Prefs.SetString(QualitySetting.Key, "ultra");
        Assert.Equal("high", QualitySetting.Value);
        // The unknown value is treated as high here too, so the next choice is low.
        Assert.Equal("low", QualitySetting.Next("ultra"));
    }
}
