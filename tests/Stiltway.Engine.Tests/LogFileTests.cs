/*
 * Tests FileLogSink against real files in a temporary directory, with the stream, the error
 * writer, the roll size, the free-space check or the clock replaced where a test needs control of
 * them. An Info line waits in the sink until Flush or a more severe line, while warnings and
 * errors go out at once, so the level a test picks decides when a write is attempted. ReadShared
 * strips the time prefixes, which lets the expected texts be fixed strings.
 */
using System.Text;

namespace Stiltway.Engine.Tests;

/// <summary>The log file: a full disk never ends the game, the last session's log is kept, and a session's log is bounded.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stiltway-log").FullName;
    private string LogPath => Path.Combine(_dir, FileLogSink.FileName);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A file that takes bytes until the disk is "full", then refuses every write as the kernel would.</summary>
    private sealed class FullDisk(string path) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1)
    {
        public long Room = long.MaxValue;

        /// <summary>
        /// The check comes before the base call, so a refused write leaves neither part of its
        /// bytes in the file nor a change in Room.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count > Room) throw new IOException("No space left on device : '" + Name + "'");
            Room -= count;
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_full_disk_drops_lines_after_one_stderr_line_and_writing_resumes_when_there_is_room()
    {
        // The factory passed to the sink stores the stream here, so the test can change Room while
        // the sink is using it.
        FullDisk? disk = null;
        var errors = new StringWriter();
        using var sink = new FileLogSink(LogPath, p => disk = new FullDisk(p), errors, FileLogSink.RollBytes);
        sink.Write(LogLevel.Info, "before");
        sink.Flush(); // the frame ends
        disk!.Room = 0;
        // Warnings are written at once, so the sink meets the full disk during this loop and not
        // just at a later Flush; still, one stderr line is expected for the 100 lines.
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Warning, "lost " + i);
        disk.Room = long.MaxValue;
        sink.Write(LogLevel.Info, "after");
        sink.Flush();

        var lines = errors.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal([$"stiltway: log {LogPath} cannot be written (No space left on device); lines are dropped until it can"], lines);
        disk.Flush();
        Assert.Equal("before\nafter\n", ReadShared(LogPath));
    }

    [Fact]
    public void On_a_nearly_full_disk_the_log_yields_its_lines_to_the_save_with_one_stderr_line()
    {
        var errors = new StringWriter();
        bool room = true;
        // A buffer size of 0 turns off FileStream's own buffering, so what the sink writes is
        // visible to a second reader straight away.
        using var sink = new FileLogSink(LogPath, p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read, 0), errors, FileLogSink.RollBytes)
        {
            HasRoom = (_, _) => room,
        };
        sink.Write(LogLevel.Warning, "before");
        room = false;
        for (int i = 0; i < 50; i++) sink.Write(LogLevel.Error, "yielded " + i);
        room = true;
        sink.Write(LogLevel.Warning, "after");

        Assert.Equal([$"stiltway: the disk of log {LogPath} is nearly full; lines are dropped while less than {DiskReserve.Bytes / 1024} KB is free, so that the save keeps its room"],
            errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Equal("[Warning] before\n[Warning] after\n", ReadShared(LogPath));
    }

    [Fact]
    public void Opening_keeps_the_previous_sessions_log_and_a_roll_over_bounds_the_session()
    {
        File.WriteAllText(LogPath, "last session crashed here\n");
        File.WriteAllText(Path.Combine(_dir, FileLogSink.RolledFileName), "older\n");
        using (var sink = new FileLogSink(LogPath, p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read, 0), TextWriter.Null, 300))
        {
            Assert.Equal("last session crashed here\n", File.ReadAllText(Path.Combine(_dir, FileLogSink.PreviousFileName)));
            // The rolled file belongs to an earlier session and must be gone before this one
            // writes, or its lines would pass for this session's.
            Assert.False(File.Exists(Path.Combine(_dir, FileLogSink.RolledFileName)));
            // 30 lines of 33 bytes come to 990, so the 300-byte limit forces at least three rolls.
            for (int i = 0; i < 30; i++) sink.Write(LogLevel.Info, $"line {i:00}");
        }
        // 33 bytes a line with its time: the file never passes 300 bytes, the lines before the last roll are in the rolled file.
        string current = File.ReadAllText(LogPath), rolled = File.ReadAllText(Path.Combine(_dir, FileLogSink.RolledFileName));
        // Measured before the times are stripped, because the limit covers them too.
        Assert.True(Encoding.UTF8.GetByteCount(current) <= 300 && Encoding.UTF8.GetByteCount(rolled) <= 300);
        (current, rolled) = (FileLogSink.WithoutTimes(current), FileLogSink.WithoutTimes(rolled));
        Assert.StartsWith("(log rolled over at 300 bytes", current);
        Assert.EndsWith("line 29\n", current);
        Assert.Contains("line 28\n", rolled + current);
    }

    [Fact]
    public void Lines_wait_for_the_end_of_the_frame_in_order_but_a_warning_or_an_error_goes_through_at_once()
    {
        using var sink = new FileLogSink(LogPath);
        sink.Write(LogLevel.Info, "one");
        sink.Write(LogLevel.Info, "two");
        Assert.Equal("", ReadShared(LogPath));
        sink.Write(LogLevel.Error, "boom");
        // The error pushes out the waiting lines ahead of itself, which keeps the file in the
        // order of the calls.
        Assert.Equal("one\ntwo\n[Error] boom\n", ReadShared(LogPath));
        sink.Write(LogLevel.Info, "three");
        sink.Write(LogLevel.Warning, "hm");
        Assert.EndsWith("three\n[Warning] hm\n", ReadShared(LogPath));
        sink.Write(LogLevel.Info, "four");
        sink.Flush();
        Assert.EndsWith("hm\nfour\n", ReadShared(LogPath));
    }

    [Fact]
    public void A_frame_of_the_world_writes_its_lines_out_when_it_ends()
    {
        using var host = new HeadlessHost(1);
        using var sink = new FileLogSink(LogPath);
        host.Session.Log.Add(sink);
        host.Build(() => new GameObject("talker").AddComponent<Talker>());
        host.Step();
        // No Flush is called here: an Info line in the file shows that the end of the step flushed
        // the sink.
        Assert.Equal("frame 1\n", ReadShared(LogPath));
        // The sink is disposed before the host, being the later using, so it has to leave the
        // session's log first.
        host.Session.Log.Remove(sink);
    }

    private sealed class Talker : Component
    {
        protected internal override void Update() => Log.Info("frame " + Time.frameCount);
    }

    [Fact]
    public void Every_line_in_the_file_starts_with_its_wall_clock_time_in_utc()
    {
        var at = new DateTime(2027, 1, 3, 17, 5, 9, 42, DateTimeKind.Utc);
        // The clock reads the captured variable, so changing it moves the time of later lines. The
        // first two lines take 28 and 45 bytes; the third needs 86 more, which passes 120 and
        // causes the roll.
        using (var sink = new FileLogSink(LogPath, p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read, 0), TextWriter.Null, 120, () => at))
        {
            sink.Write(LogLevel.Info, "go");
            at = at.AddHours(7);
            sink.Write(LogLevel.Warning, "ünïcode");
            // Over the roll size: the note that starts the new file carries the time too.
            sink.Write(LogLevel.Info, new string('x', 60));
        }
        Assert.Equal("2027-01-03T17:05:09.042Z go\n2027-01-04T00:05:09.042Z [Warning] ünïcode\n",
            File.ReadAllText(Path.Combine(_dir, FileLogSink.RolledFileName)));
        Assert.StartsWith("2027-01-04T00:05:09.042Z (log rolled over", File.ReadAllText(LogPath));
        Assert.Equal("go\n[Warning] hm\n", FileLogSink.WithoutTimes("2027-01-03T17:05:09.042Z go\n2027-01-04T00:05:09.042Z [Warning] hm\n"));
    }

    private static string ReadShared(string path)
    {
        // The sink may still hold the file open for writing, so this reader must share write
        // access.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return FileLogSink.WithoutTimes(new StreamReader(fs).ReadToEnd());
    }
}
