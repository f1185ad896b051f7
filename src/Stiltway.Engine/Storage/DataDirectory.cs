using System.Runtime.InteropServices;

namespace Stiltway.Engine.Storage;

/// <summary>The data directory, or a file the game keeps in it, cannot be used. The message names the path and why, in one line.</summary>
public sealed class DataDirectoryException(string message, Exception? inner = null) : IOException(message, inner);

public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// The folders the game writes to: the saves (the preference store, the shop state, the replays), the small
/// config files (the window's place, the ad account), the logs, and the cache that may be deleted at any time.
/// </summary>
/// <param name="OneFolder">Everything under one folder the player gave (<c>--data-dir</c>, <c>STILTWAY_DATA_DIR</c>): nothing is moved or copied.</param>
public sealed record DataFolders(string Data, string Config, string State, string Cache, bool OneFolder)
{
    public static DataFolders Under(string dir) => new(dir, dir, dir, Path.Combine(dir, "cache"), true);

    /// <summary>The same folders as full paths.</summary>
    public DataFolders Full() => new(Path.GetFullPath(Data), Path.GetFullPath(Config), Path.GetFullPath(State), Path.GetFullPath(Cache), OneFolder);
}

/// <summary>Where saved data and the log live.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "STILTWAY_DATA_DIR";
    private const string AppFolder = "stiltway";
    private const string WindowsMacFolder = "Stiltway";

    /// <summary>The files the game itself keeps in the data directory: the store, its journal and the logs.</summary>
    public static IReadOnlyList<string> OwnFileNames { get; } =
    [
        PreferenceStore.FileName, PreferenceStore.FileName + ".tmp", PreferenceStore.JournalFileName,
        FileLogSink.FileName, FileLogSink.PreviousFileName, FileLogSink.RolledFileName,
    ];

    /// <summary>The log and the two it keeps from before.</summary>
    public static IReadOnlyList<string> LogFileNames { get; } = [FileLogSink.FileName, FileLogSink.PreviousFileName, FileLogSink.RolledFileName];

    /// <summary>
    /// The data folder of <see cref="ResolveFolders"/>: <paramref name="overrideDir"/> (from <c>--data-dir</c>), else
    /// <c>$STILTWAY_DATA_DIR</c>, else the system's place for the game's saves. Created, writable, a full path.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory cannot be used; the message says which path and why.</exception>
    public static string Resolve(string? overrideDir)
    {
        string directory = LocateFolders(overrideDir).Data;
        Prepare(directory);
        return directory;
    }

    /// <summary>The folders a run without --data-dir uses (full paths, not created); for the help.</summary>
    /// <exception cref="DataDirectoryException">Nothing names a place (no home).</exception>
    public static DataFolders DefaultFolders() => LocateFolders(null);

    /// <summary>The folders <see cref="ResolveFolders"/> would give, neither created nor checked: for a game that only reads them.</summary>
    /// <exception cref="DataDirectoryException">Nothing names a place (no home).</exception>
    public static DataFolders LocateFolders(string? overrideDir) =>
        (For(CurrentSystem, Environment.GetEnvironmentVariable, Home(), overrideDir) ?? throw NoHome()).Full();

    /// <summary>
    /// Every folder the game writes to, created and checked: with <c>--data-dir</c> or <c>$STILTWAY_DATA_DIR</c> all
    /// of them under that one folder, else the system's places (<see cref="For"/>).
    /// </summary>
    /// <exception cref="DataDirectoryException">A folder cannot be used; the message says which path and why.</exception>
    public static DataFolders ResolveFolders(string? overrideDir)
    {
        var folders = LocateFolders(overrideDir);
        Prepare(folders.Data);
        foreach (var dir in new[] { folders.Config, folders.State, folders.Cache })
            if (dir != folders.Data) Prepare(dir, checkOwnFiles: false);
        foreach (var name in LogFileNames) CheckFile(Path.Combine(folders.State, name), "log");
        return folders;
    }

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// Where the game keeps its files on <paramref name="system"/>, or null when nothing names a place (no home).
    /// One folder when <paramref name="overrideDir"/> or <c>STILTWAY_DATA_DIR</c> is given (the cache in its
    /// <c>cache</c> folder, as it has always been). Else on Linux the XDG folders: saves in
    /// <c>$XDG_DATA_HOME/stiltway</c>, the window's and the ad account's files in <c>$XDG_CONFIG_HOME/stiltway</c>,
    /// the logs in <c>$XDG_STATE_HOME/stiltway</c>, the cache in <c>$XDG_CACHE_HOME/stiltway</c>, each with its
    /// default under the home; on Windows all in <c>%LOCALAPPDATA%\Stiltway</c>; on macOS all in
    /// <c>~/Library/Application Support/Stiltway</c> but the cache, in <c>~/Library/Caches/Stiltway</c>.
    /// </summary>
    public static DataFolders? For(HostSystem system, Func<string, string?> env, string? home, string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return DataFolders.Under(overrideDir);
        string? fromEnvironment = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return DataFolders.Under(fromEnvironment);
        return SystemFolders(system, env, home);
    }

    /// <summary>The system's places of <see cref="For"/>, whatever <c>--data-dir</c> or the environment says.</summary>
    public static DataFolders? SystemFolders(HostSystem system, Func<string, string?> env, string? home)
    {
        bool noHome = string.IsNullOrEmpty(home);
        switch (system)
        {
            case HostSystem.Windows:
                {
                    string? local = Rooted(env("LOCALAPPDATA")) ?? (noHome ? null : Path.Combine(home!, "AppData", "Local"));
                    if (local == null) return null;
                    string root = Path.Combine(local, WindowsMacFolder);
                    return new DataFolders(root, root, root, Path.Combine(root, "cache"), false);
                }
            case HostSystem.MacOS:
                {
                    if (noHome) return null;
                    string root = Path.Combine(home!, "Library", "Application Support", WindowsMacFolder);
                    return new DataFolders(root, root, root, Path.Combine(home!, "Library", "Caches", WindowsMacFolder), false);
                }
            default:
                {
                    string? Xdg(string name, params string[] fallback) =>
                        Rooted(env(name)) is { } dir ? Path.Combine(dir, AppFolder)
                        : noHome ? null : Path.Combine([home!, .. fallback, AppFolder]);
                    string? data = Xdg("XDG_DATA_HOME", ".local", "share"), config = Xdg("XDG_CONFIG_HOME", ".config");
                    string? state = Xdg("XDG_STATE_HOME", ".local", "state"), cache = Xdg("XDG_CACHE_HOME", ".cache");
                    if (data == null || config == null || state == null || cache == null) return null;
                    return new DataFolders(data, config, state, cache, false);
                }
        }
    }

    /// <summary>
    /// Where the releases before the per-system folders kept everything on any system: <c>$XDG_DATA_HOME/stiltway</c>,
    /// else <c>~/.local/share/stiltway</c> (its cache in the <c>cache</c> folder inside).
    /// </summary>
    public static string? OldFolder(Func<string, string?> env, string? home) =>
        Rooted(env("XDG_DATA_HOME")) is { } xdg ? Path.Combine(xdg, AppFolder)
        : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", AppFolder);

    // The XDG base-directory rules say a relative value is invalid and must be ignored.
    private static string? Rooted(string? dir) => !string.IsNullOrWhiteSpace(dir) && Path.IsPathRooted(dir) ? dir : null;

    private static string? Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? null : home;
    }

    private static DataDirectoryException NoHome() =>
        new($"no data dir: pass --data-dir or set {EnvironmentVariable}, XDG_DATA_HOME or HOME");

    private static void Prepare(string directory, bool checkOwnFiles = true)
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
        if (checkOwnFiles) foreach (var name in OwnFileNames) CheckFile(Path.Combine(directory, name), name.StartsWith("player", StringComparison.Ordinal) ? "log" : "store file");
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
