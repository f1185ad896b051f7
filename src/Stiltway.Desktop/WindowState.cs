using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Desktop;

/// <summary>A monitor's area in desktop pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's place between launches: its windowed position and size and whether it was fullscreen, kept in
/// <c>window.json</c> in the data directory. A file that cannot be read gives the defaults and one log line.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = DataFolderMove.WindowFileName;
    /// <summary>How much of the window must lie on a monitor for it to stay where it was.</summary>
    public const int MinVisible = 100;
    public const int MinWidth = 180, MinHeight = 320;
    /// <summary>A window state is some 80 bytes; a larger file is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static string PathIn(string configDir) => System.IO.Path.Combine(configDir, FileName);

    /// <summary>The saved state, or null when there is none or it is unreadable (then logged once).</summary>
    public static WindowState? Load(string path)
    {
        if (!InputFile.Exists(path)) return null;
        try
        {
            var o = JsonInput.Parse(InputFile.ReadText(path, MaxFileBytes), path) as JsonObject ?? throw new JsonException("not an object");
            int Int(string key) => o[key]?.GetValue<int>() ?? throw new JsonException($"no {key}");
            var s = new WindowState(Int("x"), Int("y"), Int("width"), Int("height"), o["fullscreen"]?.GetValue<bool>() ?? false);
            if (s.Width <= 0 || s.Height <= 0) throw new JsonException("a size that is not positive");
            return s;
        }
        catch (InputFileException e)
        {
            Log.Warn($"Window: {e.Message}; the window opens at its default place.");
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            Log.Warn($"Window: {path} is not a window state ({e.Message}); the window opens at its default place.");
            return null;
        }
    }

    public void Save(string path)
    {
        var o = new JsonObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height, ["fullscreen"] = Fullscreen };
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            FileTools.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(o.ToJsonString() + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Window: could not save {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Onto a visible monitor: no larger than the monitor it is on (or the first one), and moved so that at least
    /// <see cref="MinVisible"/> pixels of it, title bar included, lie on that monitor. With no monitor known it is kept.
    /// </summary>
    public WindowState ClampTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return this;
        // The monitor it overlaps most; off every monitor, the one nearest to it.
        var m = monitors[0];
        long bestOverlap = 0, bestDistance = long.MaxValue;
        foreach (var a in monitors)
        {
            long ox = Math.Max(0, Math.Min(X + Width, a.X + a.Width) - Math.Max(X, a.X));
            long oy = Math.Max(0, Math.Min(Y + Height, a.Y + a.Height) - Math.Max(Y, a.Y));
            long dx = Math.Max(0, Math.Max(a.X - (X + Width), X - (a.X + a.Width)));
            long dy = Math.Max(0, Math.Max(a.Y - (Y + Height), Y - (a.Y + a.Height)));
            long distance = dx * dx + dy * dy;
            if (ox * oy > bestOverlap || (bestOverlap == 0 && ox * oy == 0 && distance < bestDistance))
            {
                m = a;
                bestOverlap = ox * oy;
                bestDistance = distance;
            }
        }
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, m.Width));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, m.Height));
        int visible = Math.Min(MinVisible, Math.Min(w, h));
        int x = Math.Clamp(X, m.X - w + visible, m.X + m.Width - visible);
        // The title bar must stay reachable: the top edge on the monitor.
        int y = Math.Clamp(Y, m.Y, m.Y + m.Height - visible);
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(Fullscreen ? " fullscreen" : "")}");
}
