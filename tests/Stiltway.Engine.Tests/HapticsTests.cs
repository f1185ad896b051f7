namespace Stiltway.Engine.Tests;

public class HapticsTests
{
    [Fact]
    public void ImpactsAreRecordedAndLoggedThroughTheCurrentHaptics()
    {
        var previous = Haptics.Current;
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var rec = new RecordingHaptics();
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
        finally
        {
            Haptics.Current = previous;
            Log.RemoveSink(log);
        }
    }
}
