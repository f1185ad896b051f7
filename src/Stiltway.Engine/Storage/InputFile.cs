using System.Text;

namespace Stiltway.Engine.Storage;

/// <summary>
/// The one way the game opens a file it reads: links are followed to what they name, anything but a regular file
/// (a device, a FIFO, a socket, a directory) is refused before it is opened, and no more than a stated size is read.
/// A file that cannot be used raises <see cref="InputFileException"/>, whose message names the file and the reason
/// in one line.
/// </summary>
public static class InputFile
{
    /// <summary>Settings, window state and saves are a few kilobytes; this is far beyond any of them.</summary>
    public const int SmallFileBytes = 1 << 20;

    /// <summary>Whether a file (or a link to one) is at the path, whatever its kind; a link to nothing is not.</summary>
    public static bool Exists(string path) => FileKinds.Of(path) is not (FileKind.Missing or FileKind.DanglingLink);

    /// <summary>Opens the file for reading after checking its kind and size; the stream is the caller's.</summary>
    public static FileStream Open(string path, long maxBytes)
    {
        Check(path);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputFileException(path, $"cannot be read ({e.Message})");
        }
        // The size is the opened file's: a link's own size is that of the name it holds.
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw new InputFileException(path, $"is too large ({length} bytes, at most {maxBytes})");
        }
        return stream;
    }

    /// <summary>The whole file, of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadBytes(string path, int maxBytes)
    {
        using var stream = Open(path, maxBytes);
        try
        {
            var buffer = new byte[stream.Length];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            // Never more than was measured: a file that grows while it is read is not taken half-written.
            if (read == buffer.Length && stream.ReadByte() >= 0) throw new InputFileException(path, "changed while it was read");
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (IOException e) when (e is not InputFileException)
        {
            throw new InputFileException(path, $"cannot be read ({e.Message})");
        }
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark dropped).</summary>
    public static string ReadText(string path, int maxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The file's lines, as <see cref="File.ReadAllLines(string)"/> gives them.</summary>
    public static string[] ReadLines(string path, int maxBytes)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadText(path, maxBytes));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    private static void Check(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new InputFileException(path ?? "", "is an empty path");
        string? why = FileKinds.Of(path) switch
        {
            FileKind.Regular => null,
            FileKind.Missing => "does not exist",
            FileKind.DanglingLink => "is a link to nothing",
            FileKind.Directory => "is a directory, not a file",
            FileKind.Fifo => "is a pipe, not a regular file",
            FileKind.Socket => "is a socket, not a regular file",
            FileKind.Device => "is a device, not a regular file",
            _ => "is not a regular file",
        };
        if (why != null) throw new InputFileException(path, why);
    }
}

/// <summary>A file the game cannot read as input; the message is one line naming the file and why.</summary>
public sealed class InputFileException(string path, string reason) : IOException($"{path} {reason}")
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
    public bool Missing => Reason == "does not exist";
}
