/*
 * Builds data directories that are broken in one way each, hands them to DataDirectory.Resolve and
 * checks the exception it throws. Lay turns a case name into files, links or pipes on the real
 * disk, and the table pairs that name with fragments the message must hold. The last tests cover a
 * directory that refuses writes and one that is fine. xUnit makes a new instance for each case, so
 * each has its own temporary root, removed in Dispose.
 */
namespace Stiltway.Engine.Tests;

/// <summary>A data dir, or a file the game keeps in it, that cannot be used: one message naming the path and why.</summary>
public sealed class DataDirectoryFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-dirfault").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Each case lays out a data dir under the root and returns it; the message must hold every fragment.</summary>
    public static TheoryData<string, string[]> Unusable => new()
    {
        { "file", ["data dir", "/file", "is a file, not a directory"] },
        { "dangling-dir", ["data dir", "/dangling-dir", "is a link to", "which does not exist"] },
        { "store-directory", ["store file", "prefs.json", "is a directory"] },
        { "store-fifo", ["store file", "prefs.json", "is a FIFO"] },
        { "store-dangling", ["store file", "prefs.json", "which does not exist"] },
        { "journal-directory", ["store file", "prefs.journal", "is a directory"] },
        { "log-directory", ["log", "player.log", "is a directory"] },
        { "log-fifo", ["log", "player.log", "is a FIFO"] },
        { "under-a-file", ["data dir", "/file/below", "cannot be created"] },
    };

    /// <summary>
    /// The case name doubles as the directory name, which is why the table can expect "/file" or
    /// "/dangling-dir" in the message. A name without a branch here would give a path that does not
    /// exist yet, which Resolve simply creates.
    /// </summary>
    private string Lay(string layout)
    {
        string dir = Path.Combine(_root, layout);
        void Make() => Directory.CreateDirectory(dir);
        switch (layout)
        {
            case "file": File.WriteAllText(dir, "x"); break;
            // The target "gone" is never made, so the link itself exists but leads nowhere.
            case "dangling-dir": File.CreateSymbolicLink(dir, Path.Combine(_root, "gone")); break;
            case "store-directory": Make(); Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.FileName)); break;
            case "store-fifo": Make(); MakeFifo(Path.Combine(dir, PreferenceStore.FileName)); break;
            case "store-dangling": Make(); File.CreateSymbolicLink(Path.Combine(dir, PreferenceStore.FileName), Path.Combine(_root, "gone")); break;
            case "journal-directory": Make(); Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.JournalFileName)); break;
            case "log-directory": Make(); Directory.CreateDirectory(Path.Combine(dir, FileLogSink.FileName)); break;
            case "log-fifo": Make(); MakeFifo(Path.Combine(dir, FileLogSink.FileName)); break;
            // The parent of the returned path is a regular file, so no directory can be made below
            // it.
            case "under-a-file": File.WriteAllText(Path.Combine(_root, "file"), "x"); dir = Path.Combine(_root, "file", "below"); break;
        }
        return dir;
    }

    /// <summary>
    /// .NET has no call for making a FIFO, so this runs the mkfifo tool and requires it to succeed.
    /// The path must not exist yet.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_data_dir_is_refused_in_one_line_naming_the_path_and_the_reason(string layout, string[] fragments)
    {
        string dir = Lay(layout);
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(dir));
        foreach (var f in fragments) Assert.Contains(f, e.Message);
        // The message has to fit on one line, whatever the reason.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_data_dir_that_cannot_be_written_is_refused_before_anything_is_saved()
    {
        // Root writes through permission bits, so a directory the kernel refuses for everyone stands in where needed.
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(_root, "locked");
        Directory.CreateDirectory(dir);
        // Read and execute without write: the directory can be listed and entered, but nothing can
        // be created in it.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Writable(dir)) dir = "/sys";
        if (Writable(dir)) return; // no directory here refuses writes
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(dir));
        Assert.Contains($"data dir {dir} is not writable", e.Message);
    }

    /// <summary>
    /// Tries it out by creating a file, since permission bits alone do not tell what root may do.
    /// The probe is deleted as its handle closes; other kinds of exception are let through.
    /// </summary>
    private static bool Writable(string dir)
    {
        try
        {
            using (File.Create(Path.Combine(dir, ".probe"), 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [Fact]
    public void A_usable_data_dir_is_created_and_left_without_a_trace_of_its_checks()
    {
        string dir = Path.Combine(_root, "a", "b");
        Assert.Equal(dir, DataDirectory.Resolve(dir));
        // Whatever Resolve creates to test the directory must be gone when it returns. The missing
        // parent "a" is created along the way.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
