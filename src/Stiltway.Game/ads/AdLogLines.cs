using System.Globalization;
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Stiltway.Game.Ads;

/// <summary>
/// The operators' log lines that carry an ad's details as JSON, composed in buffers kept per thread: a banner that
/// refreshes during a run logs without allocating. The JSON is what <see cref="JsonSerializer"/> writes for the same
/// dictionary (the same writer and escaping, fields in the same order).
/// </summary>
internal static class AdLogLines
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_bytes;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;
    [ThreadStatic] private static char[]? t_chars;

    /// <summary>Logs <c>head + middle + "->" + JSON of the ad</c>.</summary>
    public static void Info(string head, string middle, AdCallbackInfo info)
    {
        var w = Begin();
        WriteInfo(w, info);
        End(head, middle, "->", w);
    }

    /// <summary>Logs <c>head + JSON of the ad</c>.</summary>
    public static void Info(string head, AdCallbackInfo info)
    {
        var w = Begin();
        WriteInfo(w, info);
        End(head, "", "", w);
    }

    /// <summary>Logs <c>head + JSON of the map</c>.</summary>
    public static void Info(string head, IReadOnlyDictionary<string, object> map)
    {
        var w = Begin();
        WriteMap(w, map);
        End(head, "", "", w);
    }

    /// <summary>The JSON alone, as a string (for tests and rare lines).</summary>
    public static string Json(AdCallbackInfo info)
    {
        var w = Begin();
        WriteInfo(w, info);
        w.Flush();
        return Encoding.UTF8.GetString(t_bytes!.WrittenSpan);
    }

    private static Utf8JsonWriter Begin()
    {
        var bytes = t_bytes ??= new ArrayBufferWriter<byte>(1024);
        bytes.ResetWrittenCount();
        if (t_writer == null) t_writer = new Utf8JsonWriter(bytes);
        else t_writer.Reset(bytes);
        return t_writer;
    }

    private static void End(string head, string middle, string joint, Utf8JsonWriter w)
    {
        w.Flush();
        var json = t_bytes!.WrittenSpan;
        int length = head.Length + middle.Length + joint.Length + Encoding.UTF8.GetMaxCharCount(json.Length);
        var chars = t_chars;
        if (chars == null || chars.Length < length) t_chars = chars = new char[Math.Max(length, 1024)];
        var span = chars.AsSpan();
        head.CopyTo(span);
        int n = head.Length;
        middle.CopyTo(span[n..]);
        n += middle.Length;
        joint.CopyTo(span[n..]);
        n += joint.Length;
        n += Encoding.UTF8.GetChars(json, span[n..]);
        Log.Write(LogLevel.Info, chars.AsSpan(0, n));
    }

    private static void WriteInfo(Utf8JsonWriter w, AdCallbackInfo info)
    {
        w.WriteStartObject();
        w.WriteString("placement_id", info.PlacementId);
        w.WriteString("ad_format", Enum.GetName(info.Format) ?? ((int)info.Format).ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteNumber("network_firm_id", info.NetworkFirmId);
        w.WriteString("network_name", info.NetworkName);
        w.WriteString("adsource_id", info.AdSourceId);
        w.WriteBoolean("adsource_isheaderbidding", info.IsHeaderBidding);
        w.WriteNumber("ecpm", info.Ecpm);
        w.WriteNumber("publisher_revenue", Math.Round(info.Ecpm / 1000.0, 6));
        w.WriteString("currency", info.Currency);
        w.WriteString("precision", info.Precision);
        w.WriteString("scenario_id", info.ScenarioId);
        w.WriteString("request_id", info.RequestId);
        w.WriteString("show_id", info.ShowId);
        w.WriteString("channel", info.Channel);
        w.WriteString("sub_channel", info.SubChannel);
        w.WriteBoolean("is_test", info.IsTestAd);
        w.WritePropertyName("custom_rule");
        WriteMap(w, info.CustomRule);
        w.WriteEndObject();
    }

    private static void WriteMap(Utf8JsonWriter w, IReadOnlyDictionary<string, object> map)
    {
        w.WriteStartObject();
        if (map.Count > 0)
        {
            // A dictionary is walked with its own enumerator: the interface's would be allocated.
            if (map is Dictionary<string, object> d)
            {
                foreach (var kv in d) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }
            }
            else
            {
                foreach (var kv in map) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }
            }
        }
        w.WriteEndObject();
    }

    // A nested map goes through this file's walk, which takes a dictionary without allocating its enumerator.
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        if (value is IReadOnlyDictionary<string, object> m) WriteMap(w, m);
        else AdJson.WriteValue(w, value);
    }
}
