using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Stiltway.AdSdk;

/// <summary>
/// The JSON text of the network's maps and strings for logs and status queries: written directly, so it needs no
/// serializer metadata or reflection (the published build is compiled ahead of time), with the serializer's own
/// escaping and number forms.
/// </summary>
public static class AdJson
{
    /// <summary>A map of strings, numbers, booleans and nested maps, as JSON text.</summary>
    public static string Write(IReadOnlyDictionary<string, object> map)
    {
        var w = Begin();
        WriteMap(w, map);
        return End(w);
    }

    /// <summary>A string as a JSON string literal, quoted and escaped.</summary>
    public static string Quote(string text)
    {
        var w = Begin();
        w.WriteStringValue(text);
        return End(w);
    }

    // One buffer and writer per thread, reused: the text is the only thing a call allocates.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    private static Utf8JsonWriter Begin()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        return w;
    }

    private static string End(Utf8JsonWriter w)
    {
        w.Flush();
        return Encoding.UTF8.GetString(t_buffer!.WrittenSpan);
    }

    private static void WriteMap(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object>> map)
    {
        w.WriteStartObject();
        foreach (var (key, value) in map)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// One value as the serializer would write it for the kinds a callback carries (a nested map included); anything
    /// else as its invariant text, since an ahead-of-time compiled build has no serializer that works out a type's shape.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case ulong u: w.WriteNumberValue(u); break;
            // Enums and the small integers as the numbers they hold.
            case Enum or short or ushort or byte or sbyte or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case IEnumerable<KeyValuePair<string, object>> nested: WriteMap(w, nested); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
