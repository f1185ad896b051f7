namespace Stiltway.AdSdk.Serving;

/// <summary>Reads the values the network uses from the maps callers pass to loads and shows (<see cref="AdKeys"/>).</summary>
internal static class CallMaps
{
    public static string Scenario(IReadOnlyDictionary<string, object>? extra) =>
        extra != null && extra.TryGetValue(AdKeys.Scenario, out var v) ? v?.ToString() ?? "" : "";

    /// <summary>An <see cref="AdSize"/> or text "WxH" under <paramref name="key"/>; anything else is logged and gives <paramref name="fallback"/>.</summary>
    public static AdSize Size(IReadOnlyDictionary<string, object>? extra, string key, AdSize fallback, IServingHost host)
    {
        if (extra == null || !extra.TryGetValue(key, out var v)) return fallback;
        if (v is AdSize size) return size;
        if (v is string text)
        {
            int x = text.IndexOf('x');
            if (x > 0 && int.TryParse(text.AsSpan(0, x), out int w) && int.TryParse(text.AsSpan(x + 1), out int h) && w > 0 && h > 0)
                return new AdSize(w, h);
        }
        host.Log($"ignoring {key} = {v}: expected an AdSize or \"WxH\"");
        return fallback;
    }
}
