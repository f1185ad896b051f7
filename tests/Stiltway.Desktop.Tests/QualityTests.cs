namespace Stiltway.Desktop.Tests;

/// <summary>The quality of the window's shading: the option, the stored choice it wins over, and auto's decision.</summary>
public sealed class QualityTests
{
    [Theory]
    [InlineData("high", RenderQuality.High)]
    [InlineData("low", RenderQuality.Low)]
    [InlineData("auto", RenderQuality.Auto)]
    public void The_option_takes_each_level_by_name(string name, RenderQuality expected)
    {
        var o = CommandLine.Parse(new[] { "--quality", name });
        Assert.Equal(name, o.Quality);
        Assert.Equal(expected, RenderQualities.Parse(o.Quality));
    }

    [Fact]
    public void Without_the_option_the_stored_choice_is_used_and_a_bad_value_stops_the_line()
    {
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Quality);
        var e = Assert.Throws<CommandLine.ParseError>(() => CommandLine.Parse(new[] { "--quality", "ultra" }));
        Assert.Equal("option --quality takes high, low or auto, not 'ultra'", e.Message);
        Assert.Throws<CommandLine.ParseError>(() => CommandLine.Parse(new[] { "--quality" }));
    }

    [Fact]
    public void The_stored_choice_is_read_from_the_current_store_and_is_high_without_one()
    {
        Assert.Equal(RenderQuality.High, RenderQualities.Stored());
        using var f = new GameFixture();
        Assert.Equal(RenderQuality.High, RenderQualities.Stored());
        QualitySetting.Value = "auto";
        Assert.Equal(RenderQuality.Auto, RenderQualities.Stored());
        Prefs.SetString(QualitySetting.Key, "ultra");
        Assert.Equal(RenderQuality.High, RenderQualities.Stored());
    }

    private const float Budget = 1f / 60f;

    /// <summary>Feeds <paramref name="seconds"/> of frames of one interval; the level after each.</summary>
    private static List<bool> Feed(AutoQuality auto, float interval, float seconds)
    {
        var levels = new List<bool>();
        for (float t = 0; t < seconds; t += interval) levels.Add(auto.Feed(interval));
        return levels;
    }

    [Fact]
    public void Auto_drops_only_after_seconds_over_budget_and_not_for_a_spike()
    {
        var auto = new AutoQuality(Budget);
        Assert.DoesNotContain(true, Feed(auto, Budget, 30f));
        // Two seconds of slow frames, then on time again: a spike.
        Assert.DoesNotContain(true, Feed(auto, 0.03f, 2f));
        Assert.DoesNotContain(true, Feed(auto, Budget, 5f));
        // Held over budget: low after DropAfter seconds (and the smoothing's short lag), not before.
        var slow = Feed(auto, 0.03f, AutoQuality.DropAfter + 1f);
        int dropped = slow.IndexOf(true);
        Assert.InRange(dropped * 0.03f, AutoQuality.DropAfter - 0.1f, AutoQuality.DropAfter + 0.5f);
        Assert.All(slow.Skip(dropped), low => Assert.True(low));
    }

    [Fact]
    public void Auto_tries_high_again_after_a_spell_within_budget_and_waits_twice_as_long_after_a_failed_try()
    {
        var auto = new AutoQuality(Budget);
        Feed(auto, 0.03f, 4f);
        Assert.True(auto.Low);
        // Slow frames at low: no retry however long.
        Assert.All(Feed(auto, 0.03f, 60f), low => Assert.True(low));
        // Within budget: high again after the first wait.
        var within = Feed(auto, Budget, AutoQuality.FirstRetryAfter + 1f);
        Assert.InRange(within.IndexOf(false) * Budget, AutoQuality.FirstRetryAfter - 0.5f, AutoQuality.FirstRetryAfter + 0.5f);
        Assert.False(auto.Low);
        // High is still too slow: back to low, and the next try waits twice as long.
        Feed(auto, 0.03f, 4f);
        Assert.True(auto.Low);
        Assert.All(Feed(auto, Budget, AutoQuality.FirstRetryAfter * 2f - 1f), low => Assert.True(low));
        Assert.Contains(false, Feed(auto, Budget, 2f));
    }

    [Fact]
    public void Auto_ignores_stalls_and_broken_intervals()
    {
        var auto = new AutoQuality(Budget);
        Feed(auto, Budget, 2f);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -1f, 0f }) Assert.False(auto.Feed(bad));
        // A loading stall of several seconds is a few long frames, not seconds over budget.
        Assert.False(auto.Feed(5f));
        Assert.DoesNotContain(true, Feed(auto, Budget, 10f));
    }
}
