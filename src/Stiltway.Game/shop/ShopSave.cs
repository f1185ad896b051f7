using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Shop;

/// <summary>
/// The saved shop state ("ShopSave"): its member names, the first-run state, and how a stored text becomes a state the
/// shop can use. Pure: the shop's shape comes in as the number of items of each tab, and what was wrong goes out as
/// notes for the caller to log.
/// </summary>
/// <remarks>
/// A flat object of integers, in the order the members were first set: per tab <c>tab_t</c> (the item in use), per
/// item <c>am_t-i</c> (owned amount) and <c>ad_t-i</c> (videos watched), absent counts reading as 0, and
/// <see cref="SkinTabKey"/> once the vehicle wears another tab's item. The vehicle reads tab 0's item in use as the
/// first member, so <c>tab_0</c> comes first.
/// </remarks>
public static class ShopSave
{
    /// <summary>The preference key the state is stored under, as a string.</summary>
    public const string PrefKey = "ShopSave";

    /// <summary>Member of the state: the tab whose in-use item the vehicle wears; absent means tab 0.</summary>
    public const string SkinTabKey = "skin_tab";

    /// <summary><c>tab_t</c>: in the state the tab's item in use, in the configuration the tab's items.</summary>
    public static string TabKey(int tab) => "tab_" + tab.ToString(CultureInfo.InvariantCulture);

    public static string AmountKey(int tab, int idx) => Key("am_", tab, idx);

    public static string AdKey(int tab, int idx) => Key("ad_", tab, idx);

    private static string Key(string prefix, int tab, int idx) =>
        prefix + tab.ToString(CultureInfo.InvariantCulture) + "-" + idx.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first-run state: per tab, in tab order, its first item in use and owned.</summary>
    public static JsonObject Default(IReadOnlyList<int> itemsPerTab)
    {
        var d = new JsonObject();
        for (int t = 0; t < itemsPerTab.Count; t++)
        {
            d[TabKey(t)] = 0;
            d[AmountKey(t, 0)] = 1;
        }
        return d;
    }

    /// <summary>
    /// The state a stored text gives: its members repaired (<see cref="Repair"/>), or the default state when it holds
    /// no object. Each fault found adds a note; none when the text was a good state.
    /// </summary>
    public static JsonObject Read(string text, IReadOnlyList<int> itemsPerTab, List<string> notes)
    {
        var stored = ReadMembers(text, notes);
        return stored == null ? Default(itemsPerTab) : Repair(stored, itemsPerTab, notes);
    }

    /// <summary>The note for a state stored as a number instead of a text; the default state is used.</summary>
    public static string NotADocument(int stored) =>
        $"it is the number {stored.ToString(CultureInfo.InvariantCulture)}, not a document; using the default state";

    /// <summary>
    /// The members of a stored state one by one, so that a document broken part-way keeps every member before the
    /// break. Null when the text holds no object at all (an array, a number…): then the default state is used.
    /// </summary>
    public static JsonObject? ReadMembers(string text, List<string> notes)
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
                var value = JsonInput.ParseValue(ref reader, out string? inner);
                if (inner != null) notes.Add($"\"{key}\" gives the key {inner} more than once; the last value is kept");
                if (members.ContainsKey(key)) notes.Add($"\"{key}\" is given more than once; the last value is kept");
                members[key] = value;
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
    public static JsonObject Repair(JsonObject stored, IReadOnlyList<int> itemsPerTab, List<string> notes)
    {
        int tabs = itemsPerTab.Count;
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
            string tabKey = TabKey(t);
            int count = itemsPerTab[t];
            if (!stored.ContainsKey(tabKey))
            {
                // A tab added after the state was stored: its default, first item owned and in use.
                repaired[tabKey] = 0;
                if (!repaired.ContainsKey(AmountKey(t, 0))) repaired[AmountKey(t, 0)] = 1;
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
                repaired[AmountKey(t, 0)] = 1;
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
        && int.TryParse(key.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t < tabs && TabKey(t) == key;

    private static bool Owned(JsonObject state, int tab, int idx) => state[AmountKey(tab, idx)] is JsonValue v && v.TryGetValue<int>(out int n) && n >= 1;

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
}
