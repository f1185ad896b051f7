using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Engine.Storage;

/// <summary>
/// Reads a JSON document the game did not write itself (content, settings, window state) into nodes. A key that
/// appears twice in one object keeps its last value and is logged once per document, as the store's own reader
/// does; nesting deeper than <see cref="MaxDepth"/> does not parse. Numbers keep their text, so a value reads the
/// same as it would from the parser's own nodes.
/// </summary>
public static class JsonInput
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions s_options = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = true,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The document as nodes (null for a document that is <c>null</c>).</summary>
    /// <param name="what">Names the document in the line about its duplicate keys.</param>
    /// <exception cref="JsonException">The text is not one JSON value, or nests too deep.</exception>
    public static JsonNode? Parse(string text, string what)
    {
        JsonElement root;
        using (var doc = JsonDocument.Parse(text, s_options)) root = doc.RootElement.Clone();
        var duplicates = new Duplicates();
        var node = ToNode(root, "", duplicates);
        if (duplicates.Count > 0)
        {
            string more = duplicates.Count > 1 ? $" (and {duplicates.Count - 1} more)" : "";
            Log.Warn($"{what}: the key {duplicates.First} is given more than once{more}; the last value of each is kept.");
        }
        return node;
    }

    /// <summary>The value at the reader as nodes, without a log line: the first key given twice, if any, comes back in
    /// <paramref name="duplicate"/> for a reader that reports in its own words.</summary>
    public static JsonNode? ParseValue(ref Utf8JsonReader reader, out string? duplicate)
    {
        JsonElement value;
        using (var doc = JsonDocument.ParseValue(ref reader)) value = doc.RootElement.Clone();
        var duplicates = new Duplicates();
        var node = ToNode(value, "", duplicates);
        duplicate = duplicates.Count > 0 ? duplicates.First : null;
        return node;
    }

    private sealed class Duplicates
    {
        public int Count;
        public string First = "";
    }

    private static JsonNode? ToNode(JsonElement e, string at, Duplicates duplicates)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    string place = at.Length == 0 ? p.Name : at + "." + p.Name;
                    if (o.ContainsKey(p.Name))
                    {
                        if (duplicates.Count++ == 0) duplicates.First = "\"" + place + "\"";
                        o.Remove(p.Name);
                    }
                    o[p.Name] = ToNode(p.Value, place, duplicates);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray()) a.Add(ToNode(item, $"{at}[{i++}]", duplicates));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e);
        }
    }
}
