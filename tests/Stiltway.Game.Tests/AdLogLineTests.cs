/*
 * Checks that AdLogLines writes the same JSON as JsonSerializer does for the same ad information,
 * and that consecutive lines stay separate. One set of sample infos feeds both tests: the theory
 * compares the JSON alone, and the fact sends whole lines through Log to a capturing sink. The
 * serializer computes the expected text, so a sample can be added without writing its JSON by
 * hand.
 */
using System.Text.Json;

namespace Stiltway.Game.Tests;

/// <summary>The operators' JSON log lines, composed in reused buffers, against the serializer's text of the same map.</summary>
public class AdLogLineTests
{
    /// <summary>
    /// The second test picks rows by position, so "bare" must stay first and "full" second.
    /// </summary>
    public static TheoryData<string, AdCallbackInfo> Infos => new()
    {
        { "bare", new AdCallbackInfo() },
        {
            "full", new AdCallbackInfo
            {
                PlacementId = "b62b41c5", Format = AdKind.Banner, NetworkFirmId = 15, NetworkName = "Pangle", AdSourceId = "12",
                IsHeaderBidding = true, Ecpm = 12.345678912, ScenarioId = "f5e5492c", RequestId = "r-1", ShowId = "s-9",
                Channel = "", SubChannel = "x", IsTestAd = true,
                CustomRule = new Dictionary<string, object> { ["user_id"] = "u1", ["age"] = 33, ["big"] = 1L << 40, ["r"] = 0.1, ["f"] = 2.5f, ["vip"] = false },
            }
        },
        // Escaping: quotes, control characters, non-ASCII and the HTML-sensitive characters the default encoder escapes.
        { "escaped", new AdCallbackInfo { PlacementId = "a\"b\\c\n<d>&'e+", NetworkName = "Ünïcødé 广告", Ecpm = 1e-7, CustomRule = new Dictionary<string, object> { ["ключ"] = "é", ["nested"] = new Dictionary<string, object> { ["k"] = 1 } } } },
        { "odd value", new AdCallbackInfo { Ecpm = -0.0, CustomRule = new Dictionary<string, object> { ["kind"] = AdKind.Native, ["when"] = (short)7 } } },
    };

    [Theory]
    [MemberData(nameof(Infos))]
    public void The_json_is_the_serializers(string name, AdCallbackInfo info)
    {
        // The case name serves as the failure message, since Assert.True shows neither of the two
        // texts.
        Assert.True(AdLogLines.Json(info) == JsonSerializer.Serialize(info.ToDictionary()), name);
    }

    [Fact]
    public void A_line_is_the_head_then_the_json_and_lines_do_not_bleed_into_each_other()
    {
        using var host = new HeadlessHost(1);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        var full = Infos.Select(r => (AdCallbackInfo)r[1]).ToArray();
        // The full info goes first, so that characters left over in a reused buffer would show
        // behind the shorter lines that follow. With an id the line is head, id, "->" and JSON;
        // without one the JSON follows the head directly.
        AdLogLines.Info("Developer callback onAdImpress :", "b62b41c5", full[1]);
        AdLogLines.Info("short:", full[0]);
        AdLogLines.Info("Developer startLoadingADSource------->", new Dictionary<string, object> { ["adsource_id"] = "7" });
        Assert.Equal(
            [
                "Developer callback onAdImpress :b62b41c5->" + JsonSerializer.Serialize(full[1].ToDictionary()),
                "short:" + JsonSerializer.Serialize(full[0].ToDictionary()),
                "Developer startLoadingADSource------->{\"adsource_id\":\"7\"}",
            ],
            log.Lines.Select(l => l.Message));
    }
}
