/*
 * Plays the shop through a whole GameFixture and checks which skin the vehicle wears, which model
 * the preview shows and what a purchase changes on screen. The helpers look things up afresh
 * through MyShopPanel.Instance, the vehicle and the saved preferences, so they follow whichever
 * fixture is running. Tests open the shop, tap item buttons, step frames and compare. Restart
 * tests open a second fixture on the first one's data folder.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>The skin in use across tabs and launches, the preview, and what a purchase shows.</summary>
public class ShopSkinTests
{
    /// <summary>
    /// Single throws when no item, or more than one, has this tab and index, so a changed shop
    /// layout fails here rather than in a later assertion.
    /// </summary>
    private static MyShopItem Item(int tab, int idx) => MyShopPanel.Instance.Items.Single(i => i.Tab == tab && i.Idx == idx);
    private static Button ButtonOf(int tab, int idx) => Item(tab, idx).GetComponent<Button>()!;
    /// <summary>
    /// The worn model is the first child of followObj. Callers compare with StartsWith, so only the
    /// beginning of the object's name matters.
    /// </summary>
    private static string Worn(PlayerControl pc) => pc.followObj!.transform.GetChild(0).gameObject.name;
    private static string Preview() => MyShopPanel.Instance.charactor!.GetChild(0).gameObject.name;
    private static JsonObject Stored() => (JsonObject)JsonNode.Parse(Prefs.GetString(MyShopPanel.SaveKey))!;

    /// <summary>
    /// Tab 0 returns right after the tap and touches no toggle, so this does not switch back from
    /// another tab. For other tabs the extra Step lets a frame pass after the toggle changes.
    /// </summary>
    private static void OpenShop(GameFixture f, int tab = 0)
    {
        f.Step(3);
        f.Tap(f.Refs.ShopButton);
        if (tab == 0) return;
        MyShopPanel.Instance.shopToggleGroup!.gameObject.GetComponentsInChildren<Toggle>()[tab].isOn = true;
        f.Step();
    }

    [Fact]
    public void A_second_tab_skin_put_in_use_is_worn_again_after_a_restart()
    {
        string dir;
        using (var f = new GameFixture())
        {
            dir = f.DataDir;
            f.Step();
            f.Data.Gold = 1000;
            OpenShop(f, tab: 1);
            // Sunny is tab 1's in-use item from the first run on, yet the vehicle wears tab 0's: a tap puts it on.
            Assert.False(Item(1, 0).Used);
            f.Tap(ButtonOf(1, 0));
            f.Step();
            Assert.StartsWith("Sunny", Worn(f.Player));
            Assert.True(Item(1, 0).Used);
            Assert.False(Item(0, 0).Used);
            Assert.Equal(1, Stored()[MyShopPanel.SkinTabKey]!.GetValue<int>());
            // Writing the skin tab must not push tab_0 out of first place among the saved keys.
            Assert.Equal("tab_0", Stored().First().Key);
            // The fixture f is disposed only when the block ends, after again, so its runner is
            // shut down by hand before a second game opens the same data folder.
            f.Runner.Dispose();
            using var again = new GameFixture(dataDir: dir);
            again.Step(2);
            Assert.StartsWith("Sunny", Worn(again.Player));
        }
    }

    [Fact]
    public void Going_back_to_a_first_tab_skin_is_kept_too()
    {
        string dir;
        using (var f = new GameFixture())
        {
            dir = f.DataDir;
            f.Step();
            f.Data.Gold = 100;
            OpenShop(f, tab: 1);
            // Wearing Sunny first moves the skin in use to tab 1, so the 0 stored at the end has
            // to come from the change back and not from a default.
            f.Tap(ButtonOf(1, 0));
            MyShopPanel.Instance.shopToggleGroup!.gameObject.GetComponentsInChildren<Toggle>()[0].isOn = true;
            f.Step();
            f.Tap(ButtonOf(0, 1)); // buy Cobalt
            f.Tap(ButtonOf(0, 1)); // and wear it
            f.Step();
            Assert.StartsWith("Cobalt", Worn(f.Player));
            Assert.Equal(0, Stored()[MyShopPanel.SkinTabKey]!.GetValue<int>());
            f.Runner.Dispose();
            using var again = new GameFixture(dataDir: dir);
            again.Step(2);
            Assert.StartsWith("Cobalt", Worn(again.Player));
        }
    }

    /// <summary>
    /// The tab_N value is the index in use within that tab, and skin_tab picks which tab counts.
    /// With tab_0 at 2 the vehicle wears Viper, both when skin_tab is absent and when it is 7; with
    /// skin_tab 1 and tab_1 at 1 it wears Mint.
    /// </summary>
    [Theory]
    [InlineData("{\"tab_0\":2,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "Viper")]   // an older save: no skin_tab, tab 0
    [InlineData("{\"tab_0\":2,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1,\"skin_tab\":7}", "Viper")] // no such tab
    [InlineData("{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":1,\"am_1-0\":1,\"am_1-1\":1,\"skin_tab\":1}", "Mint")]
    public void The_vehicle_wears_the_in_use_item_of_the_saved_skin_tab(string stored, string model)
    {
        // The state is written and the store disposed inside the callback, before the game starts
        // on that folder, so the game meets it as an existing save.
        using var f = new GameFixture(beforeStart: dir =>
        {
            using var s = new PreferenceStore(dir);
            s.SetString(MyShopPanel.SaveKey, stored);
        });
        f.Step(2);
        Assert.StartsWith(model, Worn(f.Player));
    }

    [Fact]
    public void The_preview_shows_each_tapped_item_of_either_tab()
    {
        using var f = new GameFixture();
        OpenShop(f);
        f.Tap(ButtonOf(0, 2)); // not owned, too dear: previewed all the same
        f.Step();
        Assert.StartsWith("Viper", Preview());
        OpenShop(f, tab: 1);
        // The indexes are out of order, so a preview that merely moved on to the next item would
        // fail.
        foreach (var (idx, name) in new[] { (3, "Candy"), (2, "Onyx"), (0, "Sunny") })
        {
            f.Tap(ButtonOf(1, idx));
            f.Step();
            Assert.StartsWith(name, Preview());
        }
    }

    [Fact]
    public void A_purchase_shows_owned_at_once_counts_the_gold_down_and_plays_a_sound_and_a_second_tap_moves_the_in_use_mark()
    {
        using var f = new GameFixture();
        f.Step();
        // 350 pays for Cobalt at 100 and leaves 250, which is short of Viper's 300; that is what
        // turns Viper's price red below.
        f.Data.Gold = 350;
        OpenShop(f);
        var cobalt = Item(0, 1);
        var audio = (HeadlessAudioBackend)f.World.Audio.Backend;
        // Events recorded before the tap are skipped by this count, so only a sound played by the
        // purchase itself can satisfy the check.
        int sounds = audio.Events.Count;
        Assert.False(cobalt.ownedText!.gameObject.activeSelf);

        // No Step follows: the gold, the card and the sound must change within the tap. Only the
        // gold counter is allowed to lag.
        f.Tap(ButtonOf(0, 1));
        Assert.Equal(250, f.Data.Gold);
        Assert.False(cobalt.activeImage!.gameObject.activeSelf);
        Assert.True(cobalt.ownedText.gameObject.activeSelf);
        Assert.Equal(MyShopItem.OwnedCaption, cobalt.ownedText.text);
        Assert.Contains(audio.Events.Skip(sounds), e => e.Kind == AudioEventKind.OneShot && e.ClipPath == "Audios/Sounds/" + MyShopItem.PurchaseSound);
        // The first sample is taken before any frame passes, then one after each of 60 frames.
        // More than three distinct values rule out a jump, equality with the descending sort rules
        // out any rise, and the last sample must be the true balance of 250.
        var shown = new List<int> { GoldUI.Instance.Shown };
        for (int i = 0; i < 60; i++) { f.Step(); shown.Add(GoldUI.Instance.Shown); }
        Assert.True(shown.Distinct().Count() > 3, "the counter jumped instead of counting down");
        Assert.Equal(shown.OrderByDescending(x => x), shown);
        Assert.Equal(250, shown[^1]);
        Assert.Equal(MyShopItem.PriceRed, Item(0, 2).activeText!.color); // 300 is out of reach now

        // Owned, not in use; the second tap wears it and the mark moves from Strider to Cobalt.
        Assert.False(cobalt.Used);
        // The mark is read from the override sprite: UI/ico_RR on the item in use, UI/null on one
        // that is not.
        Assert.Equal("UI/ico_RR", Item(0, 0).stateImage!.overrideSprite!.Path);
        f.Tap(ButtonOf(0, 1));
        Assert.True(cobalt.Used);
        Assert.Equal(MyShopItem.InUseCaption, cobalt.ownedText.text);
        Assert.Equal("UI/ico_RR", cobalt.stateImage!.overrideSprite!.Path);
        Assert.Equal("UI/null", Item(0, 0).stateImage!.overrideSprite!.Path);
        Assert.Equal(MyShopItem.OwnedCaption, Item(0, 0).ownedText!.text);
    }
}
