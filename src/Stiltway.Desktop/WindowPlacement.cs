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
        if (!_lastFullscreen) _lastSeen = CurrentWindowed();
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
        if (_saved.Fullscreen && !IsFullscreen) ToggleFullscreen();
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
