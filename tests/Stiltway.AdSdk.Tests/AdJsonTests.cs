/*
 * Checks AdJson against System.Text.Json by handing both the same map and the same strings and
 * comparing the results as exact text.
 */
using System.Text.Json;

namespace Stiltway.AdSdk.Tests;

/// <summary>The network's JSON text is what the serializer writes for the same map: escaping, numbers, nesting.</summary>
public sealed class AdJsonTests
{
    [Fact]
    public void A_map_and_a_string_are_written_as_the_serializer_writes_them()
    {
        var map = new Dictionary<string, object>
        {
            ["plain"] = "abc",
            ["escaped <é\"\n&'>"] = "tab\t quote\" unicode ☆ slash / back \\",
            ["int"] = -42,
            ["long"] = 9_000_000_000L,
            ["doubles"] = new Dictionary<string, object> { ["tenth"] = 0.1, ["tiny"] = 1e-7, ["big"] = 12345.678, ["whole"] = 3.0 },
            ["float"] = 0.3f,
            ["bool"] = true,
            ["empty"] = new Dictionary<string, object>(),
            ["readonly"] = new Dictionary<string, object> { ["k"] = false }.AsReadOnly(),
        };
        // Equivalent JSON is not enough here: key order, the choice of escapes and number formats
        // must match too, so 3.0 has to come out as 3 and 0.3f as 0.3, not widened to a double.
        Assert.Equal(JsonSerializer.Serialize(map), AdJson.Write(map));
        foreach (var s in new[] { "", "plain", "<script>\"é\"</script>\u0001" })
            Assert.Equal(JsonSerializer.Serialize(s), AdJson.Quote(s));
    }
}
