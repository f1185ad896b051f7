using System.Runtime.InteropServices;

namespace Stiltway.Engine.Storage;

/// <summary>The data directory, or a file the game keeps in it, cannot be used. The message names the path and why, in one line.</summary>
public sealed class DataDirectoryException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Where saved data and the log live.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "STILTWAY_DATA_DIR";
    private const string AppFolder = "stiltway";

    /// <summary>The files the game itself keeps in the data directory: the store, its journal and the logs.</summary>
    public static IReadOnlyList<string> OwnFileNames { get; } =
    [
        PreferenceStore.FileName, PreferenceStore.FileName + ".tmp", PreferenceStore.JournalFileName,
        FileLogSink.FileName, FileLogSink.PreviousFileName, FileLogSink.RolledFileName,
    ];

    /// <summary>
    /// <paramref name="overrideDir"/> (from <c>--data-dir</c>), else <c>$STILTWAY_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/stiltway</c>, else <c>~/.local/share/stiltway</c>. The directory is created and must be
    /// writable, and the files the game keeps there must be plain files where they exist; the result is a full path.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory cannot be used; the message says which path and why.</exception>
    public static string Resolve(string? overrideDir)
    {
        string directory = Path.GetFullPath(Choose(overrideDir));
        Prepare(directory);
        return directory;
    }

    /// <summary>The full path <see cref="Resolve"/> would give, neither created nor checked: for a game that only reads it.</summary>
    public static string Locate(string? overrideDir) => Path.GetFullPath(Choose(overrideDir));

    private static string Choose(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;

        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            throw new DataDirectoryException($"no data dir: pass --data-dir or set {EnvironmentVariable}, XDG_DATA_HOME or HOME");
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    private static void Prepare(string directory)
    {
        switch (FileKinds.Of(directory))
        {
            case FileKind.Directory:
                break;
            case FileKind.Missing:
                try { Directory.CreateDirectory(directory); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new DataDirectoryException($"data dir {directory} cannot be created ({Reason(e)})", e);
                }
                break;
            case FileKind.DanglingLink:
                throw new DataDirectoryException($"data dir {directory} {Describe(directory, FileKind.DanglingLink)}");
            case var kind:
                throw new DataDirectoryException($"data dir {directory} {Describe(directory, kind)}, not a directory");
        }
        // Saving would fail on every change: better one line now than a game that forgets.
        string probe = Path.Combine(directory, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"data dir {directory} is not writable ({Reason(e)})", e);
        }
        foreach (var name in OwnFileNames) CheckFile(Path.Combine(directory, name), name.StartsWith("player", StringComparison.Ordinal) ? "log" : "store file");
    }

    /// <summary>
    /// Throws when <paramref name="path"/> exists and is not a plain file (a directory, a FIFO, a device, a link to
    /// nothing): opening such a path fails later with a stack trace, or blocks for ever.
    /// </summary>
    /// <param name="what">How the message names the file ("log", "store file", …).</param>
    public static void CheckFile(string path, string what)
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Missing or FileKind.Regular or FileKind.Unknown) return;
        throw new DataDirectoryException($"{what} {path} {Describe(path, kind)}{(kind == FileKind.DanglingLink ? "" : ", not a plain file")}");
    }

    /// <summary>Whether the path is a plain file (following links): not missing, a directory, a FIFO or a device.</summary>
    public static bool IsPlainFile(string path) => FileKinds.Of(path) == FileKind.Regular;

    private static string Describe(string path, FileKind kind) => kind switch
    {
        FileKind.Regular => "is a file",
        FileKind.Directory => "is a directory",
        FileKind.Fifo => "is a FIFO",
        FileKind.Socket => "is a socket",
        FileKind.Device => "is a device",
        FileKind.DanglingLink => $"is a link to {new FileInfo(path).LinkTarget}, which does not exist",
        _ => "cannot be read",
    };

    /// <summary>The operating system's reason without the path that the runtime's messages repeat.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        string m = e.Message;
        int at = m.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0) m = m[..at];
        return m.TrimEnd('.').Trim();
    }
}

internal enum FileKind { Missing, Regular, Directory, Fifo, Socket, Device, DanglingLink, Unknown }

/// <summary>
/// What a path is, following links. The runtime tells files from directories only; a FIFO looks like a file and
/// blocks whoever opens it, so on Linux the kind comes from statx (whose layout is the same on every architecture).
/// </summary>
internal static partial class FileKinds
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, Span<byte> buffer);

    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return Portable(path);
        Span<byte> buffer = stackalloc byte[256];
        int result;
        try { result = Statx(AtFdCwd, path, 0, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Portable(path); }
        if (result != 0)
        {
            // Missing when followed: a link to nothing if the link itself is there.
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) == 0) return FileKind.DanglingLink;
            return File.Exists(path) || Directory.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        }
        int mode = BitConverter.ToUInt16(buffer.Slice(ModeOffset, 2));
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            0x2000 or 0x6000 => FileKind.Device,
            _ => FileKind.Unknown,
        };
    }

    private static FileKind Portable(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (File.Exists(path)) return FileKind.Regular;
        return new FileInfo(path).LinkTarget != null ? FileKind.DanglingLink : FileKind.Missing;
    }
}
