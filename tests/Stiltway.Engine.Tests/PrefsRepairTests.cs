/*
 * Opens a PreferenceStore on files written by hand with bad, damaged, undeclared or unusable
 * content, then checks three things: what the store reads, what it logged, and what it left in the
 * directory. A test writes through the sandbox's paths, opens the store against the integer
 * Schema, and looks at the files once the values are read. A bad value or damaged file must leave
 * a copy of the untouched bytes beside the rewritten file, while a clean file leaves no copy and
 * no log line. Paths that cannot be opened as a store must fail with StoreUnavailableException
 * instead.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Stiltway.Engine.Tests;

/// <summary>Opening a store whose files hold bad values: each is repaired on its own, every good value kept.</summary>
public sealed class PrefsRepairTests : IDisposable
{
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The second argument is the value a key falls back to, and Min is the lowest value accepted.
    /// Having cur_stage fall back to 1 shows that a repair uses the declared default and not plain
    /// zero; muteMusic has no minimum, so its case here is one of wrong type.
    /// </summary>
    private static readonly PrefInt[] Schema =
    {
        new("gold", 0, Min: 0),
        new("cur_stage", 1, Min: 1),
        new("Highscore", 0, Min: 0),
        new("muteMusic", 0),
    };

    // The good values every case carries around its one bad value.
    private const string Good = "\"gold\":12,\"muteMusic\":1,\"note\":\"第3次\",\"ShopSave\":\"{\\\"tab_0\\\":2}\"";

    /// <summary>
    /// The except argument names the key a case has spoiled, so its good value is not expected
    /// back. Highscore and cur_stage need no exemption because Good does not hold them; pass an
    /// empty string to check all four values.
    /// </summary>
    private void AssertGoodValuesKept(PreferenceStore store, string except)
    {
        if (except != "gold") Assert.Equal(12, store.GetInt("gold"));
        if (except != "muteMusic") Assert.Equal(1, store.GetInt("muteMusic"));
        Assert.Equal("第3次", store.GetString("note"));
        Assert.Equal("{\"tab_0\":2}", store.GetString("ShopSave"));
    }

    public static TheoryData<string, string, string, int> BadValues => new()
    {
        // case, key, the bad JSON, what the key reads after the repair
        { "too large for 32 bits", "Highscore", "4294967296", 0 },
        { "a fraction", "Highscore", "1.5", 0 },
        { "a boolean", "Highscore", "true", 0 },
        { "null", "Highscore", "null", 0 },
        { "an object", "Highscore", "{\"a\":[1,2]}", 0 },
        { "an array", "muteMusic", "[1]", 0 },
        { "a string in a number's key", "gold", "\"abc\"", 0 },
        { "negative gold", "gold", "-5", 0 },
        { "stage 0", "cur_stage", "0", 1 },
        { "stage -5", "cur_stage", "-5", 1 },
        { "stage below int range", "cur_stage", "-2147483649", 1 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_becomes_its_default_with_one_line_and_the_file_kept(string what, string key, string bad, int became)
    {
        // For gold and muteMusic the key now appears twice, first with its good value and then
        // with the bad one. The later one counts: gold reads 0 after "abc", not the earlier 12.
        string text = "{" + Good + ",\"" + key + "\":" + bad + "}";
        File.WriteAllText(_box.PrefsFile, text);

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, ints: Schema))
        {
            // The fallback of -99 tells a repaired key from a missing one: a key that had merely
            // been dropped would read -99.
            Assert.True(became == store.GetInt(key, -99), what);
            AssertGoodValuesKept(store, except: key);
        }

        var line = Assert.Single(_box.Log.Lines, l => l.Message.Contains($"\"{key}\""));
        Assert.Equal(LogLevel.Warning, line.Level);
        // The bad texts above have at most 11 characters, so they are looked for whole; a longer
        // one would be matched by its first 20.
        Assert.Contains(bad.Length > 20 ? bad[..20] : bad, line.Message);
        Assert.Contains($"now {became}.", line.Message);
        string aside = Assert.Single(_box.SetAside());
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.DoesNotContain(_box.Log.Lines, l => l.Level == LogLevel.Error);

        // Repaired on disk too: the next start has nothing to say.
        _box.Log.Clear();
        // Opening in the other write mode shows that the repair is in the files and not tied to
        // the mode that made it.
        using var again = new PreferenceStore(_box.Dir, PrefsWriteMode.Snapshot, ints: Schema);
        Assert.Equal(became, again.GetInt(key, -99));
        Assert.Empty(_box.Log.Lines);
    }

    /// <summary>
    /// The third item is text the warning must contain. In the trailing bytes case the second
    /// object's gold of 1 must not replace the 12 read before it. In the last case 0xC3 opens a
    /// two-byte UTF-8 sequence that 0x28 cannot continue, so the damage lies in a key after the
    /// good values.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "a byte-order mark", Bytes("\uFEFF{" + Good + "}"), "byte-order mark" },
        { "trailing bytes", Bytes("{" + Good + "}\n{\"gold\":1}xyz"), "bytes follow the object" },
        { "half a file", Bytes("{" + Good + ",\"Highscore\":50,\"late\":\"cut her"), "does not parse" },
        { "a cut after a comma", Bytes("{" + Good + ","), "does not parse" },
        { "a later key not UTF-8", [.. Bytes("{" + Good + ",\""), 0xC3, 0x28, .. Bytes("\":1}")], "does not parse" },
    };

    /// <summary>
    /// GetBytes adds no byte-order mark itself, so a mark is present just where the string spells
    /// it out.
    /// </summary>
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_value_before_the_damage(string what, byte[] content, string said)
    {
        File.WriteAllBytes(_box.PrefsFile, content);

        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, ints: Schema))
            AssertGoodValuesKept(store, except: "");

        Assert.True(_box.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(_box.PrefsFile) && l.Message.Contains(said)), what);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(_box.SetAside())));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_box.PrefsFile)); // rewritten whole
        Assert.Equal(12, doc.RootElement.GetProperty("gold").GetInt32());
    }

    [Fact]
    public void Keys_the_game_does_not_declare_keep_what_can_be_kept()
    {
        // Objects and arrays survive as their JSON text, readable as strings. The values false and
        // 1e40 fit neither an int nor a string and are dropped.
        File.WriteAllText(_box.PrefsFile, "{\"doc\":{\"tab_0\":1},\"list\":[1,2],\"flag\":false,\"big\":1e40,\"n\":3}");
        using var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, ints: Schema);
        Assert.Equal("{\"tab_0\":1}", store.GetString("doc"));
        Assert.Equal("[1,2]", store.GetString("list"));
        Assert.False(store.HasKey("flag"));
        Assert.False(store.HasKey("big"));
        Assert.Equal(3, store.GetInt("n"));
        // The four lines are for doc, list, flag and big; n was already a good integer.
        Assert.Equal(4, _box.Log.Lines.Count(l => l.Message.StartsWith("Preferences: \"")));
    }

    [Fact]
    public void A_journal_record_of_the_wrong_kind_is_repaired_and_a_newer_record_wins_over_a_bad_file_value()
    {
        File.WriteAllText(_box.PrefsFile, "{\"gold\":true,\"Highscore\":7}");
        // Encode returns the record's length, so just the first n bytes are taken; the rest of the
        // buffer may hold leftovers.
        byte[] buffer = new byte[64];
        var journal = new List<byte>(PrefsJournal.Header.ToArray());
        int n = PrefsJournal.Encode(ref buffer, PrefRecordKind.Int, "gold", 40, null);
        journal.AddRange(buffer[..n]);
        n = PrefsJournal.Encode(ref buffer, PrefRecordKind.Text, "cur_stage", 0, "seven");
        journal.AddRange(buffer[..n]);
        File.WriteAllBytes(_box.JournalFile, journal.ToArray());

        using var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, ints: Schema);
        Assert.Equal((40, 1, 7), (store.GetInt("gold"), store.GetInt("cur_stage"), store.GetInt("Highscore")));
        // The journal's 40 replaces the file's true, so no bad gold value remains to report.
        Assert.DoesNotContain(_box.Log.Lines, l => l.Message.Contains("\"gold\""));
        Assert.Single(_box.Log.Lines, l => l.Message.Contains("\"cur_stage\" was \"seven\""));
    }

    [Fact]
    public void A_clean_file_is_neither_copied_nor_logged()
    {
        // Highscore is declared but absent here; a missing key must not count as damage.
        File.WriteAllText(_box.PrefsFile, "{" + Good + ",\"cur_stage\":3}");
        using (var store = new PreferenceStore(_box.Dir, PrefsWriteMode.Journal, ints: Schema)) AssertGoodValuesKept(store, "");
        Assert.Empty(_box.Log.Lines);
        Assert.Empty(_box.SetAside());
    }

    [Fact]
    public void A_caller_that_repairs_a_value_of_its_own_gets_the_files_as_they_were_kept_once()
    {
        File.WriteAllText(_box.PrefsFile, "{\"ShopSave\":\"[1,2]\"}");
        using var store = new PreferenceStore(_box.Dir);
        store.SetString("ShopSave", "{}");
        // The copy must hold the file as it was at opening, although SetString has already changed
        // the value. A second call returns the same path and makes no further copy.
        string? kept = store.KeepOriginal();
        Assert.Equal(kept, store.KeepOriginal());
        Assert.Equal("{\"ShopSave\":\"[1,2]\"}", File.ReadAllText(kept!));
        Assert.Single(_box.SetAside());
    }

    // ---- files the store cannot use at all ----

    public static TheoryData<string, string> UnusablePaths => new()
    {
        { "prefs.json", "directory" },
        { "prefs.journal", "directory" },
        { "prefs.json", "dangling link" },
        { "prefs.journal", "FIFO" },
        { "prefs.json", "FIFO" },
        { "prefs.json", "over 2 GB" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_store_file_that_cannot_be_used_is_refused_at_once_naming_it(string name, string kind)
    {
        string path = Path.Combine(_box.Dir, name);
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_box.Dir, "nowhere")); break;
            case "FIFO": Process.Start("mkfifo", path).WaitForExit(); break;
            case "over 2 GB":
                // The L suffix matters: 3 shifted left by 30 as an int would come out negative,
                // while as a long it is 3,221,225,472 bytes.
                using (var f = File.Create(path)) f.SetLength(3L << 30); // sparse
                break;
        }

        // Opening a FIFO for reading can block until a writer appears, so the store is opened on
        // another thread and given 20 seconds.
        var open = Task.Run(() => new PreferenceStore(_box.Dir, ints: Schema));
        Assert.True(Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))).Result == open, $"{kind}: opening hung");
        // WhenAny does not rethrow the open task's failure, so it is read from the task. A store
        // that opened would leave Exception null and fail here.
        var e = Assert.IsType<StoreUnavailableException>(open.Exception?.InnerException);
        Assert.Contains(path, e.Message);
        Assert.Contains(kind switch { "directory" => "directory", "dangling link" => "link to nothing", "FIFO" => "FIFO", _ => "bytes long" }, e.Reason);
    }
}
