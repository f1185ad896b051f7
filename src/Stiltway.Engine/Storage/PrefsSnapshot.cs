using System.Text;
using System.Text.Json;

namespace Stiltway.Engine.Storage;

/// <summary>A value of the file that is neither a 32-bit integer nor a string, as its JSON text.</summary>
internal readonly record struct BadValue(string Key, string Json, JsonTokenType Token);

/// <summary>What reading the file found besides good values.</summary>
internal sealed class SnapshotFindings
{
    /// <summary>Values that cannot be stored as they are, in file order.</summary>
    public readonly List<BadValue> BadValues = new();

    /// <summary>Faults of the file as a whole that cost no good value (a byte-order mark, trailing bytes, a cut).</summary>
    public readonly List<string> FileFaults = new();

    public bool Any => BadValues.Count > 0 || FileFaults.Count > 0;
}

/// <summary>The store's file: one JSON object, integers as numbers and strings as strings.</summary>
internal static class PrefsSnapshot
{
    public static void Write(Utf8JsonWriter writer, Dictionary<string, PrefValue> values)
    {
        writer.WriteStartObject();
        foreach (KeyValuePair<string, PrefValue> pair in values)
        {
            if (pair.Value.Text != null) writer.WriteString(pair.Key, pair.Value.Text);
            else writer.WriteNumber(pair.Key, pair.Value.Number);
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads the file value by value into <paramref name="values"/>: every good value is kept, whatever else is
    /// wrong with the file. A value of another kind goes to <paramref name="findings"/>; so does a byte-order mark,
    /// content after the object, or a file cut short or broken part-way (the values before the break are kept).
    /// </summary>
    /// <returns>False, with the reason, only when the file holds no object to read values from at all.</returns>
    public static bool TryRead(ReadOnlySpan<byte> json, Dictionary<string, PrefValue> values, SnapshotFindings findings, out string error)
    {
        error = "";
        int offset = 0;
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            offset = Encoding.UTF8.Preamble.Length;
            findings.FileFaults.Add("it starts with a byte-order mark");
        }
        ReadOnlySpan<byte> body = json[offset..];
        var reader = new Utf8JsonReader(body);
        bool inObject = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = body.IsEmpty ? "the file is empty" : "the top level is not a JSON object";
                return false;
            }
            inObject = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[key] = new PrefValue(reader.GetString()!);
                        break;
                    case JsonTokenType.Number when reader.TryGetInt32(out int number):
                        values[key] = new PrefValue(number);
                        break;
                    default:
                        JsonTokenType token = reader.TokenType;
                        using (var value = JsonDocument.ParseValue(ref reader))
                            findings.BadValues.Add(new BadValue(key, value.RootElement.GetRawText(), token));
                        values.Remove(key); // a later duplicate replaces an earlier good value
                        break;
                }
            }
            int end = (int)reader.BytesConsumed;
            if (body[end..].TrimStart(" \t\r\n"u8).Length > 0)
                findings.FileFaults.Add($"{body.Length - end} bytes follow the object at byte {offset + end}; they were dropped");
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // InvalidOperation: not UTF-8
        {
            if (!inObject)
            {
                error = e.Message;
                return false;
            }
            findings.FileFaults.Add($"it does not parse after byte {offset + reader.BytesConsumed} ({e.Message}); the values before that are kept");
            return true;
        }
    }
}
