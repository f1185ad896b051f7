using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Shop;

/// <summary>
/// The shop screen and the shop's data: the configuration ("config/shop"), the saved state ("ShopSave"),
/// the tab toggles, one entry per item, the display model, and the skin in use.
/// </summary>
[ExecutionOrder(FrameOrder.ShopPanel)]
public class MyShopPanel : SingletonComponent<MyShopPanel>
{
    public const string ShopPath = "config/shop";
    public const string SaveKey = "ShopSave";
    /// <summary>Member of the saved state: the tab whose in-use item the vehicle wears; absent means tab 0.</summary>
    public const string SkinTabKey = "skin_tab";

    public GameObject? shopPanel;
    public ToggleGroup? shopToggleGroup;
    public GameObject? shopItemList;
    public Transform? charactor;
    private int m_curTab;
    private readonly List<MyShopItem> m_shopItemList = new();
    private Toggle[] m_toggles = Array.Empty<Toggle>();
    private Template? m_itemMold;
    private JsonObject m_shopData = new();
    private JsonObject m_saveData = new();

    public JsonObject shopData => m_shopData;
    public JsonObject saveData => m_saveData;
    public IReadOnlyList<MyShopItem> Items => m_shopItemList;
    public int CurTab => m_curTab;

    protected override void Awake()
    {
        base.Awake();
        m_shopData = ShopConfig.Load();
        m_itemMold = Resources.LoadTemplate("UIMolds/ShopItem");
        LoadData();
    }

    protected override void Start()
    {
        InitToggles();
        InitShopItems();
    }

    private int TabCount => m_shopData["tabcount"] is { } n ? n.GetValue<int>() : 0;

    private static string Key(string prefix, int tab) => prefix + tab.ToString(CultureInfo.InvariantCulture);
    private static string Key(string prefix, int tab, int idx) =>
        prefix + tab.ToString(CultureInfo.InvariantCulture) + "-" + idx.ToString(CultureInfo.InvariantCulture);

    private JsonArray? TabItems(int tab) => m_shopData[Key("tab_", tab)] as JsonArray;
    private JsonObject Item(int tab, int idx) => (JsonObject)TabItems(tab)![idx]!;

    // ------------------------------------------------------------------ saved state

    public void LoadData()
    {
        var d = DefaultState();
        string fallback = d.ToJsonString();
        string stored = Prefs.GetString(SaveKey, fallback);
        JsonObject? parsed = null;
        try { parsed = JsonNode.Parse(stored) as JsonObject; }
        catch (JsonException e) { Log.Error($"Saved shop state \"{SaveKey}\" does not parse ({e.Message}); using the default state until the next change."); }
        m_saveData = parsed == null ? d : Repair(parsed, d);
    }

    private JsonObject DefaultState()
    {
        var d = new JsonObject();
        for (int t = 0; t < TabCount; t++)
        {
            d[Key("tab_", t)] = 0;
            d[Key("am_", t, 0)] = 1;
        }
        return d;
    }

    /// <summary>
    /// Fills what a stored state lacks from the default, keeping tab_0 first and every valid member the player owns.
    /// Nothing is written back here: the stored text stays as it is until the next real change.
    /// </summary>
    private static JsonObject Repair(JsonObject stored, JsonObject defaults)
    {
        var notes = new List<string>();
        var repaired = new JsonObject();
        if (defaults.ContainsKey("tab_0")) repaired["tab_0"] = IsInt(stored["tab_0"]) ? stored["tab_0"]!.GetValue<int>() : 0;
        foreach (var (key, value) in stored)
        {
            if (key == "tab_0" && repaired.ContainsKey("tab_0")) continue;
            if (IsInt(value)) repaired[key] = value!.GetValue<int>();
            else notes.Add(key + " dropped (not an integer)");
        }
        if (!IsInt(stored["tab_0"]) && defaults.ContainsKey("tab_0")) notes.Add("tab_0");
        if (IsInt(stored["tab_0"]) && stored.First().Key != "tab_0") notes.Add("tab_0 moved first");
        // A tab the stored state does not know yet gets that tab's default: first item owned and in use.
        foreach (var (key, _) in defaults)
        {
            if (!key.StartsWith("tab_", StringComparison.Ordinal) || IsInt(stored[key])) continue;
            var tab = key.Substring(4);
            if (!repaired.ContainsKey(key)) { repaired[key] = 0; notes.Add(key); }
            if (!repaired.ContainsKey("am_" + tab + "-0")) repaired["am_" + tab + "-0"] = 1;
        }
        if (notes.Count > 0) Log.Warn("Saved shop state repaired: " + string.Join(", ", notes));
        return repaired;
    }

    private static bool IsInt(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out _);

    public void SaveData()
    {
        Prefs.SetString(SaveKey, m_saveData.ToJsonString());
        Prefs.Save();
    }

    public int GetSkinAmount(int tab, int idx) => m_saveData[Key("am_", tab, idx)] is { } v ? v.GetValue<int>() : 0;

    public void AddSkinAmount(int tab, int idx)
    {
        m_saveData[Key("am_", tab, idx)] = GetSkinAmount(tab, idx) + 1;
        SaveData();
        UpdateSkinItems();
    }

    public int GetAdValue(int tab, int idx) => m_saveData[Key("ad_", tab, idx)] is { } v ? v.GetValue<int>() : 0;

