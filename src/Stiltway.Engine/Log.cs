using System.Text;

namespace Stiltway.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>One session's log: every line goes to each of its sinks.</summary>
public sealed class LogSinks
{
    private readonly List<ILogSink> _sinks = new();

    public void Add(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void Remove(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }
    public void Clear() { lock (_sinks) _sinks.Clear(); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Written from the ad network's worker thread as well as the main thread.
        lock (_sinks)
        {
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
        }
    }
}

/// <summary>The platform log: the current session's sinks; with no session, standard error.</summary>
public static class Log
{
    public static void AddSink(ILogSink sink) => Session.Current.Log.Add(sink);
    public static void RemoveSink(ILogSink sink) => Session.Current.Log.Remove(sink);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Session.CurrentOrNull is { } session) session.Log.Write(level, message);
        else Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>The console: by default warnings and errors only (the log file keeps every line).</summary>
public sealed class StderrLogSink(LogLevel minimumLevel = LogLevel.Warning) : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>
/// The log file in the data directory. Opening keeps the previous session's log as <see cref="PreviousFileName"/>;
/// past <see cref="RollBytes"/> the file rolls over to <see cref="RolledFileName"/>, so a session never fills the
/// disk. A line that cannot be written (a full disk) is dropped with one line on standard error, and the game goes
/// on; writing resumes by itself once lines fit again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-prev.log";
    public const string RolledFileName = "player.log.1";
    public const long RollBytes = 5L * 1024 * 1024;

    private readonly string _path;
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _errors;
    private readonly long _rollBytes;
    private readonly UTF8Encoding _utf8 = new(false);
    private byte[] _line = new byte[256];
    private Stream? _stream;
    private long _written;
    private bool _failing;

    /// <summary>Opens the log at <paramref name="path"/>; a log already there is kept as the previous session's.</summary>
    /// <exception cref="DataDirectoryException">The log cannot be used; the message names the path and why.</exception>
    public FileLogSink(string path) : this(path, OpenFile, Console.Error, RollBytes) { }

    /// <summary>With the file system, standard error and the roll size replaced (tests).</summary>
    internal FileLogSink(string path, Func<string, Stream> open, TextWriter errors, long rollBytes)
    {
        _path = Path.GetFullPath(path);
        _open = open;
        _errors = errors;
        _rollBytes = rollBytes;
        string directory = Path.GetDirectoryName(_path)!;
        string previous = Path.Combine(directory, PreviousFileName), rolled = Path.Combine(directory, RolledFileName);
        DataDirectory.CheckFile(_path, "log");
        DataDirectory.CheckFile(previous, "log");
        DataDirectory.CheckFile(rolled, "log");
        try
        {
            Directory.CreateDirectory(directory);
            // The last session's log is what a player sends after a crash: keep it rather than truncate it.
            if (File.Exists(_path)) File.Move(_path, previous, overwrite: true);
            // A roll-over belongs to the session before; its end lives in the previous log.
            File.Delete(rolled);
            _stream = _open(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"log {_path} cannot be opened ({DataDirectory.Reason(e)})", e);
        }
    }

    private static Stream OpenFile(string path) =>
        // Unbuffered: every line goes to the operating system as it is written, and a failed write leaves nothing behind to retry.
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);

    public void Write(LogLevel level, string message)
    {
        if (_stream == null) return;
        string text = level == LogLevel.Info ? message : $"[{level}] {message}";
        int need = _utf8.GetMaxByteCount(text.Length) + 1;
        if (_line.Length < need) _line = new byte[Math.Max(need, _line.Length * 2)];
        int n = _utf8.GetBytes(text, 0, text.Length, _line, 0);
        _line[n++] = (byte)'\n';
        try
        {
            if (_written + n > _rollBytes && _written > 0) Roll();
            _stream.Write(_line, 0, n);
            _written += n;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (_failing) return;
            _failing = true;
            _errors.WriteLine($"stiltway: log {_path} cannot be written ({DataDirectory.Reason(e)}); lines are dropped until it can");
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        // Should the rename fail, the file is started afresh all the same: the bound matters more than the old lines.
        try { File.Move(_path, Path.Combine(Path.GetDirectoryName(_path)!, RolledFileName), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = _open(_path);
        byte[] note = _utf8.GetBytes($"(log rolled over at {_rollBytes} bytes; the earlier lines of this session are in {RolledFileName})\n");
        _stream.Write(note, 0, note.Length);
        _written = note.Length;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public bool Contains(string fragment)
    {
        lock (_lines)
        {
            foreach (var l in _lines) if (l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public int Count(string fragment)
    {
        int n = 0;
        lock (_lines) foreach (var l in _lines) if (l.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() { lock (_lines) _lines.Clear(); }
}
