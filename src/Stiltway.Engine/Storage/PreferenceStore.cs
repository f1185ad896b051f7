using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;

[assembly: InternalsVisibleTo("Stiltway.PrefsCrashChild")]

namespace Stiltway.Engine.Storage;

/// <summary>How a changed value reaches the disk.</summary>
internal enum PrefsWriteMode
{
    /// <summary>Append one checksummed record to the journal; a background flusher makes it durable and folds the
    /// journal into the file now and then.</summary>
    Journal,
    /// <summary>Replace the whole file atomically on every write, on the calling thread.</summary>
    Snapshot,
}

/// <summary>
/// Persistent key-value store of 32-bit integers and strings. A change is with the operating system before its
/// setter returns (a killed process loses nothing) and on the disk within <see cref="PrefsFlusher.Deadline"/>,
/// flushed by a background thread; writing the value already stored touches no disk and allocates nothing, since
/// the game writes some keys every frame. A write that fails (a full disk) keeps the value in memory, logs once
/// and is tried again with the next change. Main thread only; one open store per directory.
/// </summary>
/// <remarks>
/// Files in the directory: <c>prefs.json</c>, a JSON object replaced atomically; with the journal, also
/// <c>prefs.journal</c>, the changes since the file was last replaced. Opening reads the file value by value and
/// replays the journal over it; a bad value is repaired on its own (see <see cref="PrefInt"/>), every good one
/// kept, and the files as they were are kept beside them. Disposing folds the journal back in, so after a clean
/// exit the file holds everything.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    internal const string JournalFileName = "prefs.journal";
    internal const PrefsWriteMode DefaultMode = PrefsWriteMode.Journal;
    internal const int DefaultCompactBytes = 64 * 1024;
    private const int LoggedValueLength = 80;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefInt> _ints = new(StringComparer.Ordinal);
    private readonly string _directory;
    private readonly string _tempPath;
    private readonly string _journalPath;
    private readonly PrefsWriteMode _mode;
    private readonly int _compactBytes;
    private readonly ArrayBufferWriter<byte> _snapshot = new(1024);
    private readonly Utf8JsonWriter _json;
    // Appends and the flusher's fold of the journal into the file; held only for memory work and tiny writes.
    private readonly object _gate = new();
    private readonly ConcurrentQueue<string> _flusherNews = new();
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly PrefsFlusher? _flusher;
    private byte[] _record = new byte[256];
    private SafeFileHandle? _journal;
    private long _journalLength;
    private long _compactAt;
    private bool _writeFailing;
    private bool _disposed;
    // The files as they were read, kept until a repair needs them beside the repaired ones.
    private byte[]? _openedFile;
    private byte[]? _openedJournal;
    private string? _keptAs;

    /// <summary>Opens the store in <paramref name="directory"/>, creating both if missing.</summary>
    /// <exception cref="StoreUnavailableException">A file of the store is a directory, a FIFO, a link to nothing,
    /// too large, or cannot be read.</exception>
    public PreferenceStore(string directory) : this(directory, DefaultMode) { }

    /// <summary>Opens the store and repairs the stored values of <paramref name="ints"/> that are invalid.</summary>
    public PreferenceStore(string directory, IEnumerable<PrefInt> ints) : this(directory, DefaultMode, ints: ints) { }

    internal PreferenceStore(string directory, PrefsWriteMode mode, int compactBytes = DefaultCompactBytes,
        IEnumerable<PrefInt>? ints = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(_directory, FileName);
        _tempPath = FilePath + ".tmp";
        _journalPath = Path.Combine(_directory, JournalFileName);
        _mode = mode;
        _compactBytes = compactBytes;
        if (ints != null) foreach (PrefInt p in ints) _ints[p.Key] = p;
        _json = new Utf8JsonWriter(_snapshot);
        try
        {
            if (File.Exists(_directory)) throw new StoreUnavailableException(_directory, "is a file, not a directory");
            Directory.CreateDirectory(_directory);
            foreach (string path in new[] { FilePath, _journalPath, _tempPath }) StoreFiles.RequireUsable(path);
            Load();
        }
        catch (Exception e)
        {
            _journal?.Dispose();
            _json.Dispose();
            if (e is UnauthorizedAccessException) throw new StoreUnavailableException(_directory, "cannot be used (" + e.Message + ")", e);
            throw;
        }
        if (_mode == PrefsWriteMode.Journal)
        {
            _flusher = new PrefsFlusher(FlushJournal, clock);
            _flusher.FaultChanged = e => _flusherNews.Enqueue(e == null
                ? $"Preferences: flushing {_journalPath} to the disk works again."
                : $"Preferences: cannot flush {_journalPath} to the disk ({e.Message}); changes are with the system and flushing is tried again with the next change.");
        }
    }

    /// <summary>The store's JSON file. With the journal, changes since the last fold live beside it in
    /// <c>prefs.journal</c> until the store is disposed.</summary>
    public string FilePath { get; }

    internal PrefsWriteMode Mode => _mode;

    /// <summary>The background flusher (journal mode), for tests and benchmarks that wait for the disk.</summary>
    internal PrefsFlusher? Flusher => _flusher;

    /// <summary>Called before each write of a record or of the file; a test throws from it to play a full disk.</summary>
    internal Action? BeforeWrite { get; set; }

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

    /// <summary>Whether the key holds a string (not an integer, not nothing).</summary>
    public bool HasString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out PrefValue v) && v.IsText;
    }

    /// <summary>Stores an integer under the key (replacing a string there); with the system when this returns.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool existed = _values.TryGetValue(key, out PrefValue old);
        if (existed && !old.IsText && old.Number == value) return;
        if (!existed) RequireValidText(key, nameof(key));
        Commit(PrefRecordKind.Int, key, value, null);
    }

    /// <summary>Stores a string under the key (replacing an integer there); with the system when this returns.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool existed = _values.TryGetValue(key, out PrefValue old);
        if (existed && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
        if (!existed) RequireValidText(key, nameof(key));
        RequireValidText(value, nameof(value));
        Commit(PrefRecordKind.Text, key, 0, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.ContainsKey(key)) return;
        Commit(PrefRecordKind.Delete, key, 0, null);
    }

    /// <summary>Every change is with the system when its setter returns and the flusher takes it to the disk;
    /// this only tries again a write that failed.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unsaved.Count > 0 || _writeFailing) Retry();
    }

    /// <summary>Waits until the background flusher has every change so far on the disk; false on timeout or
    /// when flushing fails. For tools that measure or hand the files on; the game never waits.</summary>
    public bool WaitForDisk(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _flusher == null || _flusher.WaitDurable(timeout);
    }

    /// <summary>Makes every change so far durable now, on this thread (at exit, or before handing the files on).</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Save();
        _flusher?.FlushNow();
        ReportFlusherNews();
    }

    /// <summary>
    /// Keeps the files as they were read at open beside them (once per store), before a repair overwrites a value;
    /// the store does this itself for what it repairs, a caller for a value only it can judge (a saved document).
    /// </summary>
    /// <returns>The name of the copy, or null when nothing was on disk at open.</returns>
    public string? KeepOriginal()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_keptAs != null) return _keptAs;
        string? file = _openedFile == null ? null : WriteAside(FilePath, _openedFile);
        string? journal = _openedJournal == null ? null : WriteAside(_journalPath, _openedJournal);
        _keptAs = file ?? journal;
        if (_keptAs != null) DurableFile.SyncDirectory(_directory);
        _openedFile = _openedJournal = null;
        return _keptAs;
    }

    private static string WriteAside(string path, byte[] content)
    {
        string aside = DurableFile.AsideName(path);
        using SafeFileHandle handle = File.OpenHandle(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, content, 0);
        RandomAccess.FlushToDisk(handle);
        return aside;
    }

    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            if (_unsaved.Count > 0 || _writeFailing) Retry();
            _flusher?.Dispose();
            bool unsaved = _unsaved.Count > 0 || _writeFailing;
            if (_journal != null && (_journalLength > PrefsJournal.HeaderLength || unsaved)) Compact();
            else if (_mode == PrefsWriteMode.Snapshot && unsaved) WriteSnapshot();
            // The file now holds every value.
            _unsaved.Clear();
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences: could not fold {_journalPath} into {FilePath} ({e.Message}); the journal keeps the changes.");
        }
        finally
        {
            _disposed = true;
            ReportFlusherNews();
            if (_unsaved.Count > 0 || _writeFailing)
                Log.Error($"Preferences: {FilePath} could not be written; the changes made since the disk refused them are lost.");
            _journal?.Dispose();
            _journal = null;
            _json.Dispose();
        }
    }

    // ---- writing ----

    private void Commit(PrefRecordKind kind, string key, int number, string? text)
    {
        lock (_gate)
        {
            if (kind == PrefRecordKind.Delete) _values.Remove(key);
            else _values[key] = kind == PrefRecordKind.Int ? new PrefValue(number) : new PrefValue(text!);
        }
        if (!_flusherNews.IsEmpty) ReportFlusherNews();

        if (_unsaved.Count > 0 || _writeFailing)
        {
            _unsaved.Add(key);
            Retry();
            return;
        }
        try
        {
            if (_mode == PrefsWriteMode.Snapshot) WriteSnapshot();
            else Append(kind, key, number, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_mode == PrefsWriteMode.Journal) _unsaved.Add(key);
            _writeFailing = true;
            Log.Error($"Preferences: cannot write {(_mode == PrefsWriteMode.Journal ? _journalPath : FilePath)} ({e.Message}); the game goes on with its values in memory and tries again with the next change.");
            return;
        }
        _flusher?.Count();
    }

    /// <summary>Writes again what a failed write left in memory only: the whole file, or one record per key.</summary>
    private void Retry()
    {
        try
        {
            if (_mode == PrefsWriteMode.Snapshot)
            {
                WriteSnapshot();
            }
            else
            {
                foreach (string key in _unsaved)
                {
                    if (_values.TryGetValue(key, out PrefValue v))
                        Append(v.IsText ? PrefRecordKind.Text : PrefRecordKind.Int, key, v.Number, v.Text);
                    else
                        Append(PrefRecordKind.Delete, key, 0, null);
                }
                // Records of keys already written again are simply written once more by the next attempt.
                _unsaved.Clear();
                _flusher?.Count();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // still failing: already said so
        }
        _writeFailing = false;
        Log.Info($"Preferences: writing {FilePath} works again; every change is saved.");
    }

    private void Append(PrefRecordKind kind, string key, int number, string? text)
    {
        lock (_gate)
        {
            SafeFileHandle journal = _journal!;
            int length = PrefsJournal.Encode(ref _record, kind, key, number, text);
            try
            {
                BeforeWrite?.Invoke();
                RandomAccess.Write(journal, new ReadOnlySpan<byte>(_record, 0, length), _journalLength);
            }
            catch
            {
                // Cut off a partial record so that the next append does not land after garbage.
                try { RandomAccess.SetLength(journal, _journalLength); } catch (IOException) { }
                throw;
            }
            _journalLength += length;
        }
    }

    /// <summary>The flusher's work: the journal to the disk, and now and then the journal folded into the file.</summary>
    private void FlushJournal()
    {
        RandomAccess.FlushToDisk(_journal!);
        if (Volatile.Read(ref _journalLength) < _compactAt) return;
        try
        {
            FoldWhileOpen();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The changes are durable in the journal; try folding again after as much growth again.
            lock (_gate) _compactAt = _journalLength + _compactBytes;
            _flusherNews.Enqueue($"Preferences: could not fold {_journalPath} into {FilePath} ({e.Message}).");
        }
    }

    /// <summary>Folds the journal into the file while the game keeps writing: the file is written from a copy of
    /// the values, and the journal emptied only if nothing was appended meanwhile (else the next flush folds again).</summary>
    private void FoldWhileOpen()
    {
        long foldedAt;
        lock (_gate)
        {
            SerializeValues();
            foldedAt = _journalLength;
        }
        DurableFile.ReplaceAtomically(FilePath, _tempPath, _directory, _snapshot.WrittenSpan);
        lock (_gate)
        {
            if (_journalLength != foldedAt) return;
            // Emptied and flushed before the next append, so that a new record can never sit on the disk in
            // front of older ones.
            TruncateJournal();
        }
    }

    /// <summary>Folds the journal into the file. Replaying a journal over a file that already holds its
    /// records gives the same values, so a crash between the two steps loses nothing.</summary>
    private void Compact()
    {
        lock (_gate)
        {
            WriteSnapshot();
            TruncateJournal();
        }
    }

    private void TruncateJournal()
    {
        RandomAccess.SetLength(_journal!, PrefsJournal.HeaderLength);
        RandomAccess.FlushToDisk(_journal!);
        _journalLength = PrefsJournal.HeaderLength;
        _compactAt = _compactBytes;
    }

    private void WriteSnapshot()
    {
        BeforeWrite?.Invoke();
        SerializeValues();
        DurableFile.ReplaceAtomically(FilePath, _tempPath, _directory, _snapshot.WrittenSpan);
    }

    private void SerializeValues()
    {
        _snapshot.ResetWrittenCount();
        _json.Reset(_snapshot);
        PrefsSnapshot.Write(_json, _values);
    }

    private void ReportFlusherNews()
    {
        while (_flusherNews.TryDequeue(out string? line)) Log.Warn(line);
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
        var findings = new SnapshotFindings();
        LoadSnapshot(findings);
        long validJournal = ReplayJournal(out long journalFileLength);
        List<string> repairs = Repair(findings);

        if (_mode == PrefsWriteMode.Snapshot)
        {
            bool journalLeft = File.Exists(_journalPath);
            if (repairs.Count > 0) ReportRepairs(repairs);
            if (repairs.Count > 0 || journalLeft && validJournal > PrefsJournal.HeaderLength) WriteSnapshot();
            if (!journalLeft) return;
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
        if (repairs.Count > 0)
        {
            ReportRepairs(repairs);
            Compact(); // the repaired values replace the bad ones on disk, so the next start has nothing to repair
        }
        else if (_journalLength > PrefsJournal.HeaderLength && _journalLength >= _compactAt)
        {
            Compact();
        }
    }

    private void LoadSnapshot(SnapshotFindings findings)
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes = File.ReadAllBytes(FilePath);
        if (PrefsSnapshot.TryRead(bytes, _values, findings, out string error))
        {
            _openedFile = bytes;
            return;
        }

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

        if (file.Length > header.Length) _openedJournal = file;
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

    /// <summary>Repairs what the file and the journal hold that the game cannot use; one line for each.</summary>
    private List<string> Repair(SnapshotFindings findings)
    {
        var lines = new List<string>();
        foreach (string fault in findings.FileFaults) lines.Add($"Preferences: {FilePath}: {fault}.");
        foreach (BadValue bad in findings.BadValues)
        {
            // A record of the journal, newer than the file, has replaced it already.
            if (_values.ContainsKey(bad.Key)) continue;
            string was = Shorten(bad.Json);
            if (_ints.TryGetValue(bad.Key, out PrefInt? p))
            {
                _values[bad.Key] = new PrefValue(p.Default);
                lines.Add($"Preferences: \"{bad.Key}\" was {was}, not a 32-bit integer; now {p.Default}.");
            }
            else if (bad.Token is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                _values[bad.Key] = new PrefValue(bad.Json);
                lines.Add($"Preferences: \"{bad.Key}\" was {was}, neither a 32-bit integer nor a string; now that JSON as a string.");
            }
            else
            {
                lines.Add($"Preferences: \"{bad.Key}\" was {was}, neither a 32-bit integer nor a string; removed.");
            }
        }
        foreach (PrefInt p in _ints.Values)
        {
            if (!_values.TryGetValue(p.Key, out PrefValue v)) continue;
            if (v.IsText)
            {
                _values[p.Key] = new PrefValue(p.Default);
                lines.Add($"Preferences: \"{p.Key}\" was {Shorten(JsonValue.Create(v.Text)!.ToJsonString())}, a string, not a number; now {p.Default}.");
            }
            else if (v.Number < p.Min)
            {
                _values[p.Key] = new PrefValue(p.Min);
                lines.Add($"Preferences: \"{p.Key}\" was {v.Number.ToString(CultureInfo.InvariantCulture)}, below {p.Min.ToString(CultureInfo.InvariantCulture)}; now {p.Min.ToString(CultureInfo.InvariantCulture)}.");
            }
        }
        return lines;
    }

    private void ReportRepairs(List<string> lines)
    {
        foreach (string line in lines) Log.Warn(line);
        string? kept = KeepOriginal();
        if (kept != null) Log.Warn($"Preferences: repaired {FilePath}; the files as they were are kept beside it ({kept}).");
    }

    private static string Shorten(string json) =>
        json.Length <= LoggedValueLength ? json : json[..LoggedValueLength] + "…";
}
