using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stiltway.Engine.Storage;

/// <summary>The few file operations that make a write survive a crash or a power cut.</summary>
internal static partial class DurableFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/> so that a reader sees the old
    /// content or the new, never a mix: temporary file, fsync, rename over, fsync of the directory.</summary>
    public static void ReplaceAtomically(string path, string tempPath, string directory, ReadOnlySpan<byte> data)
    {
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, data, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch (IOException)
        {
            // A full disk leaves no half-written temporary file behind.
            try { File.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncDirectory(directory);
    }

    /// <summary>Makes a rename or a new file in the directory durable; the entry lives in the directory, not the file.</summary>
    public static void SyncDirectory(string directory)
    {
        // Windows has no way to open a directory for flushing and commits renames with the metadata anyway.
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"Cannot open directory {directory} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        int result = Native.fsync(fd);
        int errno = Marshal.GetLastPInvokeError();
        Native.close(fd);
        if (result != 0) throw new IOException($"Cannot sync directory {directory} (errno {errno}).");
    }

    /// <summary>Moves a file that cannot be read out of the way under a new name; returns that name.</summary>
    public static string SetAside(string path)
    {
        string aside = AsideName(path);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>Copies a damaged file aside, leaving the original to be repaired in place; returns the copy's name.</summary>
    public static string CopyAside(string path)
    {
        string aside = AsideName(path);
        File.Copy(path, aside);
        return aside;
    }

    internal static string AsideName(string path)
    {
        string stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
