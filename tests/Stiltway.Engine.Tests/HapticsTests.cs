/*
 * Checks that the static Haptics calls reach the current implementation and the log, and that each
 * host brings its own.
 */
namespace Stiltway.Engine.Tests;

public class HapticsTests
{
    [Fact]
    public void Impacts_are_recorded_and_logged_through_the_current_haptics()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        var rec = new RecordingHaptics();
        // Set after the host is made, because a new host puts its own implementation in place.
        Haptics.Current = rec;
        Haptics.Initialize();
        Haptics.HeavyImpact();
        Haptics.LightImpact();
        Haptics.Release();
        Assert.Equal(new[] { "heavy", "light" }, rec.Impacts);
        Assert.Equal((1, 1), (rec.Initializations, rec.Releases));
        Assert.True(log.Contains("haptic: heavy"));
        Assert.True(log.Contains("haptic: light"));
        Assert.Throws<ArgumentNullException>(() => Haptics.Current = null!);
    }

    [Fact]
    public void Each_session_has_its_own_haptics()
    {
        using var a = new HeadlessHost();
        var first = Haptics.Current;
        using (new HeadlessHost())
        {
            Assert.NotSame(first, Haptics.Current);
            // Felt only by the inner session: the outer recorder must still be empty once
            // disposing the inner host has brought it back.
            Haptics.HeavyImpact();
        }
        Assert.Same(first, Haptics.Current);
        Assert.Empty(((RecordingHaptics)first).Impacts);
    }
}
