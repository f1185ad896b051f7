using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Shop;

/// <summary>
/// The shop's configuration ("config/shop"): the file when it can be used, else the shop the game ships with and
/// one log line saying what is wrong with the file. A shop that cannot be read must not take the vehicle down
/// with it (its skins are read in the first frame).
/// </summary>
public static class ShopConfig
{
    /// <summary>The most tabs a configuration may have.</summary>
    public const int MaxTabs = 16;

    /// <summary>The shipped configuration, as in assets/config/shop.json (a test keeps the two the same).</summary>
    public const string Shipped = """
{
  "tabcount": 2,
  "tab_0": [
    { "name": "Strider", "icon": "icon_Strider", "atype": 1, "avalue": 0 },
    { "name": "Cobalt", "icon": "icon_Cobalt", "atype": 1, "avalue": 100 },
    { "name": "Viper", "icon": "icon_Viper", "atype": 1, "avalue": 300 },
    { "name": "Ember", "icon": "icon_Ember", "atype": 2, "avalue": 2 },
    { "name": "Phantom", "icon": "icon_Phantom", "atype": 1, "avalue": 600 },
    { "name": "Glacier", "icon": "icon_Glacier", "atype": 2, "avalue": 3 }
  ],
  "tab_1": [
    { "name": "Sunny", "icon": "icon_Sunny", "atype": 1, "avalue": 0 },
    { "name": "Mint", "icon": "icon_Mint", "atype": 2, "avalue": 1 },
    { "name": "Onyx", "icon": "icon_Onyx", "atype": 1, "avalue": 1000 },
    { "name": "Candy", "icon": "icon_Candy", "atype": 2, "avalue": 4 }
  ]
}
""";

    public static JsonObject Load()
    {
        string? text = Resources.LoadText(MyShopPanel.ShopPath);
        JsonObject? doc = null;
        string? problem;
        if (text == null) problem = Resources.TextProblem(MyShopPanel.ShopPath) ?? "is missing";
        else if (string.IsNullOrWhiteSpace(text)) problem = "is empty";
        else
        {
            try
            {
                var node = JsonInput.Parse(text, Resources.TextFilePath(MyShopPanel.ShopPath));
                doc = node as JsonObject;
                problem = doc == null ? $"holds {Kind(node)}, not an object" : Check(doc);
            }
            catch (JsonException e)
            {
                problem = $"does not parse at line {(e.LineNumber ?? 0) + 1}: {e.Message}";
            }
        }
        if (problem == null) return doc!;
        Log.Error($"Shop configuration {Resources.TextFilePath(MyShopPanel.ShopPath)} {problem}; using the shipped shop.");
        return (JsonObject)JsonNode.Parse(Shipped)!;
    }

    /// <summary>What the shop reads of the document: a tab count, and for each tab a list of items with a name, an icon and a price.</summary>
    internal static string? Check(JsonObject doc)
    {
        if (!IsInt(doc["tabcount"], out int tabs) || tabs < 1 || tabs > MaxTabs) return $"has no \"tabcount\" from 1 to {MaxTabs}";
        for (int t = 0; t < tabs; t++)
        {
            string key = "tab_" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (doc[key] is not JsonArray items || items.Count == 0) return $"has no items in \"{key}\"";
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not JsonObject item || !IsText(item["name"]) || !IsText(item["icon"]) ||
                    !IsInt(item["atype"], out _) || !IsInt(item["avalue"], out int price) || price < 0)
                    return $"has an item {i} of \"{key}\" without a name, an icon, a price type and a price of 0 or more";
            }
        }
        return null;
    }

    private static bool IsInt(JsonNode? n, out int value)
    {
        value = 0;
        return n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static bool IsText(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String;

    private static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() == JsonValueKind.String ? "a string" : "a single value",
        _ => "something else",
    };
}
