/*
 * Exercises the FileTools helpers against real files in a temporary folder: listing, creating,
 * writing, reading, copying, moving, deleting, name parts and hashes. xUnit builds a new instance
 * of the class for each test case, so each gets its own folder from the constructor and Dispose
 * removes it. The tests lay out their files with Put and name paths with P, then check the disk
 * through System.IO rather than through the helper under test where they can. Several pin down
 * behaviour that the helper's name does not suggest, so changing a helper may mean changing its
 * callers too.
 */
using System.Text;

namespace Stiltway.Game.Tests;

public sealed class FileToolsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart, even when test classes run in parallel or an earlier folder was
    /// left behind.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stiltway-filetools-" + Guid.NewGuid().ToString("N"));

    public FileToolsTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed, so a file still held open does not fail a
        // test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests write paths with forward slashes; this turns them into the platform's separator, so
    /// that results can be compared as strings.
    /// </summary>
    private string P(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Creates the missing parent directories first and replaces an existing file, so one call is
    /// enough to set up any path. The full path is returned for later comparison.
    /// </summary>
    private string Put(string relative, string content = "x")
    {
        string path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void Missing_directory_answers_of_the_tests_and_listings()
    {
        // The answers differ by call: without the third argument Contains says true for a missing
        // directory, with true it says false, and GetFileNames throws FileNotFoundException rather
        // than DirectoryNotFoundException.
        string missing = P("missing");
        Assert.True(FileTools.IseEmptyDirectory(missing));
        Assert.True(FileTools.Contains(missing, "*"));
        Assert.False(FileTools.Contains(missing, "*", true));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileNames(missing));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileNames(missing, "*", false));
        Assert.False(FileTools.IsExistDirectory(missing));
        Assert.False(FileTools.IsExistFile(missing));
    }

    [Fact]
    public void Listings_give_full_paths_and_search_the_tree_only_when_asked()
    {
        string a = Put("d/a.json");
        Put("d/b.txt");
        string deep = Put("d/sub/c.json");
        Directory.CreateDirectory(P("onlydirs/empty"));

        Assert.True(FileTools.IseEmptyDirectory(P("onlydirs"))); // subdirectories are not looked at
        Assert.False(FileTools.IseEmptyDirectory(P("d")));
        Assert.Equal(2, FileTools.GetFileNames(P("d")).Length);
        Assert.All(FileTools.GetFileNames(P("d")), f => Assert.True(Path.IsPathFullyQualified(f)));
        Assert.Equal(new[] { a }, FileTools.GetFileNames(P("d"), "*.json", false));
        // The order of a directory listing is not guaranteed, so results with more than one entry
        // are sorted before they are compared.
        Assert.Equal(new[] { a, deep }, FileTools.GetFileNames(P("d"), "*.json", true).Order());
        Assert.True(FileTools.Contains(P("d"), "*.txt"));
        Assert.False(FileTools.Contains(P("d"), "c.*"));
        Assert.True(FileTools.Contains(P("d"), "c.*", true));

        Assert.Equal(new[] { P("d/sub") }, FileTools.GetDirectories(P("d")));
        Directory.CreateDirectory(P("d/sub/subsub"));
        Assert.Equal(new[] { P("d/sub"), P("d/sub/subsub") }, FileTools.GetDirectories(P("d"), "sub*", true).Order());
        Assert.Equal(new[] { P("d/sub") }, FileTools.GetDirectories(P("d"), "sub*", false));
        // The count goes down the tree and takes files only: a.json, b.txt and sub/c.json make 3,
        // and the empty subsub adds nothing.
        Assert.Equal(3, FileTools.GetFilesCount(new DirectoryInfo(P("d"))));
    }

    /// <summary>
    /// Each row pairs a label, used as the failure message, with one way of creating a file, so all
    /// of them face the same separator check.
    /// </summary>
    public static TheoryData<string, Action<string>> CreatingRules => new()
    {
        { "CreateFile(path)", p => FileTools.CreateFile(p) },
        { "CreateFile(path, buffer)", p => FileTools.CreateFile(p, new byte[] { 1, 2 }) },
        { "CreateFile(path, text, encoding)", p => FileTools.CreateFile(p, "hi", "utf-8") },
        { "WriteFile", p => FileTools.WriteFile(p, new byte[] { 1 }) },
        { "Save", p => FileTools.Save(p, new byte[] { 1 }) },
    };

    [Theory]
    [MemberData(nameof(CreatingRules))]
    public void Creating_rules_take_both_slashes_as_separators_and_create_the_directories(string rule, Action<string> create)
    {
        // The path mixes both separators on purpose. Where a backslash is a legal character in a
        // file name, an unconverted path would make one oddly named entry, which the search for
        // names containing a backslash would find.
        create(_root + "/win\\style/mixed\\file.bin");

        Assert.True(File.Exists(P("win/style/mixed/file.bin")), rule);
        Assert.Empty(Directory.GetFileSystemEntries(_root, "*\\*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Create_rules_leave_an_existing_file_alone()
    {
        string path = Put("keep.bin", "original");
        FileTools.CreateFile(path);
        // The overloads without text only create: the buffer is ignored when the file exists. The
        // overload with text and encoding replaces the content instead, as the text writers' test
        // shows.
        FileTools.CreateFile(path, new byte[] { 9, 9, 9 });
        Assert.Equal("original", File.ReadAllText(path));

        FileTools.CreateFile(P("fresh/new.bin"), new byte[] { 7, 8 });
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(P("fresh/new.bin")));
        FileTools.CreateFile(P("fresh/empty"));
        Assert.Equal(0, new FileInfo(P("fresh/empty")).Length);
    }

    [Fact]
    public void Write_file_overwrites_the_first_bytes_without_shortening()
    {
        string path = P("ten.bin");
        File.WriteAllBytes(path, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        // Three bytes over ten leave the last seven in place, so the file keeps its length. Save
        // is the call that leaves only the new bytes.
        FileTools.WriteFile(path, new byte[] { 42, 43, 44 });
        Assert.Equal(new byte[] { 42, 43, 44, 3, 4, 5, 6, 7, 8, 9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Text_writers_replace_append_and_choose_their_encoding()
    {
        string path = P("t/text.txt");
        Assert.True(FileTools.CreateFile(path, "a much longer first text", "utf-8"));
        // The second text is shorter than the first, so any leftover of the old content would show
        // up in the comparison.
        Assert.True(FileTools.CreateFile(path, "第二", "utf-8"));
        Assert.Equal("第二", FileTools.FileToString(path));
        Assert.True(FileTools.CreateFile(path, "wide", "utf-16"));
        Assert.Equal("wide", FileTools.FileToString(path, Encoding.Unicode));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.CreateFile(P("t/x.txt"), "x", "no-such-encoding"));
        // An unknown encoding must be rejected before the file is made, or an empty file would be
        // left behind.
        Assert.False(File.Exists(P("t/x.txt")));

        string plain = P("plain.txt");
        FileTools.WriteText(plain, "first");
        FileTools.WriteText(plain, "é");
        FileTools.AppendText(plain, "\nmore");
        FileTools.AppendText(P("appended.txt"), "new");
        // 0xC3 0xA9 is é in UTF-8. Comparing raw bytes also proves that "first" is gone and that
        // no byte order mark was written, which reading as text would hide.
        Assert.Equal(new byte[] { 0xC3, 0xA9, (byte)'\n', (byte)'m', (byte)'o', (byte)'r', (byte)'e' }, File.ReadAllBytes(plain)); // no BOM
        Assert.Equal("new", File.ReadAllText(P("appended.txt")));
        Assert.Null(FileTools.FileToString(P("nothing.txt")));
    }

    /// <summary>
    /// A break ends a line rather than starting a new one: "one\n" is 1 line, "one\ntwo" is 2, and
    /// "\n\n" is two empty lines.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("one", 1)]
    [InlineData("one\n", 1)]
    [InlineData("one\ntwo", 2)]
    [InlineData("one\r\ntwo\r\n", 2)]
    [InlineData("\n\n", 2)]
    public void Get_line_count_ignores_a_final_line_break(string content, int lines)
    {
        Assert.Equal(lines, FileTools.GetLineCount(Put("lines.txt", content)));
    }

    [Fact]
    public void Sizes_and_whole_file_reads()
    {
        string path = P("blob.bin");
        // 1536 bytes are one and a half times 1024, so the size in KB has a fraction that integer
        // division would lose.
        byte[] data = new byte[1536];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(path, data);

        Assert.Equal(1536, FileTools.GetFileSize(path));
        Assert.Equal(1.5, FileTools.GetFileSizeByKB(path));
        Assert.Equal(1.5 / 1024, FileTools.GetFileSizeByMB(path));
        Assert.Equal(data, FileTools.FileToBytes(path));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileSize(P("none")));
        Assert.Throws<FileNotFoundException>(() => FileTools.FileToBytes(P("none")));
    }

    /// <summary>Hands out one byte per Read, as a pipe may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Lets the test see that the stream was disposed. Both Read overloads are limited to one
        /// byte, so a reader that calls Read once and trusts it to fill the buffer would fail.
        /// </summary>
        public bool Closed;
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1)]);
        protected override void Dispose(bool disposing) { Closed = true; base.Dispose(disposing); }
    }

    [Fact]
    public void Stream_to_bytes_fills_the_array_from_the_position_and_closes_the_stream()
    {
        var stream = new TrickleStream(new byte[] { 1, 2, 3, 4 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, FileTools.StreamToBytes(stream));
        Assert.True(stream.Closed);

        var moved = new TrickleStream(new byte[] { 1, 2, 3, 4 }) { Position = 1 };
        // Reading starts at position 1 and finds three bytes, but the array is sized by the
        // stream's length of 4, so the last element stays 0.
        Assert.Equal(new byte[] { 2, 3, 4, 0 }, FileTools.StreamToBytes(moved)); // array of the stream's length
    }

    [Fact]
    public void Save_deletes_for_no_bytes_and_otherwise_writes_the_whole_file()
    {
        string path = Put("s/save.bin", "a long old content");
        Assert.True(FileTools.Save(path, new byte[] { 5 }));
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(path));
        // Null and an empty array both mean delete. The result is true even when there was no file
        // to delete.
        Assert.True(FileTools.Save(path, null));
        Assert.False(File.Exists(path));
        Assert.True(FileTools.Save(path, null)); // nothing to delete
        Assert.True(FileTools.Save(P("s/new/made.bin"), new byte[] { 6 }));
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(P("s/new/made.bin")));
        Assert.True(FileTools.Save(P("s/new/made.bin"), Array.Empty<byte>()));
        Assert.False(File.Exists(P("s/new/made.bin")));

        string locked = Put("s/locked.bin", "held");
        // FileShare.None keeps the file from being opened again while the stream lives. Save must
        // then report false instead of throwing, and the old content must survive the failed
        // attempt.
        using (new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(FileTools.Save(locked, new byte[] { 1 })); // cannot be recreated
        Assert.Equal("held", File.ReadAllText(locked));
    }

    [Fact]
    public void Copy_overwrites_the_destination()
    {
        string from = Put("c/from.txt", "new");
        string to = Put("c/to.txt", "old and longer");
        FileTools.Copy(from, to);
        Assert.Equal("new", File.ReadAllText(to));
        Assert.True(File.Exists(from));
    }

    [Fact]
    public void Move_into_a_directory_replaces_a_same_named_file()
    {
        string source = Put("m/a.txt", "moving");
        Put("m/dest/a.txt", "old");
        // The target names a directory, not a file: the moved file keeps its own name inside it
        // and replaces the one already there.
        FileTools.Move(source, P("m") + "\\dest"); // written with the other separator
        Assert.False(File.Exists(source));
        Assert.Equal("moving", File.ReadAllText(P("m/dest/a.txt")));
    }

    [Fact]
    public void Move_to_a_missing_directory_leaves_the_source_in_place()
    {
        string source = Put("m/a.txt");
        // A missing target directory is neither created nor reported by an exception, so a caller
        // has to look at the disk to learn that nothing moved.
        FileTools.Move(source, P("m/nowhere"));
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void Move_into_its_own_directory_keeps_the_file()
    {
        string source = Put("m/a.txt", "me");
        // Source and target are the same file here. Deleting the target before moving would
        // destroy the only copy.
        FileTools.Move(source, P("m"));
        Assert.Equal("me", File.ReadAllText(source));
    }

    [Fact]
    public void Move_of_a_missing_source_keeps_the_target()
    {
        Put("m/dest/a.txt", "precious");
        // The source has to be checked before the same-named target is removed, or a failed move
        // would cost the old file.
        Assert.Throws<FileNotFoundException>(() => FileTools.Move(P("m/a.txt"), P("m/dest")));
        Assert.Equal("precious", File.ReadAllText(P("m/dest/a.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copy_directroy_copies_the_tree_with_or_without_a_final_separator(bool endsWithSeparator)
    {
        Put("from/top.txt", "1");
        Put("from/sub/deep.txt", "2");
        Put("to/top.txt", "old");
        string to = P("to") + (endsWithSeparator ? Path.DirectorySeparatorChar.ToString() : "");

        FileTools.CopyDirectroy(P("from"), to);

        Assert.Equal("1", File.ReadAllText(P("to/top.txt")));
        Assert.Equal("2", File.ReadAllText(P("to/sub/deep.txt")));
        // Two files prove that top.txt was replaced in place and that no stray copy was made
        // beside the folder's content.
        Assert.Equal(2, FileTools.GetFilesCount(new DirectoryInfo(P("to"))));
    }

    [Fact]
    public void Copy_directroy_swallows_a_failure_and_the_level_above_goes_on()
    {
        Put("from/a/inner.txt");
        Put("from/b.txt", "b");
        // A file called "a" blocks the directory that from/a needs, so the copy of that branch
        // fails. The failure is logged with the source path, and b.txt on the level above is still
        // copied.
        Put("to/a", "a file where the directory should go");
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            FileTools.CopyDirectroy(P("from"), P("to"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Equal("b", File.ReadAllText(P("to/b.txt")));
        Assert.True(File.Exists(P("to/a")));
        Assert.True(log.Contains(P("from/a")));
    }

    [Fact]
    public void Deleting_files_and_directories()
    {
        FileTools.DeleteFile(P("none")); // a missing file is not an error
        Put("clear/f1");
        Put("clear/sub/f2");
        FileTools.ClearDirectory(P("clear"));
        Assert.True(Directory.Exists(P("clear")));
        Assert.Empty(Directory.GetFileSystemEntries(P("clear")));
        FileTools.ClearDirectory(P("none"));

        Put("del/f1");
        string readOnly = Put("del/sub/f2");
        // On Windows a read-only file cannot be deleted until the attribute is cleared, so this
        // checks that DeleteDirectory copes with one.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        Put("del/sub/subsub/f3");
        int deleted = 0;
        FileTools.DeleteDirectory(P("del"), () => deleted++);
        // The tree holds three files in three directories; three calls show that the callback does
        // not run for all six entries.
        Assert.Equal(3, deleted);
        Assert.False(Directory.Exists(P("del")));
        FileTools.DeleteDirectory(P("del"), null);

        string cleared = Put("cf.txt", "content");
        FileTools.ClearFile(cleared);
        Assert.Equal(0, new FileInfo(cleared).Length);
    }

    [Fact]
    public void Deleting_a_tree_removes_a_directory_link_but_not_what_it_points_at()
    {
        string outside = Put("outside/keep.txt", "keep");
        Directory.CreateDirectory(P("tree"));
        // The link leads to a directory outside the tree. Following it while deleting would remove
        // keep.txt, so only the link itself may go.
        Directory.CreateSymbolicLink(P("tree/link"), P("outside"));
        Put("tree/own.txt");
        Directory.CreateDirectory(P("cleared"));
        Directory.CreateSymbolicLink(P("cleared/link"), P("outside"));

        FileTools.DeleteDirectory(P("tree"), null);
        FileTools.ClearDirectory(P("cleared"));

        Assert.False(Directory.Exists(P("tree")));
        Assert.Empty(Directory.GetFileSystemEntries(P("cleared")));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    /// <summary>
    /// The extension starts at the last dot, so name.tar.gz gives .gz. A name whose only dot comes
    /// first is all extension and leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("dir/name.tar.gz", "name.tar.gz", "name", ".gz")]
    [InlineData("dir/.hidden", ".hidden", "", ".hidden")]
    [InlineData("dir/plain", "plain", "plain", "")]
    public void Name_parts(string path, string name, string noExtension, string extension)
    {
        string full = P(path);
        Assert.Equal(name, FileTools.GetFileName(full));
        Assert.Equal(noExtension, FileTools.GetFileNameNoExtension(full));
        Assert.Equal(extension, FileTools.GetExtension(full));
    }

    [Fact]
    public void Get_directory_name_is_the_last_component_not_the_parent()
    {
        Assert.Equal("levels", FileTools.GetDirectoryName(P("assets/levels")));
        // With a final separator the last component would be empty if the separator were not
        // dropped first.
        Assert.Equal("levels", FileTools.GetDirectoryName(P("assets/levels") + Path.DirectorySeparatorChar));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.GetFileName(""));
    }

    [Fact]
    public void MD_5_is_32_upper_case_hex_digits_and_failures_say_so()
    {
        // These are the well-known MD5 values of empty input and of "abc", so the hash is checked
        // against the standard and not only for its format.
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", FileTools.GetMD5HashFromFile(Put("empty", "")));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileTools.GetMD5HashFromFile(Put("abc", "abc")));
        var e = Assert.ThrowsAny<Exception>(() => FileTools.GetMD5HashFromFile(P("none")));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
        Assert.Contains("none", e.Message);
    }

    /// <summary>
    /// Fixed to CRLF on every platform, unlike Environment.NewLine.
    /// </summary>
    [Fact]
    public void New_line_is_CRLF() => Assert.Equal("\r\n", FileTools.NewLine);
}