    public void AddAdValue(int tab, int idx)
    {
        int n = GetAdValue(tab, idx) + 1;
        m_saveData[Key("ad_", tab, idx)] = n;
        SaveData();
        int need = Item(tab, idx)["avalue"]!.GetValue<int>();
        if (n < need) UpdateSkinItems();
        else AddSkinAmount(tab, idx);
    }

    public string GetSkinName(int tab, int idx) => Item(tab, idx)["name"]!.GetValue<string>();

    private int InUse(int tab) => m_saveData[Key("tab_", tab)] is { } v ? v.GetValue<int>() : 0;

    // ------------------------------------------------------------------ panel

    private void InitToggles()
    {
        var list = new List<Toggle>();
        shopToggleGroup?.gameObject.GetComponentsInChildren(list, includeInactive: false);
        m_toggles = list.ToArray();
        foreach (var t in m_toggles) t.onValueChanged += OnTabChange;
    }

    private void InitShopItems()
    {
        int tabs = TabCount;
        for (int t = 0; t < tabs; t++)
        {
            var items = TabItems(t);
            if (items == null) continue;
            for (int i = 0; i < items.Count; i++)
            {
                var entry = AddShopItem();
                if (entry == null) continue;
                entry.InitItem(items[i]!["icon"]!.GetValue<string>(), i, t);
                m_shopItemList.Add(entry);
            }
        }
        SwtichItems();
    }

    private MyShopItem? AddShopItem()
    {
        if (m_itemMold == null || shopItemList == null) return null;
        var go = Instantiate(m_itemMold, shopItemList.transform);
        return go.GetComponent<MyShopItem>();
    }

    private void SwtichItems()
    {
        foreach (var item in m_shopItemList) item.gameObject.SetActive(item.Tab == m_curTab);
    }

    public void OnTabChange(bool isOn)
    {
        for (int i = 0; i < m_toggles.Length; i++)
        {
            if (!m_toggles[i].isOn) continue;
            if (i == m_curTab) return;
            m_curTab = i;
            SwtichItems();
            return;
        }
    }

    public void UpdateSkinItems()
    {
        int worn = SkinTab;
        foreach (var e in m_shopItemList)
        {
            int t = e.Tab, i = e.Idx;
            var item = Item(t, i);
            int u = InUse(t);
            int a = item["atype"]!.GetValue<int>();
            int v = item["avalue"]!.GetValue<int>();
            int c = a switch { 2 => GetAdValue(t, i), 1 => GameData.Instance.Gold, _ => 0 };
            e.m_atype = a;
            e.m_avalue = v;
            // The in-use mark is on the one item the vehicle wears: the in-use item of the worn tab.
            e.SetFields(u == i && t == worn, c);
            e.UpdateItem();
        }
    }

    /// <summary>The display model shows the tapped item's skin, whichever its tab.</summary>
    public void UpdateSkin(int tab, int idx)
    {
        string name = GetSkinName(tab, idx);
        if (charactor == null) return;
        var template = Resources.LoadTemplate("Cars/" + name);
        if (template == null) return;
        if (charactor.childCount > 0) Destroy(charactor.GetChild(0).gameObject);
        var model = Instantiate(template, charactor);
        model.transform.SetSiblingIndex(0);
        SetLayer(model, Layers.UI);
        model.transform.localPosition = System.Numerics.Vector3.Zero;
        model.transform.localRotation = Rot.Euler(0, 180, 0);
    }

    /// <summary>Puts the object and every active object below it on the layer.</summary>
    internal static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var c = go.transform.GetChild(i).gameObject;
            if (c.activeSelf) SetLayer(c, layer);
        }
    }

    /// <summary>
    /// Puts an owned item in use: it becomes its tab's in-use item and its tab the worn one, saved at once; the vehicle
    /// changes. Choosing the item already worn does nothing. <see cref="SkinTabKey"/> is written only when the worn
    /// tab changes, so a player who never leaves tab 0 keeps the state as before.
    /// </summary>
    public void UseSkin(int tab, int idx)
    {
        if (InUse(tab) == idx && SkinTab == tab) return;
        m_saveData[Key("tab_", tab)] = idx;
        if (SkinTab != tab) m_saveData[SkinTabKey] = tab;
        SaveData();
        UpdateSkinItems();
        PlayerControl.Instance.ChangeSkin(tab, idx);
    }

    /// <summary>The tab whose in-use item the vehicle wears: <see cref="SkinTabKey"/>, 0 when absent or not a tab.</summary>
    public int SkinTab =>
        m_saveData[SkinTabKey] is JsonValue v && v.TryGetValue<int>(out int t) && t > 0 && t < TabCount && m_saveData.ContainsKey(Key("tab_", t)) ? t : 0;

    /// <summary>
    /// The skin the vehicle wears, as its first frame applies it. For tab 0 the in-use index is the saved state's first
    /// member (read by position, as older saves were read).
    /// </summary>
    public (int Tab, int Idx) SkinInUse()
    {
        int tab = SkinTab;
        if (tab != 0) return (tab, InUse(tab));
        foreach (var member in m_saveData) return (0, GameConfig.ParseInt(member.Value));
        return (0, 0);
    }

    public void UpdateSkins()
    {
        for (int t = 0; t < TabCount; t++) UpdateSkin(t, InUse(t));
    }

    public void OnClickShowShop()
    {
        shopPanel?.SetActive(true);
        UpdateSkinItems();
    }

    public void OnClickCloseShop() => shopPanel?.SetActive(false);
}
