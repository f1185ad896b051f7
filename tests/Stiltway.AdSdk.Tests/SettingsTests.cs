/*
 * Covers how settings text becomes an AdSettings: a comma-separated string through Parse, and a
 * file through Load, which can start from given base settings. A bad entry has to stop the parse
 * with a single-line FormatException that names the key, or the file line. The last test leaves
 * text aside and shows that AdSimulation.Configure does its own range check.
 */
namespace Stiltway.AdSdk.Tests;

public class SettingsTests
{
    [Fact]
    public void Parse_reads_every_key_and_round_trips_through_its_text()
    {
        // The numbers all differ, so two keys wired to each other's property would show up. The
        // leading space and the trailing comma are part of the test: both have to be accepted.
        var s = AdSettings.Parse(" fill=0.5, latency=0.25,loadfail=0.2,fail=0.1,offline=1,video=7,inter=4,splash=1.5," +
                                 "viewer=close:2.5,again=0.3,refresh=0,eu=yes,download=pause,");
        Assert.Equal(
            (0.5, 0.25, 0.2, 0.1, true, 7.0, 4.0, 1.5, 2.5, 0.3, 0.0, true, DownloadOutcome.Pause),
            (s.FillRate, s.LoadLatency, s.LoadFailRate, s.PlayFailRate, s.Offline, s.VideoSeconds, s.InterstitialSeconds,
                s.SplashSeconds, s.ViewerCloseAfter, s.PlayAgainRate, s.BannerRefreshSeconds, s.EuTraffic, s.Download));
        Assert.Equal(s, AdSettings.Parse(s.ToText()));
        Assert.Equal(AdSettings.Default, AdSettings.Parse(""));
        Assert.True(AdSettings.Parse("viewer=watch").ViewerWatchesToEnd);
    }

    [Theory]
    [InlineData("fil=1", "unknown ads setting 'fil'")]
    [InlineData("fill=2", "'fill'")]
    [InlineData("fill=NaN", "'fill'")]
    [InlineData("fill=", "'fill'")]
    [InlineData("latency=-1", "'latency'")]
    [InlineData("video=0", "'video'")]
    [InlineData("offline=maybe", "'offline'")]
    [InlineData("viewer=sometimes", "'viewer'")]
    [InlineData("viewer=close:x", "'viewer'")]
    [InlineData("download=1", "'download'")]
    [InlineData("fill", "'fill' is not key=value")]
    public void Parse_rejects_with_a_one_line_message_naming_the_key(string settings, string fragment)
    {
        // The valid latency entry comes first, so the message has to single out the second entry.
        var e = Assert.Throws<FormatException>(() => AdSettings.Parse("latency=0.5," + settings));
        Assert.Contains(fragment, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Load_reads_a_file_with_comments_and_names_the_line_of_a_bad_value()
    {
        string dir = Directory.CreateTempSubdirectory("adsdk-settings").FullName;
        try
        {
            string path = Path.Combine(dir, "ads.cfg");
            File.WriteAllLines(path, ["# simulated network", "fill=0.25   # a quarter", "", "latency=2, video=9"]);
            // The file does not mention fail, so its 0.5 has to survive from the base settings,
            // while the keys in the file replace theirs.
            var s = AdSettings.Load(path, AdSettings.Parse("fail=0.5"));
            Assert.Equal((0.25, 2.0, 9.0, 0.5), (s.FillRate, s.LoadLatency, s.VideoSeconds, s.PlayFailRate));

            File.WriteAllLines(path, ["fill=1", "", "latency=soon"]);
            var e = Assert.Throws<FormatException>(() => AdSettings.Load(path));
            Assert.StartsWith("ads.cfg:3: ", e.Message);
            Assert.Contains("'latency'", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Configure_rejects_out_of_range_settings_built_in_code()
    {
        using var simulation = new AdSimulation();
        var e = Assert.Throws<ArgumentException>(() => simulation.Configure(new AdSettings { FillRate = 2 }, () => 0, 1));
        // The message names the property, not the text key fill, because these settings never were
        // text.
        Assert.Contains(nameof(AdSettings.FillRate), e.Message);
    }
}
