/*
 * Runs ShopConfig.Load against a temporary assets folder and checks both the shop it returns and
 * the lines it logs. The constructor points Resources.AssetsRoot at that folder, and each test
 * writes config/shop.json there, or leaves it out, before it loads. xUnit makes a new instance for
 * each case, so folder and captured log start empty every time.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>A shop file that cannot be used gives the shipped shop and one log line naming the file and what is wrong.</summary>
public sealed class ShopConfigTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("stiltway-shop").FullName;
    private readonly HeadlessHost _host = new();
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The sink is added before any load, and the config folder is made without a shop file, so a
    /// test that writes nothing gets the missing-file case.
    /// </summary>
    public ShopConfigTests()
    {
        Stiltway.Engine.Log.AddSink(_log);
        Directory.CreateDirectory(Path.Combine(_assets, "config"));
        Resources.AssetsRoot = _assets;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>The file's text (null: no file) and what the log line must say of it.</summary>
    public static TheoryData<string?, string> BadFiles => new()
    {
        { null, "is missing" },
        { "", "is empty" },
        { "  \n", "is empty" },
        { "[1, 2]", "holds an array, not an object" },
        { "\"shop\"", "holds a string" },
        { "{\"tabcount\": 2, \"tab_0\": [", "does not parse at line 1" },
        { "{\"tab_0\": []}", "has no \"tabcount\"" },
        { "{\"tabcount\": 1000}", "has no \"tabcount\" from 1 to 16" },
        { "{\"tabcount\": 1, \"tab_0\": []}", "has no items in \"tab_0\"" },
        { "{\"tabcount\": 1, \"tab_0\": [{\"name\": \"A\", \"icon\": \"a\", \"atype\": 1}]}", "has an item 0 of \"tab_0\"" },
        { "{\"tabcount\": 1, \"tab_0\": [{\"name\": \"A\", \"icon\": \"a\", \"atype\": 1, \"avalue\": -5}]}", "has an item 0 of \"tab_0\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_shop_file_gives_the_shipped_shop_with_one_line(string? text, string problem)
    {
        if (text != null) File.WriteAllText(Path.Combine(_assets, "config", "shop.json"), text);
        var shop = ShopConfig.Load();
        // Both sides are printed by the same writer, so the spacing of the shipped text doesn't
        // matter, but the order of its members does.
        Assert.Equal(JsonNode.Parse(ShopConfig.Shipped)!.ToJsonString(), shop.ToJsonString());
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("shop.json " + problem, line.Message);
        Assert.EndsWith("using the shipped shop.", line.Message);
    }

    [Fact]
    public void A_good_shop_file_is_used_as_it_is_and_the_shipped_copy_matches_the_asset()
    {
        // An avalue of 0 is the lowest one accepted; the bad files above include the same item
        // with -5.
        File.WriteAllText(Path.Combine(_assets, "config", "shop.json"), "{\"tabcount\": 1, \"tab_0\": [{\"name\": \"A\", \"icon\": \"a\", \"atype\": 1, \"avalue\": 0}]}");
        Assert.Single(ShopConfig.Load()["tab_0"]!.AsArray());
        Assert.Empty(_log.Lines);

        // The real asset is read from the default root, because AssetsRoot now points at the
        // temporary folder.
        string asset = File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot(), "config", "shop.json"));
        // DeepEquals ignores spacing and the order of an object's members, so the asset may be
        // laid out differently from the copy in code.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(asset), JsonNode.Parse(ShopConfig.Shipped)), "ShopConfig.Shipped differs from assets/config/shop.json");
        Assert.Null(ShopConfig.Check(JsonNode.Parse(asset)!.AsObject()));
    }

    [Fact]
    public void A_duplicate_key_keeps_its_last_value_with_one_line_and_the_file_is_used()
    {
        // Two keys repeat here, avalue (5, then 0) and tabcount. They share one line, which names
        // one and counts the other as "1 more", and it is a warning since the file is still used.
        File.WriteAllText(Path.Combine(_assets, "config", "shop.json"),
            "{\"tabcount\": 1, \"tab_0\": [{\"name\": \"A\", \"icon\": \"a\", \"atype\": 1, \"avalue\": 5, \"avalue\": 0}], \"tabcount\": 1}");
        var shop = ShopConfig.Load();
        Assert.Equal(0, (int)shop["tab_0"]![0]!["avalue"]!);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("is given more than once (and 1 more)", line.Message);
    }
}
