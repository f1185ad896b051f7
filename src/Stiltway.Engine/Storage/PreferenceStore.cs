using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

[assembly: InternalsVisibleTo("Stiltway.PrefsCrashChild")]

namespace Stiltway.Engine.Storage;

/// <summary>How a changed value reaches the disk.</summary>
internal enum PrefsWriteMode
{
    /// <summary>Append one checksummed record to the journal and fsync it; fold the journal into the file now and then.</summary>
    Journal,
    /// <summary>Replace the whole file atomically on every write.</summary>
    Snapshot,
}

/// <summary>
/// Persistent key-value store of 32-bit integers and strings. Every change is durable before its setter
/// returns; writing the value already stored touches no disk and allocates nothing, since the game writes
/// some keys every frame. Main thread only; one open store per directory.
/// </summary>
/// <remarks>
/// Files in the directory: <c>prefs.json</c>, a JSON object replaced atomically; with the journal, also
/// <c>prefs.journal</c>, the changes since the file was last replaced. Opening reads the file and replays
/// the journal over it; disposing folds the journal back in, so after a clean exit the file holds everything.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    internal const string JournalFileName = "prefs.journal";
    internal const PrefsWriteMode DefaultMode = PrefsWriteMode.Journal;
    internal const int DefaultCompactBytes = 64 * 1024;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string _directory;
    private readonly string _tempPath;
    private readonly string _journalPath;
    private readonly PrefsWriteMode _mode;
    private readonly int _compactBytes;
    private readonly ArrayBufferWriter<byte> _snapshot = new(1024);
    private readonly Utf8JsonWriter _json;
    private byte[] _record = new byte[256];
    private SafeFileHandle? _journal;
    private long _journalLength;
    private long _compactAt;
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="directory"/>, creating both if missing.</summary>
    public PreferenceStore(string directory) : this(directory, DefaultMode) { }

    internal PreferenceStore(string directory, PrefsWriteMode mode, int compactBytes = DefaultCompactBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _directory = Path.GetFullPath(directory);
        Directory.CreateDirectory(_directory);
        FilePath = Path.Combine(_directory, FileName);
        _tempPath = FilePath + ".tmp";
        _journalPath = Path.Combine(_directory, JournalFileName);
        _mode = mode;
        _compactBytes = compactBytes;
        _json = new Utf8JsonWriter(_snapshot);
        try
        {
            Load();
        }
        catch
        {
            _journal?.Dispose();
            _json.Dispose();
            throw;
        }
    }

    /// <summary>The store's JSON file. With the journal, changes since the last fold live beside it in
    /// <c>prefs.journal</c> until the store is disposed.</summary>
    public string FilePath { get; }

    internal PrefsWriteMode Mode => _mode;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out PrefValue v) && !v.IsText ? v.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out PrefValue v) && v.Text != null ? v.Text : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.ContainsKey(key);
    }

    /// <summary>Stores an integer under the key (replacing a string there); on disk when this returns.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool existed = _values.TryGetValue(key, out PrefValue old);
        if (existed && !old.IsText && old.Number == value) return;
        if (!existed) RequireValidText(key, nameof(key));

        _values[key] = new PrefValue(value);
        try
        {
            Commit(PrefRecordKind.Int, key, value, null);
        }
        catch
        {
            Restore(key, existed, old);
            throw;
        }
    }

    /// <summary>Stores a string under the key (replacing an integer there); on disk when this returns.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool existed = _values.TryGetValue(key, out PrefValue old);
        if (existed && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
        if (!existed) RequireValidText(key, nameof(key));
        RequireValidText(value, nameof(value));

        _values[key] = new PrefValue(value);
        try
        {
            Commit(PrefRecordKind.Text, key, 0, value);
        }
        catch
        {
            Restore(key, existed, old);
            throw;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.Remove(key, out PrefValue old)) return;
        try
        {
            Commit(PrefRecordKind.Delete, key, 0, null);
        }
        catch
        {
            _values[key] = old;
            throw;
        }
    }

    /// <summary>Every change is already on disk when its setter returns, so there is nothing left to write.</summary>
    public void Save() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_journal != null && _journalLength > PrefsJournal.HeaderLength) Compact();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences: could not fold {_journalPath} into {FilePath} ({e.Message}); the journal keeps the changes.");
        }
        finally
        {
            _journal?.Dispose();
            _journal = null;
            _json.Dispose();
        }
    }

    // ---- writing ----

    private void Commit(PrefRecordKind kind, string key, int number, string? text)
    {
        if (_mode == PrefsWriteMode.Snapshot)
        {
            WriteSnapshot();
            return;
        }

        SafeFileHandle journal = _journal!;
        int length = PrefsJournal.Encode(ref _record, kind, key, number, text);
        try
        {
            RandomAccess.Write(journal, new ReadOnlySpan<byte>(_record, 0, length), _journalLength);
            RandomAccess.FlushToDisk(journal);
        }
        catch
        {
            // Cut off a partial record so that the next append does not land after garbage.
            try { RandomAccess.SetLength(journal, _journalLength); } catch (IOException) { }
            throw;
        }
        _journalLength += length;

        if (_journalLength < _compactAt) return;
        try
        {
            Compact();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change itself is durable in the journal; try folding again after as much growth again.
            _compactAt = _journalLength + _compactBytes;
            Log.Warn($"Preferences: could not fold {_journalPath} into {FilePath} ({e.Message}).");
        }
    }

    /// <summary>Folds the journal into the file. Replaying a journal over a file that already holds its
    /// records gives the same values, so a crash between the two steps loses nothing.</summary>
    private void Compact()
    {
        WriteSnapshot();
        RandomAccess.SetLength(_journal!, PrefsJournal.HeaderLength);
        RandomAccess.FlushToDisk(_journal!);
        _journalLength = PrefsJournal.HeaderLength;
        _compactAt = _compactBytes;
    }

    private void WriteSnapshot()
    {
        _snapshot.ResetWrittenCount();
        _json.Reset(_snapshot);
        PrefsSnapshot.Write(_json, _values);
        DurableFile.ReplaceAtomically(FilePath, _tempPath, _directory, _snapshot.WrittenSpan);
    }

    private void Restore(string key, bool existed, PrefValue old)
    {
        if (existed) _values[key] = old;
        else _values.Remove(key);
    }

    private static void RequireValidText(string text, string paramName)
    {
        try
        {
            PrefsJournal.StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException("The text is not valid Unicode (it holds a lone surrogate).", paramName);
        }
    }

    // ---- opening ----

    private void Load()
    {
        // A replace that never reached its rename; the file beside it is whole.
        File.Delete(_tempPath);
        LoadSnapshot();
        long validJournal = ReplayJournal(out long journalFileLength);

        if (_mode == PrefsWriteMode.Snapshot)
        {
            if (!File.Exists(_journalPath)) return;
            if (validJournal > PrefsJournal.HeaderLength) WriteSnapshot();
            File.Delete(_journalPath);
            DurableFile.SyncDirectory(_directory);
            return;
        }

        try
        {
            // Exclusive: two stores appending to one journal would write over each other's records.
            _journal = File.OpenHandle(_journalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"Cannot open the preference journal {_journalPath} ({e.Message}) Is the store already open, in this process or another?", e);
        }
        if (validJournal < PrefsJournal.HeaderLength)
        {
            // New, set aside, or cut short before its header was whole (so no record was ever written).
            RandomAccess.SetLength(_journal, 0);
            RandomAccess.Write(_journal, PrefsJournal.Header, 0);
            RandomAccess.FlushToDisk(_journal);
            DurableFile.SyncDirectory(_directory);
            _journalLength = PrefsJournal.HeaderLength;
        }
        else
        {
            _journalLength = validJournal;
            if (journalFileLength != validJournal)
            {
                RandomAccess.SetLength(_journal, validJournal);
                RandomAccess.FlushToDisk(_journal);
            }
        }

        _compactAt = _compactBytes;
        if (_journalLength > PrefsJournal.HeaderLength && _journalLength >= _compactAt) Compact();
    }

    private void LoadSnapshot()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes = File.ReadAllBytes(FilePath);
        if (PrefsSnapshot.TryRead(bytes, _values, out string error)) return;

        _values.Clear();
        string aside = DurableFile.SetAside(FilePath);
        Log.Error($"Preferences file {FilePath} does not parse ({error}); moved it to {aside} and started without its values.");
    }

    /// <summary>Replays the journal over the values loaded so far.</summary>
    /// <returns>The length of its header and whole records; 0 when there is no usable journal.</returns>
    private long ReplayJournal(out long fileLength)
    {
        fileLength = 0;
        if (!File.Exists(_journalPath)) return 0;
        byte[] file = File.ReadAllBytes(_journalPath);
        fileLength = file.Length;

        ReadOnlySpan<byte> header = PrefsJournal.Header;
        if (file.Length < header.Length && header.StartsWith(file)) return 0;
        if (!file.AsSpan().StartsWith(header))
        {
            string aside = DurableFile.SetAside(_journalPath);
            Log.Error($"Preferences journal {_journalPath} is not a journal; moved it to {aside} and went on without it.");
            return 0;
        }

        JournalEnd end = PrefsJournal.Replay(file, _values, out int valid);
        if (end == JournalEnd.TornTail)
        {
            Log.Warn($"Preferences journal {_journalPath}: dropped an unfinished last record at byte {valid}.");
        }
        else if (end == JournalEnd.Damaged)
        {
            string aside = DurableFile.CopyAside(_journalPath);
            Log.Error($"Preferences journal {_journalPath} is damaged at byte {valid} of {file.Length}; kept the records before it and copied the whole journal to {aside}.");
        }
        return valid;
    }
}
