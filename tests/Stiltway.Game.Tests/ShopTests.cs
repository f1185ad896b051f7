/*
 * Covers the shop's saved state, buying, video unlocks, tabs and repair of damaged saves, by
 * driving a GameFixture and comparing the panel's memory with what the preferences hold. ShopTests
 * sets up gold or stored text directly and checks one rule at a time. ShopFlowTests goes the whole
 * way instead: gold is earned in autoplayed runs, spent in the shop, and the bought skin is
 * followed into the next run.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>
/// In the saved JSON, tab_T is the index in use in tab T, am_T-I the amount owned of item I, and
/// ad_T-I the videos watched for it. Several tests compare the key order too, so a change that
/// reorders keys breaks them.
/// </summary>
public class ShopTests
{
    /// <summary>
    /// Reads the preferences and not the panel's saveData, so it shows what has really been saved.
    /// JsonObject keeps insertion order, which lets callers check where a new key landed.
    /// </summary>
    private static List<string> StoredKeys() =>
        ((JsonObject)JsonNode.Parse(Prefs.GetString(MyShopPanel.SaveKey))!).Select(kv => kv.Key).ToList();

    private static MyShopItem Item(int tab, int idx) => MyShopPanel.Instance.Items.Single(i => i.Tab == tab && i.Idx == idx);

    /// <summary>
    /// The assertion makes a shop that did not open fail here, before a later tap fails for a less
    /// clear reason.
    /// </summary>
    private static void OpenShop(GameFixture f)
    {
        f.Step(3);
        f.Tap(f.Refs.ShopButton);
        Assert.True(MyShopPanel.Instance.shopPanel!.activeSelf);
    }

    private static string ModelName(PlayerControl pc) => pc.followObj!.transform.GetChild(0).gameObject.name;

    [Fact]
    public void The_first_run_state_lives_in_memory_until_the_first_change()
    {
        using var f = new GameFixture();
        f.Step(3);
        Assert.False(Prefs.HasKey(MyShopPanel.SaveKey));
        Assert.Equal(new[] { "tab_0", "am_0-0", "tab_1", "am_1-0" }, MyShopPanel.Instance.saveData.Select(kv => kv.Key));
        // Asking for the amount of an item that is not owned gives 0 and must not add a key, or a
        // mere look would end up in the next save.
        Assert.Equal(0, MyShopPanel.Instance.GetSkinAmount(0, 3));
        Assert.False(MyShopPanel.Instance.saveData.ContainsKey("am_0-3"));
    }

    [Fact]
    public void Buying_with_exactly_the_gold_appends_the_new_key_and_recolours_prices()
    {
        using var f = new GameFixture();
        f.Step();
        // Exactly Viper's price, to test the boundary: 300 against 300 must count as affordable,
        // so the price is white and the tap buys.
        f.Data.Gold = 300;
        OpenShop(f);
        var viper = Item(0, 2);
        Assert.Equal("300", viper.activeText!.text);
        Assert.Equal(Color.White, viper.activeText.color);
        f.Tap(viper.GetComponent<Button>()!);
        Assert.Equal(0, f.Data.Gold);
        Assert.Equal(new[] { "tab_0", "am_0-0", "tab_1", "am_1-0", "am_0-2" }, StoredKeys());
        // Cobalt was not tapped, but with 0 gold left its price must turn red as well: a purchase
        // refreshes the other cards too.
        Assert.Equal(MyShopItem.PriceRed, Item(0, 1).activeText!.color);
        Assert.False(viper.activeImage!.gameObject.activeSelf);
        Assert.False(viper.Used);
        // The balance is already 0 after the tap, but the counter on screen needs this long to
        // count down to it.
        f.Seconds(MyShopItem.PurchaseCountSeconds);
        Assert.Equal("0", GoldUI.Instance.txtGold!.text);
        // A second tap uses it: the vehicle changes at once and tab_0 stays first.
        f.Tap(viper.GetComponent<Button>()!);
        Assert.True(viper.Used);
        Assert.Equal("tab_0", StoredKeys()[0]);
        Assert.Equal(2, ((JsonObject)JsonNode.Parse(Prefs.GetString(MyShopPanel.SaveKey))!)["tab_0"]!.GetValue<int>());
        f.Step();
        Assert.StartsWith("Viper", ModelName(f.Player));
    }

    [Fact]
    public void Three_watched_videos_unlock_a_video_item()
    {
        using var f = new GameFixture();
        OpenShop(f);
        var glacier = Item(0, 5);
        Assert.Equal("0 / 3", glacier.activeText!.text);
        // Each round waits until the count equals i before the next tap, so the videos are counted
        // one by one; 6 seconds is the limit for each.
        for (int i = 1; i <= 3; i++)
        {
            f.Seconds(0.5f);
            f.Tap(glacier.GetComponent<Button>()!);
            Assert.True(f.Until(() => MyShopPanel.Instance.GetAdValue(0, 5) == i, 6f), $"video {i} was not counted");
        }
        Assert.Equal(1, MyShopPanel.Instance.GetSkinAmount(0, 5));
        Assert.False(glacier.activeImage!.gameObject.activeSelf);
        // The ad_0-5 key comes before am_0-5 because the first video creates the count, while
        // ownership is added only once the third has been counted.
        Assert.Equal(new[] { "tab_0", "am_0-0", "tab_1", "am_1-0", "ad_0-5", "am_0-5" }, StoredKeys());
        Assert.True(f.Log.Contains("赛车奖励发放"));
    }

    [Fact]
    public void A_video_item_needing_no_video_shows_none()
    {
        using var f = new GameFixture();
        OpenShop(f);
        var item = Item(0, 3);
        // The card is set up by hand and its click handler called directly, with no tap on the
        // button. The missing log text is the sign that no video was asked for.
        item.UpdateItemInfo(false, 2, 0, 0);
        item.OnClickItem();
        Assert.False(f.Log.Contains("点击赛车广告"));
    }

    [Fact]
    public void Tabs_switch_through_the_toggles()
    {
        using var f = new GameFixture();
        OpenShop(f);
        var toggles = MyShopPanel.Instance.shopToggleGroup!.gameObject.GetComponentsInChildren<Toggle>();
        toggles[1].isOn = true;
        f.Step();
        Assert.Equal(1, MyShopPanel.Instance.CurTab);
        // Items holds the cards of both tabs at once; switching only changes which of them are
        // active.
        Assert.All(MyShopPanel.Instance.Items, i => Assert.Equal(i.Tab == 1, i.gameObject.activeSelf));
        // No Step follows this one: CurTab and the cards must be right as soon as isOn is set.
        toggles[0].isOn = true;
        Assert.Equal(0, MyShopPanel.Instance.CurTab);
        Assert.All(MyShopPanel.Instance.Items, i => Assert.Equal(i.Tab == 0, i.gameObject.activeSelf));
    }

    [Fact]
    public void Tapping_the_item_in_use_only_refreshes_the_display_model()
    {
        using var f = new GameFixture();
        OpenShop(f);
        // Both models are captured before the tap. Afterwards the display model must have been
        // destroyed and replaced, while the vehicle keeps the very same object and nothing is
        // saved.
        var shown = MyShopPanel.Instance.charactor!.GetChild(0).gameObject;
        var model = f.Player.followObj!.transform.GetChild(0).gameObject;
        f.Tap(Item(0, 0).GetComponent<Button>()!);
        Assert.False(Prefs.HasKey(MyShopPanel.SaveKey));
        Assert.Same(model, f.Player.followObj!.transform.GetChild(0).gameObject);
        Assert.True(shown.IsDestroyed);
        Assert.Equal(Layers.UI, MyShopPanel.Instance.charactor.GetChild(0).gameObject.layer);
    }

    [Fact]
    public void The_skin_chosen_survives_a_restart()
    {
        string dir;
        using (var f = new GameFixture())
        {
            dir = f.DataDir;
            f.Step();
            f.Data.Gold = 100;
            OpenShop(f);
            // The first tap spends the 100 gold on Cobalt and the second puts it in use; without
            // the second, the restart would show the starting skin.
            f.Tap(Item(0, 1).GetComponent<Button>()!);
            f.Tap(Item(0, 1).GetComponent<Button>()!);
            f.Runner.Dispose();
            using var again = new GameFixture(dataDir: dir);
            again.Step(2);
            Assert.StartsWith("Cobalt", ModelName(again.Player));
        }
    }

    /// <summary>
    /// Text that does not parse gives the four first-run keys. In the second row tab_0 moves to the
    /// front, the others keep their order and the missing tab_1 pair is appended. The third row
    /// lacks only that pair, and its purchase and video count stay.
    /// </summary>
    [Theory]
    [InlineData("{not json", new[] { "tab_0", "am_0-0", "tab_1", "am_1-0" })]
    [InlineData("{\"am_0-3\":1,\"tab_0\":3,\"am_0-0\":1}", new[] { "tab_0", "am_0-3", "am_0-0", "tab_1", "am_1-0" })]
    [InlineData("{\"tab_0\":1,\"am_0-0\":1,\"am_0-1\":1,\"ad_0-5\":2}", new[] { "tab_0", "am_0-0", "am_0-1", "ad_0-5", "tab_1", "am_1-0" })]
    public void ABadOrIncompleteSavedStateIsRepairedWithoutLosingPurchases(string stored, string[] keys)
    {
        using var f = new GameFixture(beforeStart: dir =>
        {
            using var s = new PreferenceStore(dir);
            s.SetString(MyShopPanel.SaveKey, stored);
        });
        f.Step(3);
        Assert.Equal(keys, MyShopPanel.Instance.saveData.Select(kv => kv.Key));
        // The repair is saved, and the state as it was is kept beside the store's files.
        Assert.Equal(MyShopPanel.Instance.saveData.ToJsonString(), Prefs.GetString(MyShopPanel.SaveKey));
        string aside = Assert.Single(Directory.GetFiles(f.DataDir, "prefs.json.corrupt-*"));
        // The copy set aside is itself a JSON file holding the shop state as a string, so it
        // parses even when that state is "{not json", and the string must match the stored text
        // exactly.
        Assert.Equal(stored, JsonNode.Parse(File.ReadAllText(aside))![MyShopPanel.SaveKey]!.GetValue<string>());
        Assert.True(f.Log.Contains("Saved shop state"));
    }
}

/// <summary>
/// Uses one fixture from start to end, so the purchase depends on gold the driver really earned
/// with this seed, not on a balance set by the test.
/// </summary>
public class ShopFlowTests
{
    [Fact]
    public void Gold_earned_by_the_driver_buys_a_skin_that_the_next_run_drives()
    {
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Runs = 5; o.Seed = 4; });
        while (!f.Runner.Done) f.Step();
        int gold = f.Data.Gold;
        // Cobalt costs 100, so less than this would make the purchase below impossible; the
        // message tells that apart from a shop failure.
        Assert.True(gold >= 100, $"only {gold} gold after five runs");
        // Back on the start screen, a person takes over from the driver.
        Component.Destroy(f.Runner.Driver!.gameObject);
        // Gets back to the start screen from whatever the last run left showing: Next if that
        // panel is up, otherwise Retry if it is visible, otherwise a frame passes. The limit of
        // 1800 passes stops an endless wait, and the assertion after the loop reports it.
        for (int i = 0; i < 60 * 30 && !MainUI.Instance.startUI!.activeSelf; i++)
        {
            if (MainUI.Instance.nextUI!.activeSelf) f.Tap(f.Refs.NextButton);
            else if (f.Refs.RetryButton.gameObject.activeInHierarchy) f.Tap(f.Refs.RetryButton);
            else f.Step();
        }
        Assert.True(MainUI.Instance.startUI!.activeSelf);
        f.Step(2);
        f.Tap(f.Refs.ShopButton);
        var cobalt = MyShopPanel.Instance.Items.Single(i => i.Tab == 0 && i.Idx == 1);
        f.Tap(cobalt.GetComponent<Button>()!);
        Assert.Equal(gold - 100, f.Data.Gold);
        f.Tap(cobalt.GetComponent<Button>()!);
        f.Tap(f.Refs.ShopCloseButton);
        f.Step();
        Assert.StartsWith("Cobalt", PlayerControl.Instance.followObj!.transform.GetChild(0).gameObject.name);
        f.Tap(f.Refs.StartButton);
        Assert.True(f.Until(() => PlayerControl.Instance.IsRunning, 2f));
        // Looks again two seconds into the run, since the model must survive the start and not
        // just the closing of the shop.
        f.Seconds(2f);
        Assert.StartsWith("Cobalt", PlayerControl.Instance.followObj!.transform.GetChild(0).gameObject.name);
        Assert.True(PlayerControl.Instance.Animation!.IsPlaying("run"));
    }
}
