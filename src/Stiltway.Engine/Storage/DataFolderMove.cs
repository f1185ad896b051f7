namespace Stiltway.Engine.Storage;

/// <summary>
/// Brings the files of the one-folder layout of earlier releases to the per-system folders, once. On Linux the
/// saves stay where they are and only the window's file, the logs and the cache move out of the data folder; on
/// Windows and macOS the old <c>~/.local/share/stiltway</c> is copied into the new folder and left as it was, so
/// the last release still finds everything it wrote.
/// <para>
/// Each file goes by copy, then rename, then delete, so a kill at any point loses nothing and the next start
/// finishes the job: a half-made copy is made again, and a copy already in place lets the original be deleted.
/// </para>
/// </summary>
public static class DataFolderMove
{
    private const string Partial = ".moving";

    /// <summary>Moves or copies what is due for this system and this environment; the lines to log, once a log is open.</summary>
    public static List<string> Run(DataFolders folders) =>
        Run(folders, DataDirectory.OldFolder(Environment.GetEnvironmentVariable, Environment.GetEnvironmentVariable("HOME")), DataDirectory.CurrentSystem);

    /// <param name="oldFolder">The earlier releases' folder (on Linux the data folder itself).</param>
    public static List<string> Run(DataFolders folders, string? oldFolder, HostSystem system)
    {
        var notes = new List<string>();
        if (folders.OneFolder) return notes;
        if (system == HostSystem.Linux) MoveOut(folders, notes);
        else if (oldFolder != null) CopyOld(Path.GetFullPath(oldFolder), folders, notes);
        return notes;
    }

    private static void MoveOut(DataFolders f, List<string> notes)
    {
        int moved = 0;
        moved += Move(Path.Combine(f.Data, WindowFileName), Path.Combine(f.Config, WindowFileName), false, notes);
        foreach (var name in DataDirectory.LogFileNames)
            moved += Move(Path.Combine(f.Data, name), Path.Combine(f.State, name), false, notes);
        string oldCache = Path.Combine(f.Data, "cache");
        if (Directory.Exists(oldCache) && !SameFolder(oldCache, f.Cache))
        {
            foreach (var file in Directory.EnumerateFiles(oldCache, "*", SearchOption.AllDirectories))
            {
                if (file.EndsWith(Partial, StringComparison.Ordinal)) continue;
                moved += Move(file, Path.Combine(f.Cache, Path.GetRelativePath(oldCache, file)), true, notes);
            }
            RemoveEmpty(oldCache, notes);
        }
        if (moved > 0) notes.Add($"Folders: moved {moved} file(s) out of {f.Data}: the window's to {f.Config}, the logs to {f.State}, the cache to {f.Cache}");
    }

    /// <summary>The window's place and size, kept with the config files.</summary>
    public const string WindowFileName = "window.json";

    /// <summary>
    /// Copies the old folder's files into the new data folder unless it holds saves already. The store's file is
    /// copied last: while it is missing the copy is not done, and a start after a kill copies what is still missing.
    /// </summary>
    private static void CopyOld(string old, DataFolders f, List<string> notes)
    {
        if (!Directory.Exists(old) || SameFolder(old, f.Data)) return;
        if (File.Exists(Path.Combine(f.Data, PreferenceStore.FileName))) return;
        int copied = 0;
        string? store = null;
        try
        {
            foreach (var file in Directory.EnumerateFiles(old, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(old, file);
                // The cache is made again, the lock is the old game's, a half-written file is nobody's.
                if (rel.StartsWith("cache" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || rel == DataDirLock.FileName
                    || rel.EndsWith(".tmp", StringComparison.Ordinal) || rel.EndsWith(Partial, StringComparison.Ordinal)) continue;
                if (rel == PreferenceStore.FileName) { store = file; continue; }
                copied += Copy(file, Path.Combine(f.Data, rel), notes);
            }
            if (store != null) copied += Copy(store, Path.Combine(f.Data, PreferenceStore.FileName), notes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"Folders: cannot read {old} ({DataDirectory.Reason(e)}); it is left as it is");
        }
        if (copied > 0) notes.Add($"Folders: copied {copied} file(s) from {old} to {f.Data}; the old folder is left as it was");
    }

    /// <summary>Copies a file that is not at its destination yet; 1 when it was copied.</summary>
    private static int Copy(string from, string to, List<string> notes)
    {
        if (File.Exists(to)) return 0;
        try
        {
            Place(from, to);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"Folders: cannot copy {from} to {to} ({DataDirectory.Reason(e)})");
            return 0;
        }
    }

    /// <summary>
    /// Moves a file; 1 when it moved. Where the destination exists already, the original is deleted if it holds the
    /// same bytes (a move cut short after its rename), or if <paramref name="disposable"/>; else it is kept and named.
    /// </summary>
    private static int Move(string from, string to, bool disposable, List<string> notes)
    {
        try
        {
            if (!File.Exists(from)) return 0;
            if (File.Exists(to))
            {
                if (disposable || SameBytes(from, to)) File.Delete(from);
                else notes.Add($"Folders: {to} exists already; {from} is kept where it is");
                return 0;
            }
            Place(from, to);
            File.Delete(from);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"Folders: cannot move {from} to {to} ({DataDirectory.Reason(e)}); it stays where it is");
            return 0;
        }
    }

    /// <summary>Far beyond any file the game keeps (the font cache is the largest, some tens of megabytes).</summary>
    private const long MaxMovedBytes = 1L << 30;

    /// <summary>A copy at <paramref name="to"/> that is either whole or not there: written beside it, on the disk, then renamed.</summary>
    private static void Place(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        string partial = to + Partial;
        // Through the opener: an old file that is a link to a device or a pipe is refused, never copied for ever.
        using (var source = InputFile.Open(from, MaxMovedBytes))
        using (var target = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }
        File.Move(partial, to, overwrite: false);
    }

    private static bool SameBytes(string a, string b)
    {
        var infoA = new FileInfo(a);
        var infoB = new FileInfo(b);
        if (infoA.Length != infoB.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static void RemoveEmpty(string dir, List<string> notes)
    {
        try
        {
            foreach (var sub in Directory.EnumerateDirectories(dir)) RemoveEmpty(sub, notes);
            foreach (var leftover in Directory.EnumerateFiles(dir, "*" + Partial)) File.Delete(leftover);
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"Folders: cannot remove {dir} ({DataDirectory.Reason(e)})");
        }
    }
}
