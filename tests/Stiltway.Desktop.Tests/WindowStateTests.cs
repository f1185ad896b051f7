namespace Stiltway.Desktop.Tests;

/// <summary>The saved window place: written and read back, pulled onto a monitor, and a broken file ignored once.</summary>
public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-winstate-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(1);
    private readonly CaptureLogSink _log = new();

    public WindowStateTests()
    {
        Directory.CreateDirectory(_dir);
        _host.Session.Log.Add(_log);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Fact]
    public void A_saved_state_reads_back_as_it_was()
    {
        var path = WindowState.PathIn(_dir);
        Assert.Null(WindowState.Load(path));                     // none yet: defaults, nothing logged
        var s = new WindowState(2100, 40, 600, 900, true);
        s.Save(path);
        Assert.Equal(s, WindowState.Load(path));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]          // on the first monitor: kept
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]        // on the second: kept
    [InlineData(9000, 9000, 540, 960, 3100, 924, 540, 960)]     // far off: pulled back onto the nearest monitor's corner
    [InlineData(-5000, 200, 540, 960, -440, 200, 540, 960)]     // off to the left: a strip stays visible
    [InlineData(300, -400, 540, 960, 300, 0, 540, 960)]         // title bar above the screen: brought down
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]            // larger than the monitor: shrunk to it
    [InlineData(10, 10, 20, 20, 10, 10, 180, 320)]              // too small: the window's minimum
    public void A_state_is_clamped_onto_a_visible_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var clamped = new WindowState(x, y, w, h, false).ClampTo(TwoMonitors);
        Assert.Equal(new WindowState(ex, ey, ew, eh, false), clamped);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":1,\"y\":2}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":3}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":3}")]
    public void A_corrupt_file_gives_the_defaults_with_one_log_line(string text)
    {
        var path = WindowState.PathIn(_dir);
        File.WriteAllText(path, text);
        Assert.Null(WindowState.Load(path));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Message);
        Assert.Equal(text, File.ReadAllText(path));              // left as it was until the window saves anew
    }

    [Theory]
    [InlineData("link to /dev/zero", "is a device, not a regular file")]
    [InlineData("pipe", "is a pipe, not a regular file")]
    public void A_window_state_that_is_no_regular_file_gives_the_defaults_at_once_with_one_line(string what, string reason)
    {
        var path = WindowState.PathIn(_dir);
        if (what == "pipe") Fifo.Make(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        var load = Task.Run(() => WindowState.Load(path));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "reading the window state did not return");
        Assert.Null(load.Result);
        var line = Assert.Single(_log.Lines);
        Assert.Equal($"Window: {path} {reason}; the window opens at its default place.", line.Message);
    }

    [Fact]
    public void A_duplicate_key_keeps_its_last_value_and_the_rest_of_the_state()
    {
        var path = WindowState.PathIn(_dir);
        File.WriteAllText(path, """{"x":1,"y":2,"width":300,"width":400,"height":500,"fullscreen":true}""");
        Assert.Equal(new WindowState(1, 2, 400, 500, true), WindowState.Load(path));
        Assert.Contains("\"width\" is given more than once", Assert.Single(_log.Lines).Message);
    }
}
