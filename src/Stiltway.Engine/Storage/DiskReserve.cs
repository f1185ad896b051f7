namespace Stiltway.Engine.Storage;

/// <summary>
/// Room kept on the data dir's disk for the save. The saved values come first: the store's journal grows to
/// <see cref="PreferenceStore"/>'s compaction size before it is folded into a new snapshot, and both must still fit
/// when the disk is nearly full. Replays and the log yield: they write only while this much stays free.
/// </summary>
public static class DiskReserve
{
    // The drive last asked about: the log asks before each flush, in play, and a drive's free space is read afresh on
    // each question, so the object is kept rather than made again every time. One reference, swapped whole: the
    // replays ask from a worker thread.
    private sealed record Asked(string Directory, DriveInfo Drive);
    private static Asked? s_last;

    private static DriveInfo DriveOf(string directory)
    {
        if (Volatile.Read(ref s_last) is { } last && string.Equals(last.Directory, directory, StringComparison.Ordinal)) return last.Drive;
        var drive = new DriveInfo(directory);
        Volatile.Write(ref s_last, new Asked(directory, drive));
        return drive;
    }

    /// <summary>Twice the journal's compaction size, with the snapshot beside it.</summary>
    public const long Bytes = 2 * PreferenceStore.DefaultCompactBytes;

    /// <summary>
    /// Whether writing <paramref name="bytes"/> into <paramref name="directory"/> leaves the reserve free. When the
    /// free space cannot be known the answer is yes: a write that then fails says so itself.
    /// </summary>
    public static bool Leaves(string directory, long bytes)
    {
        try { return DriveOf(directory).AvailableFreeSpace - bytes >= Bytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return true; }
    }
}
