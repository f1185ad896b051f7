using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// Where the window is and whether it is fullscreen: borderless fullscreen and back, and its place restored from
/// the saved <see cref="WindowState"/> at start and saved again when the window closes.
/// </summary>
internal sealed class WindowPlacement(bool hidden)
{
    private string? _path;
    private bool _saveSize;
    private WindowState? _saved;
    private WindowState? _windowedBeforeFullscreen;
    // Where the window was last seen: once it is destroyed from outside it can no longer be asked.
    private WindowState? _lastSeen;
    private bool _lastFullscreen;

    /// <summary>Notes where the window is now, for a save after the window is gone.</summary>
    public void Remember()
    {
        if (XErrors.WindowLost) return;
        _lastFullscreen = IsFullscreen;
        if (_lastFullscreen) return;
        // Twice a second in play: a new record only when the window moved or was resized.
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_lastSeen is { Fullscreen: false } s && s.X == x && s.Y == y && s.Width == w && s.Height == h) return;
        _lastSeen = new WindowState(x, y, w, h, false);
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowedBeforeFullscreen = CurrentWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    private static WindowState CurrentWindowed()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Puts the window where the state saved at <paramref name="path"/> says, clamped onto a visible monitor, and
    /// saves it there in <see cref="Save"/>. With restoreSize false the size is neither restored nor saved.
    /// </summary>
    public void Use(string path, bool restoreSize)
    {
        _path = path;
        _saveSize = restoreSize;
        _saved = WindowState.Load(path);
        if (_saved == null || hidden) return;
        var current = CurrentWindowed();
        var wanted = (restoreSize ? _saved : _saved with { Width = current.Width, Height = current.Height }).ClampTo(Monitors());
        if (restoreSize) Raylib.SetWindowSize(wanted.Width, wanted.Height);
        Raylib.SetWindowPosition(wanted.X, wanted.Y);
        // A saved place kept for another size (one given on the command line) may now run off the screen.
        KeepWhole();
        if (_saved.Fullscreen && !IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Moves the window, shrinking it keeping its shape if it must, so that all of it is on its monitor.</summary>
    public void KeepWhole()
    {
        if (hidden || IsFullscreen) return;
        var now = CurrentWindowed();
        var whole = WhollyOn(now, Monitors());
        if (whole.Width != now.Width || whole.Height != now.Height) Raylib.SetWindowSize(whole.Width, whole.Height);
        if (whole.X != now.X || whole.Y != now.Y) Raylib.SetWindowPosition(whole.X, whole.Y);
    }

    /// <summary>
    /// <paramref name="s"/> wholly on the monitor it overlaps most (off every monitor, the one it is pulled onto):
    /// no larger than that monitor, its shape kept, and moved inside it. With no monitor known it is kept.
    /// </summary>
    internal static WindowState WhollyOn(WindowState s, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return s;
        var onOne = s.ClampTo(monitors);
        var m = monitors[0];
        long best = -1;
        foreach (var a in monitors)
        {
            long ox = Math.Max(0, Math.Min(onOne.X + onOne.Width, a.X + a.Width) - Math.Max(onOne.X, a.X));
            long oy = Math.Max(0, Math.Min(onOne.Y + onOne.Height, a.Y + a.Height) - Math.Max(onOne.Y, a.Y));
            if (ox * oy > best) { best = ox * oy; m = a; }
        }
        var (w, h) = DesktopHost.FitInto(s.Width, s.Height, m.Width, m.Height);
        int x = Math.Clamp(onOne.X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(onOne.Y, m.Y, m.Y + m.Height - h);
        return s with { X = x, Y = y, Width = w, Height = h };
    }

    public void Save()
    {
        if (_path == null) return;
        bool lost = XErrors.WindowLost;
        bool fullscreen = lost ? _lastFullscreen : IsFullscreen;
        var windowed = lost ? (fullscreen ? _windowedBeforeFullscreen : null) ?? _lastSeen ?? _saved
            : fullscreen ? _windowedBeforeFullscreen ?? _saved ?? CurrentWindowed() : CurrentWindowed();
        if (windowed == null) return;
        if (!_saveSize) windowed = windowed with { Width = _saved?.Width ?? 540, Height = _saved?.Height ?? 960 };
        (windowed with { Fullscreen = fullscreen }).Save(_path);
    }
}
