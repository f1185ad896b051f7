/*
 * Checks that preferences written through PreferenceStore come back after a reopen in both write
 * modes, and that torn, damaged, foreign or leftover files are recovered from. PrefsSandbox gives
 * a test its own directory and captures the log, so a typical test writes files or values,
 * disposes the store, inspects the disk and log, and reopens. The journal tests build raw record
 * bytes with PrefsJournal and cut or alter them at computed offsets. Later tests cover misuse, the
 * static Prefs front and how DataDirectory picks a location.
 */
using System.Text;
using System.Text.Json;

namespace Stiltway.Engine.Tests;

/// <summary>A fresh directory under the temp folder and a log capture, both removed afterwards.</summary>
internal sealed class PrefsSandbox : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run side by side, or after an interrupted run, out of one
    /// another's files.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "stiltway-prefs-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureLogSink Log = new();
    public readonly HeadlessHost Host = new();

    public PrefsSandbox()
    {
        Directory.CreateDirectory(Dir);
        // Engine.Log must be written in full because plain Log is this class's capture field. The
        // sink stays registered until Dispose removes it, so a sandbox that is not disposed would
        // go on collecting lines.
        Engine.Log.AddSink(Log);
    }

    public string PrefsFile => Path.Combine(Dir, PreferenceStore.FileName);
    public string JournalFile => Path.Combine(Dir, PreferenceStore.JournalFileName);
    /// <summary>
    /// Matches copies of the preferences file and of the journal alike, so Assert.Single on the
    /// result also shows that the other file was not copied.
    /// </summary>
    public string[] SetAside() => Directory.GetFiles(Dir, "*.corrupt-*");

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        // A directory that cannot be deleted because of an IOException is left behind so that
        // cleanup does not fail a test; other exceptions still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so theory rows do not see one
    /// another's files.
    /// </summary>
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    // Write modes are internal, so theories name them.
    public static TheoryData<string, string> ModePairs => new()
    {
        { "Journal", "Journal" },
        { "Snapshot", "Snapshot" },
        { "Journal", "Snapshot" },
        { "Snapshot", "Journal" },
    };

    public static TheoryData<string> Modes => new() { "Journal", "Snapshot" };

    /// <summary>
    /// Enum.Parse throws on an unknown name, so a misspelt mode in the theory data fails its test.
    /// </summary>
    private static PrefsWriteMode M(string name) => Enum.Parse<PrefsWriteMode>(name);

    /// <summary>
    /// Strings that strain JSON escaping and text encoding: an empty one, JSON inside a string,
    /// quotes and control characters, an embedded NUL, characters outside ASCII, surrogate pairs
    /// and one of 5000 characters.
    /// </summary>
    private static readonly string[] OddStrings =
    {
        "",
        "{\"tab0\":3,\"items\":[1,2]}",
        "quote \" backslash \\ slash / tab \t",
        "line one\nline two\r\nthree\0after NUL",
        "第一关 通关了！",
        "emoji 🚗🏁 and combining é",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(ModePairs))]
    public void Values_survive_a_reopen_in_either_mode(string writeMode, string readMode)
    {
        using (var store = new PreferenceStore(_box.Dir, M(writeMode)))
        {
            store.SetInt("gold", 1);
            // Writing gold twice checks that the later value wins after a reopen. The same goes
            // for kind, which changes from an int to a string, and for gone, which is set and then
            // deleted.
            store.SetInt("gold", 250);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < OddStrings.Length; i++) store.SetString("s" + i, OddStrings[i]);
            store.SetString("键 \"with\" quotes\n", "中文键");
            store.SetInt("kind", 7);
            store.SetString("kind", "now a string");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        // With mixed pairs the reader opens what the other mode left behind, so both modes must
        // understand the same directory.
        using var reopened = new PreferenceStore(_box.Dir, M(readMode));
        Assert.Equal(250, reopened.GetInt("gold"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        for (int i = 0; i < OddStrings.Length; i++) Assert.Equal(OddStrings[i], reopened.GetString("s" + i, "missing"));
        Assert.Equal("中文键", reopened.GetString("键 \"with\" quotes\n"));
        Assert.Equal("now a string", reopened.GetString("kind"));
        Assert.Equal(-1, reopened.GetInt("kind", -1)); // a key holds one kind
        Assert.False(reopened.HasKey("gone"));
        Assert.Empty(_box.Log.Lines);
    }

    [Fact]
    public void Missing_keys_and_other_kinds_give_the_default()
    {
        using var store = new PreferenceStore(_box.Dir);
        store.SetString("text", "5");
        store.SetInt("number", 5);
        Assert.Equal(1, store.GetInt("cur_stage", 1));
        // The string "5" is not converted to a number, nor the number 5 to text: a key of the
        // other kind reads as the default, although HasKey still finds it.
        Assert.Equal(0, store.GetInt("text"));
        Assert.Equal("", store.GetString("number"));
        Assert.Equal("dflt", store.GetString("nothing", "dflt"));
        Assert.False(store.HasKey("nothing"));
        Assert.True(store.HasKey("text"));
        store.DeleteKey("nothing"); // nothing to delete is not an error
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Writing_the_stored_value_touches_no_disk_and_allocates_nothing(string mode)
    {
        string sameText = new StringBuilder("{\"a\":").Append("1}").ToString(); // equal, not the same instance
        PreferenceStore store = null!;
        string before = "";
        // The outer delegate prepares a store and returns the action to be measured. It disposes
        // any store from an earlier round first, since a directory cannot hold two open journal
        // stores. The captured variables let the asserts below see the last round.
        Assert.Equal(0, Allocations.Least(() =>
        {
            store?.Dispose();
            store = new PreferenceStore(_box.Dir, M(mode));
            store.SetInt("wuxian", 0);
            store.SetString("ShopSave", "{\"a\":1}");
            store.SetInt("wuxian", 0); // warm up the unchanged paths
            store.SetString("ShopSave", sameText);
            store.Save();
            // Taken after Save, so that writes from the setup are not mistaken for writes by the
            // measured loop.
            before = DiskState();
            return () =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    store.SetInt("wuxian", 0);
                    store.SetString("ShopSave", sameText);
                    store.Save();
                }
            };
        }));
        using var _ = store;
        Assert.Equal(before, DiskState());

        // There is no Save in between, so SetInt itself must have reached the disk when it
        // returns. In Snapshot mode 0 and 1 are equally long, so the write time has to show the
        // change.
        store.SetInt("wuxian", 1); // and a change does reach the disk
        Assert.NotEqual(before, DiskState());
    }

    /// <summary>
    /// Describes both files by existence, length and last write time, so a rewrite with identical
    /// content can still show up as a change.
    /// </summary>
    private string DiskState()
    {
        var sb = new StringBuilder();
        foreach (string path in new[] { _box.PrefsFile, _box.JournalFile })
        {
            var info = new FileInfo(path);
            sb.Append(path).Append(info.Exists ? $" {info.Length} {info.LastWriteTimeUtc.Ticks}" : " absent").Append('\n');
        }
        return sb.ToString();
    }

    // Files with no object to take values from; a file with values in it is repaired instead (PrefsRepairTests).
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "garbage {\"gold\": 12}"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "an array", "[1, 2]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_without_an_object_is_set_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(_box.PrefsFile, content);

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Snapshot))
        {
            // The "not JSON" case does contain a gold entry, but text outside a top-level object
            // must not be searched for values.
            Assert.False(store.HasKey("gold"), what);
            store.SetInt("gold", 3);
        }

        string aside = Assert.Single(_box.SetAside());
        Assert.StartsWith(_box.PrefsFile + ".corrupt-", aside);
        Assert.Equal(content, File.ReadAllBytes(aside)); // nothing of it is lost
        // Losing the whole file is reported as an error, and the message names both the bad file
        // and its copy so that a user can find them.
        var error = Assert.Single(_box.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(_box.PrefsFile, error.Message);
        Assert.Contains(aside, error.Message);

        using var reopened = new PreferenceStore(_box.Dir);
        Assert.Equal(3, reopened.GetInt("gold"));
    }

    [Fact]
    public void A_second_corrupt_file_gets_its_own_name()
    {
        for (int i = 0; i < 2; i++)
        {
            // The two opens follow closely on each other, so the copies' names must differ even
            // when made almost at the same moment; otherwise the first copy would be overwritten
            // or the second refused.
            File.WriteAllText(_box.PrefsFile, "garbage " + i);
            new PreferenceStore(_box.Dir, PrefsWriteMode.Snapshot).Dispose();
        }
        Assert.Equal(2, _box.SetAside().Length);
    }

    // ---- the journal ----

    private static byte[] Journal(params (string Key, int Value)[] records)
    {
        // Records follow the header in argument order, and that order matters: when a key occurs
        // twice, the later record wins on replay.
        var bytes = new List<byte>(PrefsJournal.Header.ToArray());
        // An int record with a one-letter key takes 18 bytes, more than these 16, so Encode has to
        // put a larger array into buffer through the ref parameter. That is why buffer is read
        // again after the call.
        byte[] buffer = new byte[16];
        foreach (var (key, value) in records)
        {
            int n = PrefsJournal.Encode(ref buffer, PrefRecordKind.Int, key, value, null);
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The sum is 18 bytes. Offsets built from it hold just for one-byte keys; a longer key makes a
    /// longer record.
    /// </summary>
    private const int IntRecordLength = 8 + 1 + 4 + 1 + 4; // for a one-letter key

    [Fact]
    public void A_torn_last_record_is_dropped_and_later_writes_follow_the_whole_ones()
    {
        byte[] journal = Journal(("a", 1), ("b", 2), ("a", 3));
        // Leaves 15 of the last record's 18 bytes. That record would have set a to 3, so a must
        // fall back to the 1 from the first record.
        File.WriteAllBytes(_box.JournalFile, journal.AsSpan(0, journal.Length - 3).ToArray());

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal))
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.Equal(2, store.GetInt("b"));
            // Written after the torn tail was found. If the leftover bytes stayed in front of this
            // record, the reopen below could not reach c.
            store.SetInt("c", 4);
        }
        // A torn tail is an expected result of an interrupted write, hence a warning and no copy
        // set aside, unlike damage in the middle.
        Assert.Contains(_box.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(_box.JournalFile));
        Assert.DoesNotContain(_box.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(_box.SetAside());

        using var reopened = new PreferenceStore(_box.Dir);
        Assert.Equal((1, 2, 4), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("c")));
    }

    [Fact]
    public void Zeros_after_the_last_record_count_as_an_unfinished_append()
    {
        // The 64 zero bytes are longer than three whole records, so this tail is not merely a
        // record cut short, yet it must be treated as mildly.
        byte[] journal = Journal(("a", 1), ("b", 2));
        File.WriteAllBytes(_box.JournalFile, journal.Concat(new byte[64]).ToArray());

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal))
            Assert.Equal((1, 2), (store.GetInt("a"), store.GetInt("b")));
        Assert.DoesNotContain(_box.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(_box.SetAside());
    }

    /// <summary>
    /// The first offset is byte 5 of the second record, so a survives. The second is byte 13 of the
    /// first record, its key after 8 + 1 + 4 bytes, so nothing survives. The kept argument is the
    /// number of records expected to remain.
    /// </summary>
    [Theory]
    [InlineData("checksum of the middle record", PrefsJournal.HeaderLength + IntRecordLength + 5, 1)]
    [InlineData("key of the first record", PrefsJournal.HeaderLength + 13, 0)]
    public void A_damaged_record_keeps_the_ones_before_it_and_copies_the_journal_aside(string what, int offset, int kept)
    {
        byte[] journal = Journal(("a", 1), ("b", 2), ("c", 3));
        // An XOR with a nonzero value changes the byte whatever it held, so the damage is certain.
        journal[offset] ^= 0x5A;
        File.WriteAllBytes(_box.JournalFile, journal);

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal))
        {
            Assert.Equal(kept >= 1, store.HasKey("a"));
            Assert.False(store.HasKey("b"), what);
            // The bytes of c are intact, but reading stops at the first damaged record; the full
            // journal remains available in the copy.
            Assert.False(store.HasKey("c"), what);
        }
        string aside = Assert.Single(_box.SetAside());
        Assert.Equal(journal, File.ReadAllBytes(aside));
        Assert.Contains(_box.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(_box.JournalFile) && l.Message.Contains(aside));
    }

    [Fact]
    public void A_journal_with_a_foreign_header_is_set_aside()
    {
        File.WriteAllText(_box.PrefsFile, "{\"gold\":5}");
        File.WriteAllText(_box.JournalFile, "this is not a journal at all");

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal))
        {
            // The bad journal must not cost the values in the preferences file, and the store must
            // still accept and keep new writes.
            Assert.Equal(5, store.GetInt("gold"));
            store.SetInt("gold", 6);
        }
        Assert.Single(_box.SetAside());
        Assert.Contains(_box.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(_box.JournalFile));
        using var reopened = new PreferenceStore(_box.Dir);
        Assert.Equal(6, reopened.GetInt("gold"));
    }

    [Fact]
    public void A_journal_cut_inside_its_header_is_started_again()
    {
        // Three bytes that match the header's start look like a journal whose creation was
        // interrupted. No record can be lost there, so nothing is logged, in contrast to a foreign
        // header.
        File.WriteAllBytes(_box.JournalFile, PrefsJournal.Header[..3].ToArray());
        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal)) store.SetInt("a", 1);
        Assert.Empty(_box.Log.Lines);
        using var reopened = new PreferenceStore(_box.Dir);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void The_journal_is_folded_into_the_file_when_it_grows_and_on_dispose()
    {
        const int compactBytes = 512;
        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, compactBytes))
        {
            for (int i = 1; i <= 500; i++)
            {
                store.SetInt("score", i);
                if (i % 7 == 0) store.SetString("note", "第" + i);
                // Pauses at 100, 200 and so on. By then a hundred score records of 22 bytes each,
                // 2200 in all, have passed the 512-byte threshold.
                if (i % 100 != 0) continue;
                // The flusher folds once the journal has grown past the threshold and the writes pause.
                Assert.True(store.WaitForDisk(TimeSpan.FromSeconds(10)));
                Assert.True(File.Exists(_box.PrefsFile));
                // A journal of header length holds no records, so all values must now be in the
                // preferences file.
                Assert.Equal(PrefsJournal.HeaderLength, new FileInfo(_box.JournalFile).Length);
            }
        }

        Assert.Equal(PrefsJournal.HeaderLength, new FileInfo(_box.JournalFile).Length);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_box.PrefsFile));
        Assert.Equal(500, doc.RootElement.GetProperty("score").GetInt32());
        // 497 is 7 times 71, the last multiple of 7 up to 500.
        Assert.Equal("第497", doc.RootElement.GetProperty("note").GetString());
        Assert.Empty(Directory.GetFiles(_box.Dir, "*.tmp"));
    }

    [Fact]
    public void A_snapshot_store_folds_a_journal_left_behind_and_removes_it()
    {
        File.WriteAllText(_box.PrefsFile, "{\"a\":1,\"b\":1}");
        // The key b is in both files, and the journal's 2 must win over the file's 1, because the
        // journal holds the newer writes.
        File.WriteAllBytes(_box.JournalFile, Journal(("b", 2), ("c", 3)));

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Snapshot))
            Assert.Equal((1, 2, 3), (store.GetInt("a"), store.GetInt("b"), store.GetInt("c")));

        Assert.False(File.Exists(_box.JournalFile));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_box.PrefsFile));
        Assert.Equal(3, doc.RootElement.GetProperty("c").GetInt32());
    }

    [Fact]
    public void A_stale_temporary_file_is_ignored_and_removed()
    {
        File.WriteAllText(_box.PrefsFile, "{\"gold\":9}");
        File.WriteAllText(_box.PrefsFile + ".tmp", "{\"gold\":"); // a replace killed before its rename
        using var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Snapshot);
        Assert.Equal(9, store.GetInt("gold"));
        Assert.False(File.Exists(_box.PrefsFile + ".tmp"));
        Assert.Empty(_box.Log.Lines);
    }

    // ---- misuse ----

    [Theory]
    [MemberData(nameof(Modes))]
    public void Text_that_is_not_valid_unicode_is_refused_and_nothing_changes(string mode)
    {
        using var store = new PreferenceStore(_box.Dir, M(mode));
        store.SetString("s", "kept");
        // A high surrogate without its partner has no UTF-8 form. The next line tries a lone low
        // surrogate as a key.
        Assert.Throws<ArgumentException>(() => store.SetString("s", "half a pair \ud83d"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));
        Assert.Equal("kept", store.GetString("s"));
        Assert.False(store.HasKey("\udc00"));
    }

    [Fact]
    public void A_directory_holds_one_open_journal_store()
    {
        using var first = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal);
        // The first store is still open here. The message must name the journal, the file both
        // stores want.
        var e = Assert.Throws<IOException>(() => new PreferenceStore(_box.Dir, PrefsWriteMode.Journal));
        Assert.Contains(_box.JournalFile, e.Message);
    }

    [Fact]
    public void A_disposed_store_refuses_calls()
    {
        var store = new PreferenceStore(_box.Dir);
        store.Dispose();
        // The repeated call is deliberate: disposing twice must do nothing the second time.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    [Fact]
    public void Prefs_forwards_to_the_current_store_and_says_when_there_is_none()
    {
        // Prefs.Current is static and outlives this test, so the old value is put back in the
        // finally block even when an assert fails.
        PreferenceStore? saved = Prefs.Current;
        try
        {
            Prefs.Current = null;
            var e = Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("gold"));
            Assert.Contains("Prefs", e.Message);
            Assert.Throws<InvalidOperationException>(() => Prefs.SetString("a", "b"));
            Assert.Throws<InvalidOperationException>(Prefs.Save);

            using var store = new PreferenceStore(_box.Dir);
            Prefs.Current = store;
            Prefs.SetInt("gold", 4);
            Prefs.SetString("ShopSave", "{}");
            Prefs.DeleteKey("ShopSave");
            Prefs.Save();
            Assert.Equal(4, store.GetInt("gold"));
            Assert.Equal(4, Prefs.GetInt("gold"));
            Assert.False(Prefs.HasKey("ShopSave"));
            Assert.Equal("x", Prefs.GetString("ShopSave", "x"));
        }
        finally
        {
            Prefs.Current = saved;
        }
    }
}

