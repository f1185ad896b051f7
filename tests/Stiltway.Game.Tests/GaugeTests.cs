namespace Stiltway.Game.Tests;

public class GaugeTests
{
    // The sector bounds as the gauge sums them in single precision.
    private const float B1 = 12.857142f, B2 = 38.571426f, B3 = 64.28571f, B4 = 90f;

    private static float Below(float bound) => MathF.BitDecrement(bound);

    public static TheoryData<float, int> Angles => new()
    {
        { 0f, 5 }, { Below(B1), 5 }, { B1, 4 }, { Below(B2), 4 }, { B2, 3 }, { Below(B3), 3 }, { B3, 2 }, { Below(B4), 2 }, { B4, 1 },
        { 180f, 1 },
        // The other side of the swing, signed or as the engine reports it (0 to 360).
        { -10f, 5 }, { 350f, 5 }, { -B1, 4 }, { 315f, 3 }, { -Below(B4), 2 }, { -90f, 1 }, { 270f, 1 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_multiplier_of_an_arrow_angle_falls_by_one_per_sector_and_is_one_at_the_ends(float angle, int rate) =>
        Assert.Equal(rate, NextUI.RateFor(angle));
}
