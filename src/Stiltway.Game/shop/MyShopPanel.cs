using System.Text.Json.Nodes;

namespace Stiltway.Game.Shop;

/// <summary>
/// The shop screen and the shop's data: the configuration ("config/shop"), the saved state ("ShopSave"; its format,
/// first-run state and repair are <see cref="ShopSave"/>), the tab toggles, one entry per item, the display model,
/// and the skin in use.
/// </summary>
[ExecutionOrder(FrameOrder.ShopPanel)]
public class MyShopPanel : SingletonComponent<MyShopPanel>
{
    public const string ShopPath = "config/shop";
    public const string SaveKey = ShopSave.PrefKey;
    public const string SkinTabKey = ShopSave.SkinTabKey;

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

    private JsonArray? TabItems(int tab) => m_shopData[ShopSave.TabKey(tab)] as JsonArray;
    private JsonObject Item(int tab, int idx) => (JsonObject)TabItems(tab)![idx]!;

    // ------------------------------------------------------------------ saved state

    public void LoadData()
    {
        var notes = new List<string>();
        if (Prefs.HasString(SaveKey)) m_saveData = ShopSave.Read(Prefs.GetString(SaveKey), ItemsPerTab(), notes);
        else if (Prefs.HasKey(SaveKey))
        {
            notes.Add(ShopSave.NotADocument(Prefs.GetInt(SaveKey)));
            m_saveData = ShopSave.Default(ItemsPerTab());
        }
        else { m_saveData = ShopSave.Default(ItemsPerTab()); return; } // first run: the default lives in memory until the first change

        if (notes.Count == 0) return;
        string? kept = Prefs.KeepOriginal();
        foreach (var note in notes) Log.Warn($"Saved shop state \"{SaveKey}\": {note}.");
        Log.Warn($"Saved shop state \"{SaveKey}\" repaired; the preferences as they were are kept as {kept ?? "(nothing was on disk)"}.");
        SaveData();
    }

    /// <summary>The shop's shape as the saved state sees it: how many items each configured tab has.</summary>
    private int[] ItemsPerTab()
    {
        var counts = new int[Math.Max(TabCount, 0)];
        for (int t = 0; t < counts.Length; t++) counts[t] = TabItems(t)?.Count ?? 0;
        return counts;
    }

    public void SaveData()
    {
        Prefs.SetString(SaveKey, m_saveData.ToJsonString());
        Prefs.Save();
    }

    public int GetSkinAmount(int tab, int idx) => IntMember(ShopSave.AmountKey(tab, idx));

    public void AddSkinAmount(int tab, int idx)
    {
        m_saveData[ShopSave.AmountKey(tab, idx)] = GetSkinAmount(tab, idx) + 1;
        SaveData();
        UpdateSkinItems();
    }

    public int GetAdValue(int tab, int idx) => IntMember(ShopSave.AdKey(tab, idx));

    public void AddAdValue(int tab, int idx)
    {
        int n = GetAdValue(tab, idx) + 1;
        m_saveData[ShopSave.AdKey(tab, idx)] = n;
        SaveData();
        int need = Item(tab, idx)["avalue"]!.GetValue<int>();
        if (n < need) UpdateSkinItems();
        else AddSkinAmount(tab, idx);
    }

    /// <summary>The item's model name; "" for an item the configuration does not have (no model to load).</summary>
    public string GetSkinName(int tab, int idx)
    {
        var items = TabItems(tab);
        if (items == null || idx < 0 || idx >= items.Count) return "";
        return items[idx] is JsonObject item && item["name"] is JsonValue name && name.TryGetValue<string>(out var s) ? s : "";
    }

    private int InUse(int tab) => IntMember(ShopSave.TabKey(tab));

    /// <summary>An integer member of the saved state; 0 when absent or not an integer.</summary>
    private int IntMember(string key) => m_saveData[key] is JsonValue v && v.TryGetValue<int>(out int n) ? n : 0;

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
        m_saveData[ShopSave.TabKey(tab)] = idx;
        if (SkinTab != tab) m_saveData[SkinTabKey] = tab;
        SaveData();
        UpdateSkinItems();
        PlayerControl.Instance.ChangeSkin(tab, idx);
    }

    /// <summary>The tab whose in-use item the vehicle wears: <see cref="SkinTabKey"/>, 0 when absent or not a tab.</summary>
    public int SkinTab =>
        m_saveData[SkinTabKey] is JsonValue v && v.TryGetValue<int>(out int t) && t > 0 && t < TabCount && m_saveData.ContainsKey(ShopSave.TabKey(t)) ? t : 0;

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
