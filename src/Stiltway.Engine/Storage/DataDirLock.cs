namespace Stiltway.Engine.Storage;

/// <summary>
/// One game per data directory: an exclusive lock on <c>stiltway.lock</c> held by an open handle. The operating
/// system drops it with the handle, so a killed game never leaves a stale lock behind. Taking the lock writes
/// nothing: a second game that finds it taken has touched no file of the first.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "stiltway.lock";

    private FileStream? _handle;

    private DataDirLock(string directory, FileStream handle)
    {
        Directory = directory;
        _handle = handle;
    }

    /// <summary>The locked directory.</summary>
    public string Directory { get; }

    /// <summary>Takes the lock on <paramref name="directory"/> (which must exist), or throws
    /// <see cref="DataDirLockedException"/> when another game holds it.</summary>
    public static DataDirLock Acquire(string directory)
    {
        directory = Path.GetFullPath(directory);
        string path = Path.Combine(directory, FileName);
        StoreFiles.RequireUsable(path);
        try
        {
            // On Unix, FileShare.None takes flock(LOCK_EX | LOCK_NB) on the open file.
            var handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataDirLock(directory, handle);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new DataDirLockedException(directory, e);
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}

/// <summary>Another game has the data directory.</summary>
public sealed class DataDirLockedException : IOException
{
    public DataDirLockedException(string directory, Exception? inner = null)
        : base($"Stiltway is already running with data dir {directory}", inner)
    {
        Directory = directory;
    }

    public string Directory { get; }
}
