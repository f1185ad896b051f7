using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stiltway.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line composed in a buffer (<see cref="LogLine"/>); sinks that keep strings make one here.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());

    /// <summary>Hands lines held back to where they go; called at the end of every frame.</summary>
    void Flush() { }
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

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_sinks)
        {
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
        }
    }

    /// <summary>Every sink writes out what it holds: at the end of each frame, on exit and before a crash report.</summary>
    public void Flush()
    {
        lock (_sinks)
        {
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Flush();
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

    /// <summary>
    /// A line with numbers in it, composed in a reused buffer rather than a new string:
    /// <c>Log.Info($"{Time.time}]====> Pitch to {angle}")</c>. Numbers are written as their invariant
    /// <c>ToString</c> would write them, so the text is the same as a concatenation's.
    /// </summary>
    public static void Info(ref LogLine line)
    {
        try { Write(LogLevel.Info, line.Text); }
        finally { line.Release(); }
    }

    public static void Write(LogLevel level, string message)
    {
        if (Session.CurrentOrNull is { } session) session.Log.Write(level, message);
        else Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (Session.CurrentOrNull is { } session) session.Log.Write(level, message);
        else Write(level, message.ToString());
    }
}

/// <summary>Composes one log line into a pooled buffer; see <see cref="Log.Info(ref LogLine)"/>.</summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 16));
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(string? s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(_buffer.AsSpan(_length));
        _length += s.Length;
    }

    // The common numbers have their own overloads: no boxing even before the code is optimised.
    public void AppendFormatted(float value) => AppendSpanFormattable(value);
    public void AppendFormatted(double value) => AppendSpanFormattable(value);
    public void AppendFormatted(int value) => AppendSpanFormattable(value);
    public void AppendFormatted(long value) => AppendSpanFormattable(value);

    private void AppendSpanFormattable<T>(T value) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, default, CultureInfo.InvariantCulture))
            Reserve(_buffer.Length - _length + 1);
        _length += written;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // The cast form lets the compiler call a value type's own TryFormat without boxing it.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
                Reserve(_buffer.Length - _length + 1);
            _length += written;
        }
        else if (value is IFormattable) AppendFormatted(((IFormattable)value).ToString(format, CultureInfo.InvariantCulture));
        else AppendFormatted(value?.ToString());
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length) return;
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<char>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    internal void Release()
    {
        var b = _buffer;
        _buffer = null!;
        if (b != null) ArrayPool<char>.Shared.Return(b);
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

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level >= MinimumLevel) Write(level, message.ToString());
    }
}

