/*
 * Fans log lines out to registered sinks, which print to standard error, write a file or keep the
 * lines in memory. Log holds one lock both while the sink list changes and while the sinks write,
 * so lines from different threads reach the sinks one at a time. An exception from a sink is not
 * caught here and reaches the code that logged.
 */
using System.Text;

namespace Stiltway.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The platform log: every line goes to each registered sink.</summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly object s_lock = new();

    public static void AddSink(ILogSink sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_lock) s_sinks.Remove(sink); }
    public static void ClearSinks() { lock (s_lock) s_sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Sinks may be written from the ad network's worker thread as well as the main thread.
        lock (s_lock)
        {
            for (int i = 0; i < s_sinks.Count; i++) s_sinks[i].Write(level, message);
        }
    }
}

public sealed class StderrLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        // Compares by declaration order in LogLevel, so a new level must be placed by severity.
        if (level < MinimumLevel) return;
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // GetFullPath gives a bare file name a directory, which GetDirectoryName needs.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Create empties an existing file, FileShare.Read lets it be read while open, and
        // AutoFlush hands over each line without waiting for Dispose.
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");

    /// <summary>
    /// Take the sink out of Log first, as a write to the closed writer throws.
    /// </summary>
    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy, so a caller can enumerate it while other threads go on logging.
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

    /// <summary>
    /// Counts matching lines, not occurrences: a line holding the fragment twice adds one.
    /// </summary>
    public int Count(string fragment)
    {
        int n = 0;
        lock (_lines) foreach (var l in _lines) if (l.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() { lock (_lines) _lines.Clear(); }
}
