namespace Stiltway.Engine.Storage;

/// <summary>
/// Room kept on the data dir's disk for the save. The saved values come first: the store's journal grows to
/// <see cref="PreferenceStore"/>'s compaction size before it is folded into a new snapshot, and both must still fit
/// when the disk is nearly full. Replays and the log yield: they write only while this much stays free.
/// </summary>
public static class DiskReserve
{
    /// <summary>Twice the journal's compaction size, with the snapshot beside it.</summary>
    public const long Bytes = 2 * PreferenceStore.DefaultCompactBytes;

    /// <summary>
    /// Whether writing <paramref name="bytes"/> into <paramref name="directory"/> leaves the reserve free. When the
    /// free space cannot be known the answer is yes: a write that then fails says so itself.
    /// </summary>
    public static bool Leaves(string directory, long bytes)
    {
        try { return new DriveInfo(directory).AvailableFreeSpace - bytes >= Bytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return true; }
    }
}