/// <summary>
/// The log file in the data directory. Opening keeps the previous session's log as <see cref="PreviousFileName"/>;
/// past <see cref="RollBytes"/> the file rolls over to <see cref="RolledFileName"/>, so a session never fills the
/// disk. Lines are held in memory and written out together at the end of the frame (<see cref="Flush"/>), at once
/// for a warning or an error, on exit and before the runtime reports a crash; a frame costs one write at most.
/// Lines that cannot be written (a full disk) are dropped with one line on standard error, and the game goes on;
/// writing resumes by itself once lines fit again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-prev.log";
    public const string RolledFileName = "player.log.1";
    public const long RollBytes = 5L * 1024 * 1024;
    /// <summary>Held lines past this many bytes are written out before the frame ends.</summary>
    public const int HoldBytes = 64 * 1024;

    private static readonly byte[] s_warningPrefix = "[Warning] "u8.ToArray(), s_errorPrefix = "[Error] "u8.ToArray();

    /// <summary>Each line in the file starts with the wall-clock time in UTC in this form and a space (the console's lines do not).</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    public const int TimeLength = 25;
    private static readonly System.Text.RegularExpressions.Regex s_time =
        new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", System.Text.RegularExpressions.RegexOptions.Multiline);

    /// <summary>The file's text without the times at the heads of its lines (what two runs of one seed share).</summary>
    public static string WithoutTimes(string text) => s_time.Replace(text, "");

    private readonly string _path;
    // The log's folder, asked about before every flush: worked out once.
    private readonly string _directory;
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _errors;
    private readonly long _rollBytes;
    private readonly UTF8Encoding _utf8 = new(false);
    private readonly object _gate = new();
    private byte[] _held = new byte[4096];
    private int _heldCount;
    private Stream? _stream;
    private long _written;
    private bool _failing, _yielding;
    private readonly Func<DateTime> _clock;

    /// <summary>Whether the disk has room for this many bytes beside the save's reserve (a full disk, in tests).</summary>
    internal Func<string, long, bool> HasRoom { get; set; } = DiskReserve.Leaves;

    /// <summary>Opens the log at <paramref name="path"/>; a log already there is kept as the previous session's.</summary>
    /// <exception cref="DataDirectoryException">The log cannot be used; the message names the path and why.</exception>
    public FileLogSink(string path) : this(path, OpenFile, Console.Error, RollBytes) { }

    /// <summary>With the file system, standard error and the roll size replaced (tests).</summary>
    internal FileLogSink(string path, Func<string, Stream> open, TextWriter errors, long rollBytes, Func<DateTime>? clock = null)
    {
        _clock = clock ?? (() => DateTime.UtcNow);
        _path = Path.GetFullPath(path);
        _open = open;
        _errors = errors;
        _rollBytes = rollBytes;
        string directory = _directory = Path.GetDirectoryName(_path)!;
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
        // The lines that lead up to a crash are the ones that matter most.
        AppDomain.CurrentDomain.UnhandledException += OnCrashOrExit;
        AppDomain.CurrentDomain.ProcessExit += OnCrashOrExit;
    }

    private static Stream OpenFile(string path) =>
        // No buffer of the stream's own: the held lines are the buffer, and a failed write leaves nothing behind to retry.
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);

    private void OnCrashOrExit(object? sender, EventArgs e) => Flush();

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_stream == null) return;
            var prefix = level switch { LogLevel.Warning => s_warningPrefix, LogLevel.Error => s_errorPrefix, _ => Array.Empty<byte>() };
            int most = TimeLength + prefix.Length + _utf8.GetMaxByteCount(message.Length) + 1;
            if (_heldCount + most > _held.Length)
            {
                if (_heldCount > 0 && _heldCount + most > HoldBytes) FlushHeld();
                if (_heldCount + most > _held.Length) Array.Resize(ref _held, Math.Max(_heldCount + most, _held.Length * 2));
            }
            int start = _heldCount;
            _clock().TryFormat(_held.AsSpan(start), out int t, TimeFormat, CultureInfo.InvariantCulture);
            _held[start + t++] = (byte)' ';
            prefix.CopyTo(_held, start + t);
            int n = t + prefix.Length + _utf8.GetBytes(message, _held.AsSpan(start + t + prefix.Length));
            _held[start + n++] = (byte)'\n';
            if (_written + start + n > _rollBytes && _written + start > 0)
            {
                // The lines before this one belong before the roll.
                _heldCount = start;
                FlushHeld();
                Roll();
                if (_stream == null) return;
                Buffer.BlockCopy(_held, start, _held, 0, n);
                start = 0;
            }
            _heldCount = start + n;
            if (level != LogLevel.Info) FlushHeld();
        }
    }

    public void Flush()
    {
        lock (_gate) FlushHeld();
    }

    private void FlushHeld()
    {
        int n = _heldCount;
        _heldCount = 0;
        if (n == 0 || _stream == null) return;
        // On a nearly full disk the save comes first: lines are dropped until there is room again.
        if (!HasRoom(_directory, n))
        {
            if (_yielding) return;
            _yielding = true;
            _errors.WriteLine($"stiltway: the disk of log {_path} is nearly full; lines are dropped while less than {DiskReserve.Bytes / 1024} KB is free, so that the save keeps its room");
            return;
        }
        _yielding = false;
        try
        {
            _stream.Write(_held, 0, n);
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
        byte[] note = _utf8.GetBytes(_clock().ToString(TimeFormat, CultureInfo.InvariantCulture)
            + $" (log rolled over at {_rollBytes} bytes; the earlier lines of this session are in {RolledFileName})\n");
        _stream.Write(note, 0, note.Length);
        _written = note.Length;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnCrashOrExit;
        AppDomain.CurrentDomain.ProcessExit -= OnCrashOrExit;
        lock (_gate)
        {
            FlushHeld();
            _stream?.Dispose();
            _stream = null;
        }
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
