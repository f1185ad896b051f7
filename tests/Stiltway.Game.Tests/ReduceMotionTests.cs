/*
 * Runs the same death with the setting off and on, comparing the shake, the haptic and the stored
 * value, then checks the slow-motion scale by itself.
 */
namespace Stiltway.Game.Tests;

/// <summary>The reduce-motion setting: no shake and no slow motion; the vibration setting stays its own.</summary>
public sealed class ReduceMotionTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Reduce_motion_drops_the_death_shake_but_not_the_haptic(bool reduce, int shakes)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        PlayerSettings.ReduceMotion = reduce;
        var haptics = new RecordingHaptics();
        Haptics.Current = haptics;
        f.StartRun();

        // Read before the death, as the shake moves this transform away from it.
        var rest = f.Player.followObj!.transform.localPosition;
        f.Player.Dead("die");
        Assert.Equal(shakes, Tweens.CountOf(f.Player.followObj!.transform));
        Assert.Single(haptics.Impacts, i => i.Contains("heavy"));
        f.Seconds(0.1f);
        // A tenth of a second in, a running shake has displaced the model; with reduced motion it
        // has not moved.
        Assert.Equal(reduce, f.Player.followObj.transform.localPosition == rest);
        Assert.Equal(reduce ? 1 : 0, f.Runner.Store.GetInt(PlayerSettings.ReduceMotionKey));
    }

    [Fact]
    public void Slow_motion_beats_keep_the_clock_at_full_speed_with_reduced_motion()
    {
        using var f = new GameFixture();
        // With the setting off the requested scale passes through unchanged; with it on, 0.3
        // becomes 1.
        Assert.Equal(0.3f, PlayerSettings.SlowMotionScale(0.3f));
        PlayerSettings.ReduceMotion = true;
        Assert.Equal(1f, PlayerSettings.SlowMotionScale(0.3f));
        Assert.False(PlayerSettings.ShakeAllowed);
    }
}
