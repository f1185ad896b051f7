using Raylib_cs;

namespace Stiltway.Desktop.Tests;

/// <summary>The window opens wholly on a monitor, whatever size was asked for and wherever it was last.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1640, 1700), new(1640, 0, 1280, 1024) };

    [Theory]
    [InlineData(550, 370, 900, 1600, 550, 100, 900, 1600)]      // a place saved at another size: moved up, not cut
    [InlineData(370, 50, 900, 1600, 370, 50, 900, 1600)]        // already whole: kept
    [InlineData(100, 0, 1000, 2000, 100, 0, 850, 1700)]         // taller than the screen: shrunk, still portrait
    [InlineData(1700, 500, 540, 960, 1700, 64, 540, 960)]       // on the second monitor: kept there, moved up
    [InlineData(2800, 900, 540, 960, 2380, 64, 540, 960)]       // hanging off the last monitor's corner: pulled in
    [InlineData(-300, -50, 540, 960, 0, 0, 540, 960)]           // above and left of everything
    public void A_window_is_moved_and_if_need_be_shrunk_onto_one_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var whole = WindowPlacement.WhollyOn(new WindowState(x, y, w, h, false), TwoMonitors);
        Assert.Equal(new WindowState(ex, ey, ew, eh, false), whole);
        Assert.Equal((double)w / h, (double)whole.Width / whole.Height, 2);
    }

    [WindowFact]
    public void A_size_given_with_a_place_saved_for_the_default_size_opens_wholly_on_the_screen()
    {
        // The last window was the default size, low on the screen; now a tall size is asked for.
        var path = WindowState.PathIn(_dir);
        new WindowState(300, 370, 540, 960, false).Save(path);
        using var host = TestWindow.Open(new DesktopHostOptions { Width = 900, Height = 1600, VSync = false, TargetFps = 0, Audio = false });
        host.UseWindowState(path, restoreSize: false);
        Raylib.PollInputEvents();

        int monitor = Raylib.GetCurrentMonitor();
        var m = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Assert.InRange(p.X, m.X, m.X + mw - w);
        Assert.InRange(p.Y, m.Y, m.Y + mh - h);
        Assert.Equal(900.0 / 1600, (double)w / h, 2);
    }
}
