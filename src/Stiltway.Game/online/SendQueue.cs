using System.Globalization;
using System.Text.RegularExpressions;

namespace Stiltway.Game.Online;

/// <summary>
/// Runs waiting to be sent, one replay file each in a folder of the data folder, oldest first; the file's name carries
/// its order and its board. Bounded in count and bytes: past either, the oldest go. Survives a restart. Safe to use
/// from one thread at a time (the sender's); the game's thread never waits on it.
/// </summary>
public sealed partial class SendQueue
{
    public const string FolderName = "online-queue";
    public const int MaxEntries = 100;
    public const long MaxBytes = 16L << 20;
    private const string Extension = ".stwr";

    public sealed record Entry(string Path, long Order, string Board, long Bytes);

    public string Folder { get; }

    public SendQueue(string dataDir) => Folder = System.IO.Path.Combine(dataDir, FolderName);

    [GeneratedRegex(@"^(stage-[0-9]{1,9}|endless|daily-[0-9]{4}-[0-9]{2}-[0-9]{2}|pack-[0-9a-f]{8,64}-[0-9]{1,9})$")]
    private static partial Regex BoardPattern();

    public static bool IsBoard(string board) => BoardPattern().IsMatch(board);

    [GeneratedRegex(@"^pack-([0-9a-f]{16})-[0-9]{1,9}$")]
    private static partial Regex PackBoardPattern();

    /// <summary>The pack id of a "pack-ID-N" board, or null.</summary>
    public static string? PackIdOf(string board) => PackBoardPattern().Match(board) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>Where a queued pack run's pack waits (one file per pack, however many of its runs are queued).</summary>
    public string PackPath(string packId) => System.IO.Path.Combine(Folder, "packs", packId + ".stwpack");

    /// <summary>The queued runs, oldest first; files that are not the queue's are left alone.</summary>
    public List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0 || !long.TryParse(name.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out long order)) continue;
            string board = name[(dot + 1)..];
            if (!IsBoard(board)) continue;
            var info = new FileInfo(path);
            if (info.LinkTarget != null) continue;
            list.Add(new Entry(path, order, board, info.Length));
        }
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        return list;
    }

    /// <summary>Queues a run (with its stage pack's file for a pack board); returns the entries dropped to stay within the bounds (the oldest), if any.</summary>
    public List<Entry> Add(byte[] file, string board, byte[]? pack = null)
    {
        if (!IsBoard(board)) throw new ArgumentException("not a board name", nameof(board));
        if (file.Length > RunReplay.MaxFileBytes) throw new ArgumentException("larger than a replay can be", nameof(file));
        Directory.CreateDirectory(Folder);
        if (PackIdOf(board) is { } packId && pack != null && !File.Exists(PackPath(packId)))
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PackPath(packId))!);
            File.WriteAllBytes(PackPath(packId) + ".tmp", pack);
            File.Move(PackPath(packId) + ".tmp", PackPath(packId), overwrite: true);
        }
        var entries = List();
        long order = entries.Count == 0 ? 1 : entries[^1].Order + 1;
        string path = System.IO.Path.Combine(Folder, order.ToString("D9", CultureInfo.InvariantCulture) + "." + board + Extension);
        // Written beside and moved into place: a crash leaves a whole entry or none.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, file);
        File.Move(tmp, path, overwrite: true);
        entries.Add(new Entry(path, order, board, file.Length));

        var dropped = new List<Entry>();
        long bytes = entries.Sum(e => e.Bytes);
        while (entries.Count > 1 && (entries.Count > MaxEntries || bytes > MaxBytes))
        {
            var oldest = entries[0];
            entries.RemoveAt(0);
            bytes -= oldest.Bytes;
            Remove(oldest);
            dropped.Add(oldest);
        }
        return dropped;
    }

    public static byte[]? Read(Entry entry)
    {
        try { return InputFile.ReadBytes(entry.Path, RunReplay.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A queued pack's file, or null when it is missing or larger than a pack can be.</summary>
    public byte[]? ReadPack(string packId)
    {
        try { return InputFile.ReadBytes(PackPath(packId), PackLimits.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Removes the packs no queued run is on any longer.</summary>
    public void PrunePacks()
    {
        string dir = System.IO.Path.Combine(Folder, "packs");
        if (!Directory.Exists(dir)) return;
        var wanted = List().Select(e => PackIdOf(e.Board)).OfType<string>().ToHashSet();
        foreach (var path in Directory.EnumerateFiles(dir, "*.stwpack"))
            if (!wanted.Contains(System.IO.Path.GetFileNameWithoutExtension(path)))
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
    }

    public static void Remove(Entry entry)
    {
        try { File.Delete(entry.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
