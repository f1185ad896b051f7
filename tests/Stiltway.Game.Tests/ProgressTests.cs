/*
 * Starts games on prepared or reused data directories and checks what they make of the saved
 * values. Bad input is written before the game starts, either as a raw preferences file through
 * Prefs or through a PreferenceStore, and a few frames are stepped before the result is read. The
 * relaunch tests dispose the first runner and then open a second fixture on the same directory.
 * Other tests cover the arithmetic at the ends of the int range and the refusal of a second game
 * on a directory in use.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>Saved progress across launches: repaired values, stages at the ends of the range, skins, the cleared stage, the lock.</summary>
public class ProgressTests
{
    /// <summary>
    /// Returns the action instead of writing at once, because the data directory is known only when
    /// the fixture calls it.
    /// </summary>
    private static Action<string> Prefs(string json) => dir => File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), json);

    private static string ModelName(PlayerControl pc) => pc.followObj!.transform.GetChild(0).gameObject.name;

    [Fact]
    public void A_save_with_bad_values_keeps_every_good_one_and_plays()
    {
        // Four values are bad and fall back one by one: text for gold to 0, stage 0 to 1, a
        // negative score to 0 and the fraction 1.5 to 0. The high score, the music setting and the
        // shop state are good and must survive; tab_0 = 1 selects the Cobalt model.
        using var f = new GameFixture(beforeStart: Prefs(
            "{\"gold\":\"abc\",\"cur_stage\":0,\"Highscore\":900,\"score\":-3,\"muteMusic\":1,\"muteShake\":1.5," +
            "\"ShopSave\":\"{\\\"tab_0\\\":1,\\\"am_0-0\\\":1,\\\"am_0-1\\\":1,\\\"tab_1\\\":0,\\\"am_1-0\\\":1}\"}"));
        f.Step(3);
        var d = f.Data;
        Assert.Equal((0, 1, 900, 0, 1, 0), (d.Gold, d.CurStage, d.Highscore, d.score, d.muteMusic, d.muteShake));
        Assert.StartsWith("Cobalt", ModelName(f.Player));
        foreach (var key in new[] { "gold", "cur_stage", "score", "muteShake" })
            Assert.Equal(1, f.Log.Count($"Preferences: \"{key}\" was"));
        // Four repairs, yet only one copy of the damaged file is set aside.
        Assert.Single(Directory.GetFiles(f.DataDir, "prefs.json.corrupt-*"));
        f.StartRun();
        Assert.Equal("1", GameUI.Instance.txtLevel!.text);
    }

    public static TheoryData<int, int, int> Stages => new()
    {
        // stage, levels, the stage after it
        { 1, 10, 2 },
        { 10, 10, 1 },
        { 12, 10, 3 },
        { int.MaxValue, 10, int.MaxValue % 10 + 1 },
        { int.MaxValue, 53, int.MaxValue % 53 + 1 },
    };

    /// <summary>
    /// The expected values follow stage % levels + 1, so stage 10 of 10 leads to 1 and stage 12 to
    /// 3. Taking the remainder first keeps int.MaxValue in range: 7 + 1 = 8 with ten levels and 20
    /// + 1 = 21 with 53.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_next_stage_wraps_and_never_overflows(int stage, int levels, int next) =>
        Assert.Equal(next, GameData.NextStage(stage, levels));

    [Fact]
    public void Gold_and_score_sums_saturate()
    {
        Assert.Equal(int.MaxValue, GameData.SaturatingAdd(int.MaxValue, 1));
        Assert.Equal(int.MinValue, GameData.SaturatingAdd(int.MinValue, -1));
        using var f = new GameFixture();
        f.Step();
        // One below the maximum, so adding 5 would wrap to a negative number in plain int
        // arithmetic.
        f.Data.Gold = int.MaxValue - 1;
        f.Data.AddGold(5);
        f.Data.AddScore(int.MaxValue);
        f.Data.AddScore(1);
        Assert.Equal((int.MaxValue, int.MaxValue), (f.Data.Gold, f.Data.score));

        // A pickup and a scoring pass on a full purse keep it full rather than wrapping to nothing.
        f.UseLevels(Level.Straight(30).End());
        // Set before the run starts, so both values also have to come through the start unchanged.
        f.Data.Gold = int.MaxValue;
        f.Data.score = int.MaxValue;
        f.StartRun();
        f.Trigger(f.Player, "Trigger_Gold", new Vector3(0, -50, 0), parent: new GameObject("pickup").transform);
        f.Trigger(f.Player, "Block_Pass", new Vector3(0, -50, 0));
        Assert.Equal((int.MaxValue, int.MaxValue), (f.Data.Gold, f.Data.score));
    }

    /// <summary>
    /// Plays far beyond the number of levels: a stage number that large must still find a level to
    /// run, and the next button must bring it back into the range from 1 to the level count.
    /// </summary>
    [Fact]
    public void The_last_stage_of_the_range_plays_and_its_next_action_wraps()
    {
        using var f = new GameFixture(o => o.Stage = int.MaxValue);
        f.Step(3);
        f.StartRun();
        f.Step(30);
        Assert.True(f.Player.IsRunning);
        MainUI.Instance.ShowNext();
        f.Step();
        f.Tap(f.Refs.NextButton);
        Assert.Equal(int.MaxValue % GameConfig.Instance.GetLevelCount() + 1, f.Data.CurStage);
    }

    /// <summary>
    /// tab_0 is the item in use and am_0-N the amount owned of item N. With 99 or -1 in use the
    /// choice falls to the first item owned: item 0, Strider, in the first row, but item 2, Viper,
    /// in the second, where item 0 has amount 0. Values that are no object at all start again with
    /// Strider.
    /// </summary>
    public static TheoryData<string, string> BadSkins => new()
    {
        // the stored shop state, and the model the vehicle drives
        { "{\"tab_0\":99,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "Strider" },
        { "{\"tab_0\":-1,\"am_0-0\":0,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "Viper" },
        { "{\"tab_0\":2,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1}", "Strider" }, // not owned
        { "{\"tab_0\":\"2\",\"am_0-0\":-4,\"tab_1\":0,\"am_1-0\":1}", "Strider" }, // nothing owned: the first item again
        { "[1,2]", "Strider" },
        { "7", "Strider" },
        { "{\"tab_0\":1,\"am_0-1\":1,\"am_0-3\":-2,\"ad_0-3\":true", "Cobalt" }, // cut short: the members before are kept
    };

    [Theory]
    [MemberData(nameof(BadSkins))]
    public void A_bad_saved_skin_falls_back_to_an_owned_one_and_the_first_frame_runs(string state, string model)
    {
        using var f = new GameFixture(beforeStart: dir =>
        {
            // Written through the store so that the state is quoted properly inside the file, and
            // disposed before the game opens the same directory.
            using var s = new PreferenceStore(dir);
            s.SetString(MyShopPanel.SaveKey, state);
        });
        f.Step(3);
        var shop = MyShopPanel.Instance;
        Assert.StartsWith(model, ModelName(f.Player));
        Assert.Equal("tab_0", shop.saveData.First().Key);
        int inUse = shop.saveData["tab_0"]!.GetValue<int>();
        Assert.True(shop.GetSkinAmount(0, inUse) >= 1, $"skin {inUse} in use but not owned");
        // Negative amounts such as the -4 and -2 in the rows must not remain in the repaired
        // state.
        Assert.All(shop.saveData.Where(kv => kv.Key.StartsWith("am_") || kv.Key.StartsWith("ad_")), kv => Assert.True(kv.Value!.GetValue<int>() >= 0));
        Assert.True(f.Log.Contains("Saved shop state"));
        // The state as it was is kept beside the files; the repaired one is saved.
        string aside = Assert.Single(Directory.GetFiles(f.DataDir, "prefs.json.corrupt-*"));
        Assert.Equal(state, JsonNode.Parse(File.ReadAllText(aside))![MyShopPanel.SaveKey]!.GetValue<string>());
        Assert.Equal(shop.saveData.ToJsonString(), global::Stiltway.Engine.Storage.Prefs.GetString(MyShopPanel.SaveKey));
    }

    /// <summary>
    /// Covers an item index past the end, a negative one and a tab that does not exist; each gives
    /// an empty name rather than an exception.
    /// </summary>
    [Fact]
    public void Skin_names_out_of_the_configuration_are_empty()
    {
        using var f = new GameFixture();
        f.Step(2);
        Assert.Equal("", MyShopPanel.Instance.GetSkinName(0, 99));
        Assert.Equal("", MyShopPanel.Instance.GetSkinName(0, -1));
        Assert.Equal("", MyShopPanel.Instance.GetSkinName(7, 0));
    }

    // ---- the cleared stage ----

    private static void ReachEndPlant(GameFixture f)
    {
        // Finishes the stage but leaves the next action untaken, the state in which a cleared
        // stage is still pending.
        f.StartRun();
        f.Trigger(f.Player, "EndPlant", new(0, -50, 0), parent: new GameObject("plant").transform);
        Assert.True(f.Player.IsFinished);
    }

    [Fact]
    public void Quitting_on_the_stage_cleared_screen_does_not_replay_the_stage()
    {
        using var f = new GameFixture(o => o.Stage = 3);
        f.Step(3);
        ReachEndPlant(f);
        Assert.Equal((3, 3), (f.Data.ClearedStage, f.Data.CurStage));
        f.Runner.Dispose(); // the player quits before the next action
        // The store is closed again before the next game opens the directory, since only one
        // holder at a time is let in.
        using (var store = new PreferenceStore(f.DataDir)) Assert.Equal(3, store.GetInt("cleared_stage"));

        using var again = new GameFixture(dataDir: f.DataDir);
        again.Step(3);
        // The launch itself takes the pending step from 3 to 4 and resets the marker, so a further
        // launch would not advance again.
        Assert.Equal((4, 0), (again.Data.CurStage, again.Data.ClearedStage));
        Assert.Equal("4", StartUI.Instance!.txtLevel!.text);
    }

    [Fact]
    public void The_next_action_advances_once_and_clears_the_cleared_stage()
    {
        using var f = new GameFixture(o => o.Stage = 5);
        f.Step(3);
        ReachEndPlant(f);
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 6f));
        f.Tap(f.Refs.NextButton);
        Assert.Equal((6, 0), (f.Data.CurStage, f.Data.ClearedStage));
        f.Runner.Dispose();

        using var again = new GameFixture(dataDir: f.DataDir);
        again.Step(3);
        // Still 6 and not 7: the button had already cleared the marker, so the launch finds
        // nothing pending.
        Assert.Equal(6, again.Data.CurStage);
    }

    /// <summary>
    /// The stored cleared stage counts only when it equals the current one. With 4 and 3 the step
    /// was already taken and the stage stays 4; with 53 and 53 it is taken now and wraps to 1. The
    /// marker ends at 0 in each case.
    /// </summary>
    [Theory]
    [InlineData("{\"cur_stage\":4}", 4)] // an older save without the key
    [InlineData("{\"cur_stage\":4,\"cleared_stage\":3}", 4)] // the action had moved on before a stop
    [InlineData("{\"cur_stage\":53,\"cleared_stage\":53}", 1)] // the last level wraps
    public void At_launch_a_pending_cleared_stage_applies_the_next_action_only_when_still_current(string saved, int stage)
    {
        using var f = new GameFixture(beforeStart: Prefs(saved));
        f.Step(3);
        Assert.Equal((stage, 0), (f.Data.CurStage, f.Data.ClearedStage));
    }

    // ---- one game per data directory ----

    [Fact]
    public void A_second_game_on_the_data_dir_is_refused_and_touches_nothing()
    {
        using var f = new GameFixture();
        f.Step(3);
        f.Data.Gold = 42;
        string log = Path.Combine(f.DataDir, "player.log");
        // The game's own files are open exclusively: compare what the directory says of them.
        var files = Directory.GetFiles(f.DataDir).ToDictionary(p => p, p => (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p)));

        var e = Assert.Throws<DataDirLockedException>(() => new GameRunner(new GameOptions { Headless = true, DataDir = f.DataDir }, logToStderr: false));

        Assert.Equal($"Stiltway is already running with data dir {f.DataDir}", e.Message);
        Assert.True(File.Exists(log));
        Assert.Equal(files, Directory.GetFiles(f.DataDir).ToDictionary(p => p, p => (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p))));
        // The first game must go on working after the refusal, with its unsaved state intact.
        f.Step();
        Assert.Equal(42, f.Data.Gold);
    }
}
