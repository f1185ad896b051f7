using System.Security.Cryptography;
using System.Text;

namespace Stiltway.Game.Core;

/// <summary>
/// Thin helpers over the file system. Where these helpers build or split paths themselves (creating a
/// file's directory, moving into a directory), both '/' and '\' count as separators and paths are built
/// with the platform's separator, so a path written for either system lands in real directories.
/// </summary>
public static class FileTools
{
    public static readonly string NewLine = "\r\n";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- tests and listings ----

    public static bool IsExistDirectory(string directoryPath) => Directory.Exists(directoryPath);

    public static bool IsExistFile(string filePath) => File.Exists(filePath);

    /// <summary>True when no file lies directly in the directory; also true when it cannot be listed.</summary>
    public static bool IseEmptyDirectory(string directoryPath)
    {
        try
        {
            return GetFileNames(directoryPath).Length == 0;
        }
        catch
        {
            return true;
        }
    }

    public static string[] GetFileNames(string directoryPath)
    {
        RequireDirectory(directoryPath);
        return Directory.GetFiles(Path.GetFullPath(directoryPath));
    }

    public static string[] GetFileNames(string directoryPath, string searchPattern, bool isSearchChild)
    {
        RequireDirectory(directoryPath);
        return Directory.GetFiles(Path.GetFullPath(directoryPath), searchPattern, Depth(isSearchChild));
    }

    /// <summary>Whether a file directly in the directory matches; any failure, a missing directory included, gives true.</summary>
    public static bool Contains(string directoryPath, string searchPattern)
    {
        try
        {
            return GetFileNames(directoryPath, searchPattern, false).Length != 0;
        }
        catch
        {
            return true;
        }
    }

    /// <summary>Whether a file matches; any failure gives false.</summary>
    public static bool Contains(string directoryPath, string searchPattern, bool isSearchChild)
    {
        try
        {
            return GetFileNames(directoryPath, searchPattern, isSearchChild).Length != 0;
        }
        catch
        {
            return false;
        }
    }

    public static string[] GetDirectories(string directoryPath) => Directory.GetDirectories(Path.GetFullPath(directoryPath));

    public static string[] GetDirectories(string directoryPath, string searchPattern, bool isSearchChild) =>
        Directory.GetDirectories(Path.GetFullPath(directoryPath), searchPattern, Depth(isSearchChild));

    /// <summary>Files in the directory and in all its subdirectories.</summary>
    public static int GetFilesCount(DirectoryInfo dirInfo)
    {
        int count = dirInfo.GetFiles().Length;
        foreach (DirectoryInfo sub in dirInfo.GetDirectories()) count += GetFilesCount(sub);
        return count;
    }

    // ---- creating and writing ----

