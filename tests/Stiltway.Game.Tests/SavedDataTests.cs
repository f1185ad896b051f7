/*
 * Checks the values a fresh save starts with, then that a changed gold count reaches the disk: the
 * runner is disposed first, so the 77 is read by a separate PreferenceStore opened on the same
 * folder.
 */
namespace Stiltway.Game.Tests;

/// <summary>The saved game data in the preference store.</summary>
public class SavedDataTests
{
    [Fact]
    public void Fresh_install_defaults_and_writes_that_survive_a_restart()
    {
        string dir;
        using (var f = new GameFixture())
        {
            dir = f.DataDir;
            f.Step(2);
            var d = f.Data;
            Assert.Equal(1, d.CurStage);
            Assert.All(new[] { d.Gold, d.StartGame, d.score, d.Highscore, d.muteMusic, d.muteSound, d.muteShake }, v => Assert.Equal(0, v));
            d.Gold = 77;
            f.Runner.Dispose();
            using var store = new PreferenceStore(dir);
            Assert.Equal(77, store.GetInt("gold"));
        }
    }
}
