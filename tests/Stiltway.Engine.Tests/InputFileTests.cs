/*
 * Exercises two steps of taking in input: InputFile.ReadText, which refuses what is not a regular
 * file within a byte limit, and JsonInput.Parse, with its handling of duplicate keys and deep
 * nesting. The first test builds the named kind of file system entry in a temporary directory,
 * reads it on a worker task and compares the text or the refusal. The pipe cases run mkfifo, so
 * that command must be available.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Stiltway.Engine.Tests;

/// <summary>The one opener of files the game reads: what a path names decides, before a byte is read.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stiltway-input").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>What is at the path, and the reason the opener gives (null: it reads the file).</summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "file", null },
        { "link to a file", null },
        { "link to /dev/zero", "is a device, not a regular file" },
        { "pipe", "is a pipe, not a regular file" },
        { "link to a pipe", "is a pipe, not a regular file" },
        { "directory", "is a directory, not a file" },
        { "link to nothing", "is a link to nothing" },
        { "missing", "does not exist" },
        { "too large", "is too large (17 bytes, at most 16)" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_a_regular_file_within_its_size_is_read_and_anything_else_is_one_line(string what, string? reason)
    {
        string path = Path.Combine(_dir, "input");
        string file = Path.Combine(_dir, "real");
        // 17 bytes is one over the limit of 16 passed below; the other cases write the 2 bytes
        // that a successful read must return.
        File.WriteAllText(file, what == "too large" ? new string('x', 17) : "{}");
        // The "missing" case has no branch, so nothing exists at the path.
        switch (what)
        {
            case "file" or "too large": File.Move(file, path); break;
            case "link to a file": File.CreateSymbolicLink(path, file); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "pipe": MakeFifo(path); break;
            case "link to a pipe": MakeFifo(file + ".fifo"); File.CreateSymbolicLink(path, file + ".fifo"); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(_dir, "gone")); break;
        }
        // A pipe that were opened would block this test for ever: bound it.
        var read = Task.Run(() => InputFile.ReadText(path, 16));
        // WhenAny also returns a task that failed, so a refusal gets past this line without
        // throwing.
        Assert.True(Task.WhenAny(read, Task.Delay(10_000)).Result == read, $"reading a {what} did not return");
        if (reason == null)
        {
            Assert.Equal("{}", read.Result);
            return;
        }
        // The task wraps the refusal in an AggregateException, so the opener's own exception is
        // the inner one.
        var e = Assert.IsType<InputFileException>(read.Exception!.InnerException);
        Assert.Equal($"{path} {reason}", e.Message);
    }

    internal static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    [Fact]
    public void A_duplicate_key_keeps_its_last_value_with_one_line_for_the_document()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        var doc = JsonInput.Parse("""{"a":1,"b":{"type":5,"type":6},"a":3,"c":[{"x":1,"x":2}]}""", "doc.json")!;
        Assert.Equal(3, (int)doc["a"]!);
        Assert.Equal(6, (int)doc["b"]!["type"]!);
        Assert.Equal(2, (int)doc["c"]![0]!["x"]!);
        var line = Assert.Single(log.Lines);
        // Duplicates are met in reading order: the second b.type comes first, and the later
        // repeats of a and x are the "2 more".
        Assert.Equal((LogLevel.Warning, "doc.json: the key \"b.type\" is given more than once (and 2 more); the last value of each is kept."), line);
    }

    [Fact]
    public void A_document_nested_past_the_depth_does_not_parse_and_one_within_it_does()
    {
        string Nested(int depth) => new string('[', depth) + new string(']', depth);
        Assert.NotNull(JsonInput.Parse(Nested(JsonInput.MaxDepth), "doc"));
        // ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonInput.Parse(Nested(100_000), "doc"));
    }
}