    public static void CreateDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) Directory.CreateDirectory(directoryPath);
    }

    /// <summary>Creates an empty file, and its directory, unless the file exists.</summary>
    public static void CreateFile(string filePath)
    {
        string path = Normalize(filePath);
        if (File.Exists(path)) return;
        CreateParentOf(path);
        File.Create(path).Dispose();
    }

    /// <summary>Creates the file, and its directory, holding <paramref name="buffer"/>; an existing file is left as it is.</summary>
    public static void CreateFile(string filePath, byte[] buffer)
    {
        string path = Normalize(filePath);
        if (File.Exists(path)) return;
        CreateParentOf(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(buffer, 0, buffer.Length);
    }

    /// <summary>Writes <paramref name="buffer"/> over the first bytes of an existing file without shortening it;
    /// creates the file when missing.</summary>
    public static void WriteFile(string filePath, byte[] buffer)
    {
        string path = Normalize(filePath);
        if (!File.Exists(path))
        {
            CreateFile(path, buffer);
            return;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.Write(buffer, 0, buffer.Length);
    }

    /// <summary>Writes the text as the whole file in the named encoding (with that encoding's byte-order mark, if any).</summary>
    public static bool CreateFile(string filePath, string s, string encode)
    {
        Encoding encoding = Encoding.GetEncoding(encode);
        string path = Normalize(filePath);
        if (!File.Exists(path)) CreateParentOf(path);
        using (var writer = new StreamWriter(path, append: false, encoding))
        {
            writer.Write(s);
            writer.Flush();
        }
        return true;
    }

    /// <summary>The whole content of the file as UTF-8 without a byte-order mark.</summary>
    public static void WriteText(string filePath, string content) => File.WriteAllText(filePath, content, Utf8NoBom);

    public static void AppendText(string filePath, string content) => File.AppendAllText(filePath, content, Utf8NoBom);

    /// <summary>
    /// No bytes (null or empty): deletes the file. Otherwise writes them as the whole file. Returns false
    /// only when an existing file cannot be recreated.
    /// </summary>
    public static bool Save(string path, byte[]? bytes)
    {
        string target = Normalize(path);
        if (bytes == null || bytes.Length == 0)
        {
            if (File.Exists(target)) File.Delete(target);
            return true;
        }
        if (!File.Exists(target))
        {
            CreateFile(target, bytes);
            return true;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(target, FileMode.Create, FileAccess.Write);
        }
        catch
        {
            return false;
        }
        using (stream) stream.Write(bytes, 0, bytes.Length);
        return true;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> through a temporary file beside it,
    /// then renames it into place. The temporary file is created afresh, never opened as found: a stale one, or a link
    /// planted under its name, is removed first and never written through. On a failure (a full disk) it is removed.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        File.Delete(temp); // a link goes, what it names stays as it was
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                stream.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- sizes and reading ----

    /// <summary>Lines of the text file; a line break at the very end adds no line.</summary>
    public static int GetLineCount(string filePath)
    {
        using var reader = new StreamReader(filePath);
        int lines = 0;
        while (reader.ReadLine() != null) lines++;
        return lines;
    }

    /// <summary>The size in bytes; a file of 2 GiB or more raises rather than wrapping round.</summary>
    public static int GetFileSize(string filePath) => checked((int)new FileInfo(filePath).Length);

    public static double GetFileSizeByKB(string filePath) => new FileInfo(filePath).Length / 1024.0;

    public static double GetFileSizeByMB(string filePath) => new FileInfo(filePath).Length / 1024.0 / 1024.0;

    /// <summary>Reads the stream from its position into an array of its length, then closes it.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        try
        {
            var bytes = new byte[stream.Length];
            // One Read may return less than asked (pipes, network streams); keep going to the end.
            stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return bytes;
        }
        finally
        {
            stream.Close();
        }
    }

    public static byte[] FileToBytes(string filePath)
    {
        var bytes = new byte[GetFileSize(filePath)];
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read);
        stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return bytes;
    }

    public static string? FileToString(string filePath) => FileToString(filePath, Encoding.UTF8);

    /// <summary>The whole file decoded with <paramref name="encoding"/>, or null when there is no such file.</summary>
    public static string? FileToString(string filePath, Encoding encoding)
    {
        if (!File.Exists(filePath)) return null;
        using var reader = new StreamReader(filePath, encoding);
        return reader.ReadToEnd();
    }

    // ---- copying, moving, deleting ----

    public static void Copy(string sourceFilePath, string destFilePath) => File.Copy(sourceFilePath, destFilePath, overwrite: true);

    /// <summary>Moves the file into the directory, replacing a file of the same name there; does nothing
    /// when the directory does not exist.</summary>
    public static void Move(string sourceFilePath, string descDirectoryPath)
    {
        string directory = Normalize(descDirectoryPath);
        if (!Directory.Exists(directory)) return;
        string source = Normalize(sourceFilePath);
        string target = Path.Join(directory, Path.GetFileName(source));
        // Already there: replacing the target would mean deleting the file itself.
        if (string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal)) return;
        // One rename replaces the old target, so a missing source cannot cost the target.
        File.Move(source, target, overwrite: true);
    }

    /// <summary>Copies the tree, overwriting files. Failures are not raised: a failure ends the copy of the
    /// directory level where it happened, and the level above goes on with its next entry.</summary>
    public static void CopyDirectroy(string from, string to)
    {
        try
        {
            if (!to.EndsWith(Path.DirectorySeparatorChar)) to += Path.DirectorySeparatorChar;
            if (!Directory.Exists(to)) Directory.CreateDirectory(to);
            foreach (string entry in Directory.GetFileSystemEntries(from))
            {
                string name = Path.GetFileName(entry);
                if (Directory.Exists(entry)) CopyDirectroy(entry, to + name);
                else File.Copy(entry, to + name, overwrite: true);
            }
        }
        catch (Exception e)
        {
            Log.Warn($"CopyDirectroy {from} -> {to}: {e.Message}");
        }
    }

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>Deletes everything inside the directory; the directory itself stays.</summary>
    public static void ClearDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) return;
        foreach (string file in GetFileNames(directoryPath)) File.Delete(file);
        foreach (string directory in GetDirectories(directoryPath)) DeleteDirectory(directory, null);
    }

    /// <summary>
    /// Deletes the directory and everything in it, calling <paramref name="deleteCallBack"/> once per deleted
    /// file. A symbolic link to a directory is removed as a link: what it points at is not inside this tree.
    /// </summary>
    public static void DeleteDirectory(string directoryPath, Action? deleteCallBack)
    {
        if (!Directory.Exists(directoryPath)) return;
        if (new DirectoryInfo(directoryPath).LinkTarget != null)
        {
            RemoveLink(directoryPath);
            return;
        }
        foreach (string file in Directory.GetFiles(directoryPath))
        {
            // Attributes of a link are its target's, which lies outside this tree.
            if (new FileInfo(file).LinkTarget == null) File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
            deleteCallBack?.Invoke();
        }
        foreach (string directory in Directory.GetDirectories(directoryPath)) DeleteDirectory(directory, deleteCallBack);
        Directory.Delete(directoryPath);
    }

    /// <summary>Leaves an empty file in place of the old one.</summary>
    public static void ClearFile(string filePath)
    {
        File.Delete(filePath);
        CreateFile(filePath);
    }

    // ---- names ----

    public static string GetFileName(string filePath) => new FileInfo(filePath).Name;

    /// <summary>The file name up to its first '.', so "a.b.c" gives "a".</summary>
    public static string GetFileNameNoExtension(string filePath)
    {
        string name = GetFileName(filePath);
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The last component of the path taken as a directory's name (not the parent directory).</summary>
    public static string GetDirectoryName(string filePath) => new DirectoryInfo(filePath).Name;

    public static string GetExtension(string filePath) => new FileInfo(filePath).Extension;

    // ---- hashing ----

    /// <summary>MD5 of the whole file as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    // ---- helpers ----

    private static SearchOption Depth(bool isSearchChild) => isSearchChild ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;

    private static void RequireDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) throw new FileNotFoundException($"Directory not found: {directoryPath}", directoryPath);
    }

    /// <summary>Both '/' and '\' become the platform's separator.</summary>
    private static string Normalize(string path)
    {
        char sep = Path.DirectorySeparatorChar;
        return path.Replace(sep == '/' ? '\\' : '/', sep);
    }

    /// <summary>Creates the directory up to the path's last separator, if it has one below the root.</summary>
    private static void CreateParentOf(string normalizedPath)
    {
        int last = normalizedPath.LastIndexOf(Path.DirectorySeparatorChar);
        if (last <= 0) return;
        string directory = normalizedPath[..last];
        if (Path.GetPathRoot(normalizedPath) == directory + Path.DirectorySeparatorChar) return; // "C:\file"
        CreateDirectory(directory);
    }

    private static void RemoveLink(string linkPath)
    {
        // unlink removes a link to a directory on Unix; Windows removes a directory link as a directory.
        if (OperatingSystem.IsWindows()) Directory.Delete(linkPath);
        else File.Delete(linkPath);
    }
}
