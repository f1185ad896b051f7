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

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");

    public void Dispose() => _writer.Dispose();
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
