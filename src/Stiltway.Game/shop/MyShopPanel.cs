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
        var notes = new List<string>();
        JsonObject? stored = null;
        if (Prefs.HasString(SaveKey)) stored = ReadMembers(Prefs.GetString(SaveKey), notes);
        else if (Prefs.HasKey(SaveKey)) notes.Add($"it is the number {Prefs.GetInt(SaveKey).ToString(CultureInfo.InvariantCulture)}, not a document; using the default state");
        else { m_saveData = d; return; } // first run: the default lives in memory until the first change

        m_saveData = stored == null ? d : Repair(stored, notes);
        if (notes.Count == 0) return;
        string? kept = Prefs.KeepOriginal();
        foreach (var note in notes) Log.Warn($"Saved shop state \"{SaveKey}\": {note}.");
        Log.Warn($"Saved shop state \"{SaveKey}\" repaired; the preferences as they were are kept as {kept ?? "(nothing was on disk)"}.");
        SaveData();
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
    /// The members of a stored state one by one, so that a document broken part-way keeps every member before the
    /// break. Null when the text holds no object at all (an array, a number…): then the default state is used.
    /// </summary>
    private static JsonObject? ReadMembers(string text, List<string> notes)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes);
        var members = new JsonObject();
        bool inObject = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                string what = bytes.Length == 0 ? "empty" : reader.TokenType switch
                {
                    JsonTokenType.StartArray => "an array",
                    JsonTokenType.Number => "a number",
                    JsonTokenType.String => "a string",
                    JsonTokenType.True or JsonTokenType.False => "a boolean",
                    JsonTokenType.Null => "null",
                    _ => "not JSON",
                };
                notes.Add($"it is {what}, not an object; using the default state");
                return null;
            }
            inObject = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                members[key] = JsonNode.Parse(ref reader);
            }
            if (bytes.AsSpan((int)reader.BytesConsumed).TrimStart(" \t\r\n"u8).Length > 0)
                notes.Add($"text after the object at byte {reader.BytesConsumed.ToString(CultureInfo.InvariantCulture)} is dropped");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            if (!inObject)
            {
                notes.Add($"it does not parse ({e.Message}); using the default state");
                return null;
            }
            notes.Add($"it does not parse after byte {reader.BytesConsumed.ToString(CultureInfo.InvariantCulture)} ({e.Message}); the {members.Count.ToString(CultureInfo.InvariantCulture)} members before that are kept");
        }
        return members;
    }

    /// <summary>
    /// Repairs a stored state member by member, keeping every valid one and its order, with tab_0 first (the
    /// vehicle reads the in-use skin as the first member). Counts below 0 and counts that are not integers become
    /// 0; an in-use index that is not an owned item of its tab becomes the first owned one; a tab the state does
    /// not know yet gets that tab's default. Members the shop does not know are kept as they are.
    /// </summary>
    private JsonObject Repair(JsonObject stored, List<string> notes)
    {
        int tabs = TabCount;
        var repaired = new JsonObject();
        if (tabs > 0)
        {
            repaired["tab_0"] = 0; // its place; the value is settled below
            if (stored.ContainsKey("tab_0") && stored.First().Key != "tab_0") notes.Add("\"tab_0\" moved to the front");
        }
        foreach (var (key, value) in stored)
        {
            if (IsTabKey(key, tabs))
            {
                repaired[key] = 0;
            }
            else if (key.StartsWith("am_", StringComparison.Ordinal) || key.StartsWith("ad_", StringComparison.Ordinal))
            {
                int n = IsInt(value) ? value!.GetValue<int>() : 0;
                if (!IsInt(value)) notes.Add($"\"{key}\" was {Show(value)}, not an integer; now 0");
                else if (n < 0) { notes.Add($"\"{key}\" was {n.ToString(CultureInfo.InvariantCulture)}, below 0; now 0"); n = 0; }
                repaired[key] = n;
            }
            else
            {
                repaired[key] = value?.DeepClone();
            }
        }
        for (int t = 0; t < tabs; t++)
        {
            string tabKey = Key("tab_", t);
            int count = TabItems(t)?.Count ?? 0;
            if (!stored.ContainsKey(tabKey))
            {
                // A tab added after the state was stored: its default, first item owned and in use.
                repaired[tabKey] = 0;
                if (!repaired.ContainsKey(Key("am_", t, 0))) repaired[Key("am_", t, 0)] = 1;
                notes.Add($"\"{tabKey}\" was missing; now 0");
            }
            JsonNode? raw = stored[tabKey];
            int chosen = IsInt(raw) ? raw!.GetValue<int>() : -1;
            bool valid = chosen >= 0 && chosen < count && Owned(repaired, t, chosen);
            if (valid || !stored.ContainsKey(tabKey) && count == 0)
            {
                repaired[tabKey] = Math.Max(chosen, 0);
                continue;
            }
            int owned = FirstOwned(repaired, t, count);
            if (owned < 0)
            {
                repaired[Key("am_", t, 0)] = 1;
                owned = 0;
                notes.Add($"no item of tab {t.ToString(CultureInfo.InvariantCulture)} was owned; its first item is owned again");
            }
            repaired[tabKey] = owned;
            if (!stored.ContainsKey(tabKey)) continue;
            string why = !IsInt(raw) ? "not an integer"
                : chosen < 0 || chosen >= count ? $"not an item of tab {t.ToString(CultureInfo.InvariantCulture)}, which has {count.ToString(CultureInfo.InvariantCulture)}"
                : "an item not owned";
            notes.Add($"\"{tabKey}\" was {Show(raw)}, {why}; now {owned.ToString(CultureInfo.InvariantCulture)}");
        }
        return repaired;
    }

    private static bool IsTabKey(string key, int tabs) =>
        key.StartsWith("tab_", StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t < tabs && Key("tab_", t) == key;

    private static bool Owned(JsonObject state, int tab, int idx) => state[Key("am_", tab, idx)] is JsonValue v && v.TryGetValue<int>(out int n) && n >= 1;

    private static int FirstOwned(JsonObject state, int tab, int count)
    {
        for (int i = 0; i < count; i++) if (Owned(state, tab, i)) return i;
        return -1;
    }

    private static string Show(JsonNode? node)
    {
        string text = node?.ToJsonString() ?? "null";
        return text.Length <= 60 ? text : text[..60] + "…";
    }

    private static bool IsInt(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out _);

    public void SaveData()
    {
        Prefs.SetString(SaveKey, m_saveData.ToJsonString());
        Prefs.Save();
    }

    public int GetSkinAmount(int tab, int idx) => IntMember(Key("am_", tab, idx));

    public void AddSkinAmount(int tab, int idx)
    {
        m_saveData[Key("am_", tab, idx)] = GetSkinAmount(tab, idx) + 1;
        SaveData();
        UpdateSkinItems();
    }

    public int GetAdValue(int tab, int idx) => IntMember(Key("ad_", tab, idx));

    public void AddAdValue(int tab, int idx)
    {
        int n = GetAdValue(tab, idx) + 1;
        m_saveData[Key("ad_", tab, idx)] = n;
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

    private int InUse(int tab) => IntMember(Key("tab_", tab));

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
