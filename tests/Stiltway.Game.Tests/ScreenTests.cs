/*
 * Drives the game's screens headless and checks what they show, store and pay. Each test builds
 * its own GameFixture, then works on the screen singletons, calling their methods directly or
 * tapping buttons through the fixture. Time moves only when a test steps frames or waits on a
 * condition, so checks placed straight after a call see its immediate effect. Results are read
 * from active flags, label texts, the saved data and the log.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

public class ScreenTests
{
    /// <summary>
    /// Joins the names of the active screens in the fixed order of the array, so the expected
    /// strings do not depend on the order of switching. It reads activeSelf, the screen's own flag,
    /// and ignores parents.
    /// </summary>
    private static string Shown(GameFixture f)
    {
        var m = MainUI.Instance;
        var names = new List<string>();
        foreach (var (n, g) in new[] { ("start", m.startUI), ("game", m.gameUI), ("next", m.nextUI), ("retry", m.retryUI), ("setup", m.setupUI), ("gold", m.goldUI) })
            if (g!.activeSelf) names.Add(n);
        return string.Join(",", names);
    }

    [Fact]
    public void The_switcher_shows_each_state_and_refreshes_what_it_shows()
    {
        using var f = new GameFixture();
        f.Step(3);
        Assert.Equal("start,setup,gold", Shown(f));
        var m = MainUI.Instance;
        m.ShowGame();
        Assert.Equal("game,gold", Shown(f));
        m.ShowRetry(false);
        Assert.Equal("retry,setup", Shown(f));
        m.ShowNext();
        Assert.Equal("next,setup,gold", Shown(f));
        m.ShowStart();
        Assert.Equal("start,setup,gold", Shown(f));
        // The settings panel is closed by every showing.
        SetupUIPanel().SetActive(true);
        m.ShowStart();
        Assert.False(SetupUIPanel().activeSelf);
        // A new save is at stage 1, and the start screen's label has to show it after being shown
        // again.
        Assert.Equal("1", StartUIOf().txtLevel!.text);
    }

    private static GameObject SetupUIPanel() => MainUI.Instance.setupUI!.GetComponent<SetupUI>()!.setting!;
    private static StartUI StartUIOf() => MainUI.Instance.startUI!.GetComponent<StartUI>()!;

    [Fact]
    public void The_countdown_protocol()
    {
        using var f = new GameFixture();
        f.Step(3);
        var ui = GameUI.Instance;
        // Start only arms the countdown; the images come from CountdownNext. Three calls return
        // true, going from image 2 down to image 0, and later calls return false.
        Assert.True(ui.CountdownStart());
        Assert.True(ui.CountdownNext());
        Assert.True(ui.imgCountdown[2].gameObject.activeSelf);
        Assert.True(ui.CountdownNext());
        Assert.True(ui.CountdownNext());
        Assert.True(ui.imgCountdown[0].gameObject.activeSelf);
        Assert.False(ui.CountdownNext());
        Assert.False(ui.CountdownNext());
        // The index keeps falling once the images are spent: 0 after the third call, -1 after the
        // fourth, -2 after the fifth.
        Assert.Equal(-2, ui.CountDownIndex);
        Assert.All(ui.imgCountdown, i => Assert.False(i.gameObject.activeSelf));
    }

    // The sector rule itself is GaugeTests'; this shows the screen reads its own arrow.
    [Theory]
    [InlineData(-45f, 3)]
    [InlineData(350f, 5)]
    public void The_gauge_reads_the_arrows_rotation(float z, int rate)
    {
        using var f = new GameFixture();
        f.Step(3);
        var next = MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
        // 350 degrees is the same direction as -10, so that case checks that an angle given past
        // half a turn still lands in the right sector.
        next.rateArrow!.transform.localRotation = Rot.Z(z);
        Assert.Equal(rate, next.CheckRate());
    }

    [Fact]
    public void The_double_video_pays_twelve_coins_then_the_bonus()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(40).End());
        f.StartRun();
        // The pickups are fired as trigger events instead of being driven into, so the run holds
        // exactly five coins whatever the car does.
        for (int i = 0; i < 5; i++) f.Trigger(f.Player, "Trigger_Gold", new Vector3(0, -50, 0), parent: new GameObject("pickup").transform);
        f.Player.Dead("die");
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 2f));
        MainUI.Instance.ShowNext();
        var next = MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
        Assert.Equal("× 5", next.txtBonus!.text);
        f.Seconds(2f); // let the rewarded video load
        // The arrow is set and its tween killed with no frame in between, so it cannot swing off
        // the ×5 sector before the click reads it.
        next.rateArrow!.transform.localRotation = Rot.Z(10f);
        int gold = f.Data.Gold;
        Tweens.Kill(next.rateArrow.transform);
        next.OnClickDouble();
        // Five coins at rate 5 leave 20 pending, not 25: the bonus is 5 × (5 - 1).
        Assert.Equal(20, next.PendingBonus);
        // The bonus is credited at the video's end, before any coin flies; the coins follow the ad's close.
        Assert.True(f.Until(() => f.Data.Gold != gold, 10f));
        Assert.Equal(gold + 20, f.Data.Gold);
        Assert.False(next.btnDouble!.activeSelf);
        int maxCoins = 0;
        // Polls until coins have been seen and are gone again. Without the maxCoins > 0 part it
        // could succeed on a frame before the first coin appeared.
        Assert.True(f.Until(() =>
        {
            int coins = MainUI.Instance.transform.Children.Count(t => t.gameObject.name.StartsWith("GoldImage"));
            maxCoins = Math.Max(maxCoins, coins);
            return maxCoins > 0 && coins == 0;
        }, 4f));
        // The same total as before the flight: landing coins are for show and must not credit gold
        // a second time.
        Assert.Equal(gold + 20, f.Data.Gold);
        // maxCoins is the most coins alive in one polled frame, so it may stay below twelve when
        // some land before others start.
        Assert.InRange(maxCoins, 2, 12);
        Assert.True(f.Log.Contains("双倍"));
    }

    [Fact]
    public void Next_wraps_past_the_last_level()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Document(Enumerable.Range(0, 10).Select(_ => Level.Straight().End().Deadline(-5))));
        var next = MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
        MainUI.Instance.ShowNext();
        // The stage is set after ShowNext and before the click, which advances from the saved
        // value: with ten levels, 10 goes to 1.
        f.Data.CurStage = 10;
        next.OnClickNext();
        Assert.Equal(1, f.Data.CurStage);
        MainUI.Instance.ShowNext();
        // A saved stage already past the end wraps by remainder and does not restart at 1: 12 + 1
        // = 13, less ten levels, is 3.
        f.Data.CurStage = 12;
        next.OnClickNext();
        Assert.Equal(3, f.Data.CurStage);
        Assert.True(MainUI.Instance.startUI!.activeSelf);
    }

    [Fact]
    public void An_interstitial_comes_on_every_third_showing()
    {
        using var f = new GameFixture();
        f.Step(3);
        const string marker = "Inter showOrLoadAd() >>> ";
        // Counted as a baseline, since starting the game may already have logged the marker.
        int before = f.Log.Count(marker);
        var shows = new List<int>();
        for (int i = 1; i <= 6; i++)
        {
            MainUI.Instance.ShowNext();
            // Compares against the showings already noted: at i = 3 the count is before + 1 and 3
            // is added; at i = 4 it is unchanged, so nothing is. A marker logged twice in one
            // showing would surface as an extra entry.
            if (f.Log.Count(marker) > before + shows.Count) shows.Add(i);
        }
        Assert.Equal(new[] { 3, 6 }, shows);
    }

    [Fact]
    public void The_failed_screen_in_normal_and_endless_mode()
    {
        using var f = new GameFixture();
        f.Step(3);
        var retry = RetryUI.Instance;
        // With true, the revive is offered alone at first; the retry button appears only once the
        // countdown has run.
        MainUI.Instance.ShowRetry(true);
        f.Step();
        Assert.True(retry.btnReborn!.activeSelf);
        Assert.False(retry.btnRetry!.activeSelf);
        Assert.True(retry.lose!.activeSelf);
        var counts = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Step();
            var t = retry.txtCountdown!;
            // Keeps a text only when it differs from the last one kept, so a digit shown for many
            // frames counts once, and a hidden or empty label is skipped.
            if (t.enabled && t.text.Length > 0 && (counts.Count == 0 || counts[^1] != t.text)) counts.Add(t.text);
        }
        Assert.Equal(new[] { "3", "2", "1" }, counts);
        Assert.True(retry.btnRetry.activeSelf);

        // A second death: retry at once, and the revive button again from the next frame.
        MainUI.Instance.ShowRetry(false);
        Assert.True(retry.btnRetry.activeSelf);
        Assert.False(retry.btnReborn.activeSelf);
        f.Step();
        Assert.True(retry.btnReborn.activeSelf);

        // Endless: no revive at any time, the score and logo instead of the lose art.
        f.Data.wuxian = 1;
        f.Data.score = 1234;
        // Asks for the revive offer with true, yet the endless flag set above must win and keep
        // the button hidden.
        MainUI.Instance.ShowRetry(true);
        f.Step();
        Assert.False(retry.btnReborn.activeSelf);
        Assert.False(retry.lose.activeSelf);
        Assert.True(retry.score!.activeSelf);
        Assert.True(retry.logo!.activeSelf);
        Assert.Equal("1234", retry.txtscore!.text);
    }

    [Fact]
    public void A_revive_video_watched_to_its_end_resumes_at_the_revive_point()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        f.Seconds(2f);
        // Passing this trigger at z = 12 sets the revive point; the car has to come back there and
        // not to where it died.
        f.Trigger(f.Player, "Trigger_Reborn", new Vector3(0, 0, 12));
        f.Player.Dead("die");
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 1f));
        f.Tap(f.Refs.RebornButton);
        Assert.True(f.Until(() => MainUI.Instance.gameUI!.activeSelf, 5f), "the video did not end");
        f.Step(3);
        Assert.Equal(12f, f.Player.transform.position.Z, 1);
        // The car is back in place but held still; running resumes by itself within four seconds.
        Assert.False(f.Player.IsRunning);
        Assert.True(f.Until(() => f.Player.IsRunning, 4f));
        Assert.True(f.Log.Contains("复活"));
    }

    [Fact]
    public void The_settings_toggles_write_and_apply_the_mute_flags()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        Assert.False(setup.toggleMusic!.isOn);
        setup.toggleMusic.isOn = true;
        Assert.Equal(1, f.Data.muteMusic);
        // Saved flag and player are both checked right after the flip, so the setting has to apply
        // at once and not on the next start.
        Assert.Equal(1, SoundMusicPlayer.Instance.muteMusic);
        setup.toggleSound!.isOn = true;
        Assert.Equal(1, f.Data.muteSound);
        Assert.True(SoundMusicPlayer.Instance.SoundSource.mute);
        setup.toggleShake!.isOn = true;
        Assert.Equal(1, f.Data.muteShake);
        setup.toggleMusic.isOn = false;
        Assert.Equal(0, f.Data.muteMusic);
        Assert.False(SoundMusicPlayer.Instance.MusicSource.mute);
    }

    [Fact]
    public void Start_and_endless_start_set_the_mode()
    {
        using var f = new GameFixture();
        f.Step(3);
        // The last score is put above the record on purpose, so that starting a new endless run
        // has something to carry over.
        f.Data.score = 1200;
        f.Data.Highscore = 900;
        f.Step();
        Assert.Equal("1200", StartUIOf().wujingscore!.text);
        f.Tap(f.Refs.EndlessButton);
        Assert.Equal(1, f.Data.wuxian);
        Assert.Equal(0, f.Data.score);
        Assert.Equal(0, f.Data.StartGame);
        // The 1200 replaces the record of 900 although the score is now 0; clearing the score
        // before comparing would lose it.
        Assert.Equal(1200, f.Data.Highscore);
        Assert.True(f.Until(() => f.Player.IsRunning, 1f));
    }
}