public sealed class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// Environment variables belong to the whole process, so the constructor records these three
    /// and Dispose restores them. A recorded null means the variable was unset, and setting null
    /// removes it again.
    /// </summary>
    private static readonly string[] Variables = { DataDirectory.EnvironmentVariable, "XDG_DATA_HOME", "HOME" };
    private readonly Dictionary<string, string?> _saved = new();
    private readonly PrefsSandbox _box = new();

    public DataDirectoryTests()
    {
        foreach (string v in Variables) _saved[v] = Environment.GetEnvironmentVariable(v);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
        _box.Dispose();
    }

    /// <summary>
    /// The order is override, the engine's own variable, XDG_DATA_HOME, then HOME, with null or
    /// empty entries passed over. The first two are used as given, while the XDG and home locations
    /// get a stiltway folder beneath them.
    /// </summary>
    [Theory]
    [InlineData("override", "env", "xdg", "override")]
    [InlineData(null, "env", "xdg", "env")]
    [InlineData("", "env", "xdg", "env")]
    [InlineData(null, null, "xdg", "xdg/stiltway")]
    [InlineData(null, null, null, "home/.local/share/stiltway")]
    [InlineData(null, "", "relative/xdg", "home/.local/share/stiltway")] // a relative XDG value is ignored
    public void Resolve_picks_the_first_location_given_and_creates_it(string? overrideDir, string? env, string? xdg, string expected)
    {
        // Places a name inside the sandbox but passes null, empty and relative values through
        // unchanged, because those are the inputs under test.
        string Under(string? p) => p == null || p.Length == 0 || p.StartsWith("relative") ? p! : Path.Combine(_box.Dir, p);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, Under(env));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Under(xdg));
        Environment.SetEnvironmentVariable("HOME", Path.Combine(_box.Dir, "home"));

        string dir = DataDirectory.Resolve(Under(overrideDir));

        Assert.Equal(Path.Combine(_box.Dir, expected), dir);
        Assert.True(Directory.Exists(dir));
    }
}
