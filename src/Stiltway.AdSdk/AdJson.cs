using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stiltway.AdSdk;

/// <summary>
/// The JSON text of the network's maps and strings for logs and status queries, written from generated metadata so
/// that it needs no reflection at run time (the published build is compiled ahead of time).
/// </summary>
public static class AdJson
{
    /// <summary>A map of strings, numbers, booleans and nested maps, as JSON text.</summary>
    public static string Write(IReadOnlyDictionary<string, object> map) => JsonSerializer.Serialize(map, AdJsonContext.Default.IReadOnlyDictionaryStringObject);

    /// <summary>A string as a JSON string literal, quoted and escaped.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, AdJsonContext.Default.String);
}

// Every type a map's values take at run time; an object value of another type would fail to write.
[JsonSerializable(typeof(IReadOnlyDictionary<string, object>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
internal sealed partial class AdJsonContext : JsonSerializerContext;
