/*
 * Checks that preference writes reach the disk in time, share flushes, and survive a disk that
 * refuses them. PrefsFlusherTests mostly drives a PrefsFlusher without its background work: the
 * tests count writes, advance ManualClock and call FlushIfDue themselves, then compare Written,
 * Durable and the number of flushes. One test there and all of PrefsWriteFailureTests go through a
 * real PreferenceStore in a sandbox folder, the latter refusing writes through BeforeWrite and
 * reopening the store to see what was saved.
 */
namespace Stiltway.Engine.Tests;

/// <summary>A clock that moves only when told.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks;
    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so Advance(0.5) adds 5,000 units; a part below one
    /// tick is cut off.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public void Advance(double ms) => Interlocked.Add(ref _ticks, (long)(ms * TimeSpan.TicksPerMillisecond));
}

/// <summary>The background flusher's promise, on a clock stepped by hand: every write on the disk within the deadline.</summary>
public sealed class PrefsFlusherTests
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Counts attempts; a test that passes its own flush has to raise it itself.
    /// </summary>
    private int _flushes;

    private PrefsFlusher Manual(Action? flush = null) => new(flush ?? (() => _flushes++), _clock, background: false);

    public static TheoryData<string, double[]> Streams => new()
    {
        // case, when each write comes (ms)
        { "one write", new[] { 0.0 } },
        { "a burst in one frame", new[] { 0.0, 0.0, 0.1, 0.2 } },
        { "a write every frame", Enumerable.Range(0, 30).Select(i => i * 16.7).ToArray() },
        { "a write every millisecond", Enumerable.Range(0, 300).Select(i => (double)i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Every_write_is_flushed_within_the_deadline_and_writes_share_flushes(string what, double[] writes)
    {
        using var flusher = Manual();
        var pending = new Queue<double>();
        int next = 0;
        double worst = 0;
        // now and the clock move together in half milliseconds, and the extra 200 ms leave time
        // for the last writes to fall due.
        for (double now = 0; now <= writes[^1] + 200; now += 0.5)
        {
            // A write between two steps is counted at the next one, 16.7 at 17.0, but is queued
            // with its own time, so the wait measured includes that 0.3 ms.
            while (next < writes.Length && writes[next] <= now)
            {
                flusher.Count();
                pending.Enqueue(writes[next++]);
            }
            // One flush covers every write counted so far, so it empties the whole queue.
            if (flusher.FlushIfDue())
                while (pending.Count > 0) worst = Math.Max(worst, now - pending.Dequeue());
            _clock.Advance(0.5);
        }

        Assert.Empty(pending);
        Assert.Equal(flusher.Written, flusher.Durable);
        Assert.True(worst <= PrefsFlusher.Deadline.TotalMilliseconds, $"{what}: a write waited {worst} ms");
        // Group commit: at most one flush per window, however many writes.
        double span = writes[^1] - writes[0];
        // One write spans 0 ms, which allows exactly one flush; each full window in the span
        // allows one more.
        Assert.InRange(_flushes, 1, (int)(span / PrefsFlusher.GroupWindow.TotalMilliseconds) + 1);
    }

    [Fact]
    public void Nothing_is_flushed_while_nothing_was_written()
    {
        using var flusher = Manual();
        _clock.Advance(1000);
        Assert.Null(flusher.DueIn());
        Assert.False(flusher.FlushIfDue());
        Assert.Equal(0, _flushes);
    }

    [Fact]
    public void A_failing_flush_is_reported_once_and_tried_again_with_the_next_write()
    {
        bool fail = true;
        var news = new List<string>();
        // Counted before the throw, so failed attempts are in the total too.
        using var flusher = Manual(() => { _flushes++; if (fail) throw new IOException("No space left on device"); });
        flusher.FaultChanged = e => news.Add(e?.Message ?? "recovered");

        for (int i = 0; i < 3; i++)
        {
            flusher.Count();
            _clock.Advance(PrefsFlusher.GroupWindow.TotalMilliseconds);
            // True means a flush was tried, not that it succeeded.
            Assert.True(flusher.FlushIfDue());
            // No retry loop against a failing disk: nothing is due until the next write.
            _clock.Advance(500);
            Assert.False(flusher.FlushIfDue());
        }
        Assert.Equal(3, _flushes);
        Assert.Equal(0, flusher.Durable);

        fail = false;
        flusher.Count();
        _clock.Advance(PrefsFlusher.GroupWindow.TotalMilliseconds);
        Assert.True(flusher.FlushIfDue());
        // The fourth flush makes the three earlier writes durable as well.
        Assert.Equal(4, flusher.Durable);
        Assert.Equal(new[] { "No space left on device", "recovered" }, news);
    }

    [Fact]
    public void Dispose_flushes_what_is_pending_at_once()
    {
        var flusher = Manual();
        flusher.Count();
        flusher.Dispose();
        // The clock has not moved, so this flush comes from Dispose alone.
        Assert.Equal(1, _flushes);
        Assert.Equal(1, flusher.Durable);
    }

    [Fact]
    public void The_stores_flusher_takes_every_write_to_the_disk_on_its_own()
    {
        using var box = new PrefsSandbox();
        using var store = new PreferenceStore(box.Dir);
        store.SetInt("gold", 1);
        store.SetInt("score", 100);
        Assert.True(store.WaitForDisk(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, store.Flusher!.Durable);
    }
}

/// <summary>A write the disk refuses (a full disk): the game goes on with its values and nothing is lost.</summary>
public sealed class PrefsWriteFailureTests : IDisposable
{
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("Journal")]
    [InlineData("Snapshot")]
    public void Failed_writes_keep_the_values_in_memory_say_so_once_and_are_saved_with_the_next_change(string mode)
    {
        var m = Enum.Parse<PrefsWriteMode>(mode);
        using (var store = new PreferenceStore(_box.Dir, m))
        {
            store.SetInt("gold", 5);
            bool full = true;
            // The hook reads full at each write, so clearing the flag below frees the disk without
            // replacing the hook.
            store.BeforeWrite = () => { if (full) throw new IOException("No space left on device"); };

            store.SetInt("gold", 6);
            store.SetString("note", "held");
            store.DeleteKey("gold");
            store.SetInt("gold", 7);
            Assert.Equal(7, store.GetInt("gold"));
            Assert.Equal("held", store.GetString("note"));
            // Four changes were refused in a row, yet one error is logged.
            var error = Assert.Single(_box.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("No space left on device", error.Message);

            full = false;
            // The first write that gets through must also carry the held changes: gold 7 and the
            // note are not set again before the reopen.
            store.SetInt("score", 1);
            Assert.Contains(_box.Log.Lines, l => l.Message.Contains("works again"));
        }
        Assert.Single(_box.Log.Lines, l => l.Level == LogLevel.Error);

        using var reopened = new PreferenceStore(_box.Dir, m);
        Assert.Equal((7, "held", 1), (reopened.GetInt("gold"), reopened.GetString("note"), reopened.GetInt("score")));
    }

    [Fact]
    public void A_disk_still_full_at_exit_is_logged_and_what_was_saved_before_stays()
    {
        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal))
        {
            store.SetInt("gold", 5);
            store.BeforeWrite = () => throw new IOException("No space left on device");
            store.SetInt("gold", 6);
        }
        // The hook still throws while the store closes, so the 6 cannot be saved and its loss has
        // to be reported.
        Assert.Contains(_box.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("lost"));
        using var reopened = new PreferenceStore(_box.Dir);
        Assert.Equal(5, reopened.GetInt("gold"));
    }
}
