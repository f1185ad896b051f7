/*
 * Checks the limits of the ads settings from both ways in: text read by AdSettings.Parse or Load,
 * and records built in code. Text is refused while it is being parsed, with a FormatException,
 * whereas a record made in code is only checked when Validate runs, and fails with an
 * ArgumentException. The file test also pins what an error may repeat from the file: the line
 * number, but not an unknown key or a malformed line.
 */
namespace Stiltway.AdSdk.Tests;

/// <summary>Every ads setting has a range: its edge is taken, a step past it is refused with the range in the message.</summary>
public class SettingsRangeTests
{
    [Theory]
    [InlineData("fill", "1", "1.01", "from 0 to 1")]
    [InlineData("loadfail", "0", "-0.01", "from 0 to 1")]
    [InlineData("fail", "1", "2", "from 0 to 1")]
    [InlineData("again", "1", "1e3", "from 0 to 1")]
    [InlineData("latency", "60", "60.5", "from 0 to 60")]
    [InlineData("video", "600", "1e308", "more than 0 and at most 600")]
    [InlineData("video", "0.01", "0", "more than 0 and at most 600")]
    [InlineData("inter", "600", "601", "from 0 to 600")]
    [InlineData("splash", "60", "86400", "from 0 to 60")]
    [InlineData("refresh", "3600", "1e9", "from 0 (none) to 3600")]
    [InlineData("viewer", "close:600", "close:1e308", "N seconds from 0 to 600")]
    [InlineData("video", "5", "Infinity", "more than 0 and at most 600")]
    public void Each_value_is_range_checked(string key, string edge, string past, string range)
    {
        AdSettings.Parse($"{key}={edge}").Validate();
        // Parse has to refuse the value by itself, without Validate, and quote it as it was typed:
        // fill=1.01 gives "bad value '1.01'".
        var e = Assert.Throws<FormatException>(() => AdSettings.Parse($"{key}={past}"));
        Assert.StartsWith($"bad value '{past}' for ads setting '{key}' (expected ", e.Message);
        Assert.Contains(range, e.Message);
    }

    [Fact]
    public void Settings_built_in_code_are_held_to_the_same_ranges()
    {
        // A with expression does not go through Parse, so Validate is what has to catch these
        // values.
        Assert.Throws<ArgumentException>(() => (AdSettings.Default with { VideoSeconds = 1e308 }).Validate());
        Assert.Throws<ArgumentException>(() => (AdSettings.Default with { ViewerCloseAfter = 601 }).Validate());
        AdSettings.Default.Validate();
    }

    [Fact]
    public void A_settings_file_names_an_unknown_key_by_its_line_only()
    {
        string dir = Directory.CreateTempSubdirectory("adsdk-range").FullName;
        try
        {
            string path = Path.Combine(dir, "ads.cfg");
            File.WriteAllLines(path, ["fill=1", "0123456789abcdef0123456789abcdef0=1", "sk-live-secret"]);
            var e = Assert.Throws<FormatException>(() => AdSettings.Load(path));
            Assert.StartsWith("ads.cfg:2: unknown ads setting (known: fill,", e.Message);
            Assert.DoesNotContain("0123456789abcdef", e.Message);
            File.WriteAllLines(path, ["sk-live-secret"]);
            e = Assert.Throws<FormatException>(() => AdSettings.Load(path));
            Assert.Equal("ads.cfg:1: not key=value", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
