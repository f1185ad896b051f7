using System.Text.Json;

namespace Stiltway.Engine.Storage;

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

    /// <summary>Reads the whole file into <paramref name="values"/>. Anything but our own format is refused
    /// (with the reason), so a damaged file is never half-trusted.</summary>
    public static bool TryRead(ReadOnlySpan<byte> json, Dictionary<string, PrefValue> values, out string error)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = json.IsEmpty ? "the file is empty" : "the top level is not a JSON object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                long at = reader.TokenStartIndex;
                reader.Read();
                if (reader.TokenType == JsonTokenType.String) values[key] = new PrefValue(reader.GetString()!);
                else if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number)) values[key] = new PrefValue(number);
                else
                {
                    error = $"the value of \"{key}\" at byte {at} is neither a 32-bit integer nor a string";
                    return false;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                error = $"unexpected content at byte {reader.TokenStartIndex}";
                return false;
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e) // text that is not valid UTF-8
        {
            error = e.Message;
            return false;
        }
    }
}
