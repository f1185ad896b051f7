using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.App;

/// <summary>
/// The report of a game (<c>--report</c>): frames, clocks, what the frames cost, the runs and the saved values, as
/// JSON; and the check of its path before play starts.
/// </summary>
public static class RunReport
{
    /// <summary>The report of the game so far.</summary>
    public static JsonObject Build(GameRunner runner)
    {
        using var scope = runner.Session.EnterIfNeeded();
        var world = runner.World;
        var store = runner.Store;
        var frameTimes = runner.FrameTimes;
        var (allocBytes, allocFrames) = runner.SteadyAllocations;
        double mean = frameTimes.MeanMs, p99 = frameTimes.Percentile(0.99), max = frameTimes.MaxMs;
        var saved = new JsonObject();
        foreach (var key in GameData.Schema) saved[key.Key] = store.GetInt(key.Key, key.Default);
        if (store.HasKey(MyShopPanel.SaveKey)) saved[MyShopPanel.SaveKey] = store.GetString(MyShopPanel.SaveKey);
        int levels = 0;
        try { levels = GameConfig.Exists ? GameConfig.Instance.GetLevelCount() : 0; }
        catch (InvalidDataException) { }
        return new JsonObject
        {
            ["frames"] = world.Time.FrameCount,
            ["simSeconds"] = Math.Round(world.Time.Time, 3),
            ["wallSeconds"] = Math.Round(runner.WallTime.TotalSeconds, 3),
            // The frames' time to the microsecond: a mean in tenths of a microsecond is too coarse for a fast loop.
            ["loopSeconds"] = Math.Round(frameTimes.TotalMs / 1000.0, 6),
            ["frameMs"] = new JsonObject { ["mean"] = Math.Round(mean, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) },
            ["allocBytesPerFrame"] = allocFrames == 0 ? 0 : Math.Round((double)allocBytes / allocFrames, 1),
            ["levels"] = levels,
            ["runs"] = runner.Tracker.ToJson(),
            ["saved"] = saved,
        };
    }

    /// <summary>Writes the report to the file <paramref name="target"/>, or to standard output for "-".</summary>
    /// <exception cref="ReportPathException">It could not be written; the message names the path and why, in one line.</exception>
    public static void Write(GameRunner runner, string target)
    {
        var text = Build(runner).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            if (target == "-") Console.Out.WriteLine(text);
            else File.WriteAllText(target, text + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite(Path.GetFullPath(target), e);
        }
    }

    /// <summary>
    /// Refuses, before play starts, a report that could not be written at the end or would overwrite one of the
    /// game's own files (the store, its journal, the logs): better one line now than a lost save or a lost run.
    /// </summary>
    /// <exception cref="ReportPathException">The message names the path and why, in one line.</exception>
    public static void CheckTarget(string? target, string dataDir, params string[] alsoOwn)
    {
        if (target == "-") return;
        CheckOutput("report", target, dataDir, alsoOwn);
    }

    /// <summary>
    /// The guard of every file the game writes where it is told to (the report, a screenshot): an empty path, a
    /// missing folder, a directory, one of the game's own files (<paramref name="alsoOwn"/> adds names the caller
    /// keeps in the data dir, or full paths of its files elsewhere) or anything in its replays folder is refused before play, with one line.
    /// </summary>
    /// <param name="what">How the line names the file ("report", "screenshot").</param>
    /// <exception cref="ReportPathException">The message names the path and why, in one line.</exception>
    public static void CheckOutput(string what, string? target, string dataDir, params string[] alsoOwn)
    {
        if (target == null) return;
        if (string.IsNullOrWhiteSpace(target)) throw new ReportPathException($"{what} path is empty");
        string full;
        try { full = Path.GetFullPath(target); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ReportPathException($"{what} {target} is not a path ({e.Message})");
        }
        if (Directory.Exists(full)) throw new ReportPathException($"{what} {full} is a directory");
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new ReportPathException(File.Exists(folder) ? $"{what} folder {folder} is a file" : $"{what} folder {folder} does not exist");
        string real = RealPath(full);
        foreach (var name in DataDirectory.OwnFileNames.Concat(alsoOwn))
        {
            if (real == RealPath(Path.Combine(dataDir, name)))
                throw new ReportPathException($"{what} {full} would overwrite the game's own {name}; choose another file");
        }
        string replays = RealPath(Path.Combine(dataDir, ReplayStore.FolderName)) + Path.DirectorySeparatorChar;
        if (real.StartsWith(replays, StringComparison.Ordinal))
            throw new ReportPathException($"{what} {full} is in the game's own {ReplayStore.FolderName} folder; choose another file");
        try
        {
            // Only plain files are tried: opening a FIFO or a terminal here would wait for its other end.
            if (DataDirectory.IsPlainFile(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            else if (!File.Exists(full))
                using (new FileStream(Path.Combine(folder, $".report-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write,
                           FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite(full, e, what);
        }
    }

    private static ReportPathException CannotWrite(string full, Exception e, string what = "report") =>
        new($"{what} {full} cannot be written ({DataDirectory.Reason(e)})", e);

    /// <summary>
    /// The path with every link in it resolved, as far as it exists; two names of one file compare equal. Every
    /// part is followed, not only the last: a link to the data dir names its files too.
    /// </summary>
    private static string RealPath(string path, int depth = 0)
    {
        string full = Path.GetFullPath(path);
        if (depth > 32) return full;
        string root = Path.GetPathRoot(full)!;
        string current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? link = new FileInfo(next).LinkTarget;
            if (link != null)
            {
                string target = Path.IsPathRooted(link) ? link : Path.Combine(current, link);
                string rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                return RealPath(rest.Length == 0 ? target : Path.Combine(target, rest), depth + 1);
            }
            current = next;
        }
        return current;
    }
}

/// <summary>The report's path cannot be used; the message names it and why, in one line.</summary>
public sealed class ReportPathException(string message, Exception? inner = null) : IOException(message, inner);
