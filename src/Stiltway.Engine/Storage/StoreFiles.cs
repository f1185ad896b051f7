using System.Runtime.InteropServices;

namespace Stiltway.Engine.Storage;

/// <summary>
/// Checks a path of the store before it is opened. Opening a FIFO blocks until a writer comes, a directory or a
/// link to nothing fails only deep inside a read, and a file over 2 GB cannot be read into memory: each is refused
/// up front with the reason.
/// </summary>
internal static partial class StoreFiles
{
    /// <summary>Largest file the store reads whole.</summary>
    public const long MaxLength = int.MaxValue;

    /// <summary>Throws <see cref="StoreUnavailableException"/> unless <paramref name="path"/> is absent or a
    /// regular file (or a link to one) of at most <see cref="MaxLength"/> bytes.</summary>
    public static void RequireUsable(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException e) { throw new StoreUnavailableException(path, "is a link that cannot be followed (" + e.Message + ")", e); }
            if (target == null || !target.Exists && !Directory.Exists(target.FullName))
                throw new StoreUnavailableException(path, $"is a link to nothing ({info.LinkTarget})");
            path = target.FullName;
            info = new FileInfo(path);
        }
        if (Directory.Exists(path)) throw new StoreUnavailableException(path, "is a directory");
        if (!info.Exists) return;
        if (KindOf(path) is { } kind && kind != RegularFile)
            throw new StoreUnavailableException(path, "is " + Describe(kind) + ", not a regular file");
        if (info.Length > MaxLength)
            throw new StoreUnavailableException(path, $"is {info.Length} bytes long, more than a preference file can be ({MaxLength} bytes)");
    }

    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    private static string Describe(int kind) => kind switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a directory",
        _ => "a special file",
    };

    /// <summary>The file type bits of <c>st_mode</c>, or null where the system cannot say (then the type is not checked).</summary>
    private static int? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // statx's layout is the same on every Linux architecture, unlike struct stat's.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
            const uint StatxType = 0x1;
            if (Native.statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        ushort mode = BitConverter.ToUInt16(buffer[28..30]);
        return mode & TypeMask;
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
    }
}
