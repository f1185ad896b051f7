/*
 * Checks which folders the game uses on each system and how files from the old single folder get
 * there. The folder rules are tested on strings alone, with a made-up environment and home. The
 * move tests work on disk: OldLayout writes the old files and returns their texts,
 * DataFolderMove.Run does the work and returns notes, and the files are then compared with those
 * texts. Linux moves files out of the old folder, while Windows and macOS copy it and leave it as
 * it was. Several tests start from a half-finished state or run the move twice.
 */
namespace Stiltway.Engine.Tests;

/// <summary>Where each system keeps the game's files, and the one-time move out of the one-folder layout.</summary>
public sealed class DataFoldersTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stiltway-folders").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Environment as "NAME=value;…"; the folders expected as data|config|state|cache, "-" for none.</summary>
    public static TheoryData<HostSystem, string, string?, string?, string> Rules => new()
    {
        { HostSystem.Linux, "", "/h", null, "/h/.local/share/stiltway|/h/.config/stiltway|/h/.local/state/stiltway|/h/.cache/stiltway" },
        { HostSystem.Linux, "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/k", "/h", null, "/d/stiltway|/c/stiltway|/s/stiltway|/k/stiltway" },
        // A relative XDG value is invalid and ignored.
        { HostSystem.Linux, "XDG_CACHE_HOME=rel;XDG_STATE_HOME=", "/h", null, "/h/.local/share/stiltway|/h/.config/stiltway|/h/.local/state/stiltway|/h/.cache/stiltway" },
        { HostSystem.Linux, "XDG_DATA_HOME=/d", null, null, "-" },
        { HostSystem.Linux, "STILTWAY_DATA_DIR=/e", null, null, "/e|/e|/e|/e/cache" },
        { HostSystem.Linux, "STILTWAY_DATA_DIR=/e", "/h", "/o", "/o|/o|/o|/o/cache" },
        { HostSystem.Windows, "LOCALAPPDATA=/w", "/h", null, "/w/Stiltway|/w/Stiltway|/w/Stiltway|/w/Stiltway/cache" },
        { HostSystem.Windows, "XDG_DATA_HOME=/d", "/h", null, "/h/AppData/Local/Stiltway|/h/AppData/Local/Stiltway|/h/AppData/Local/Stiltway|/h/AppData/Local/Stiltway/cache" },
        { HostSystem.MacOS, "XDG_DATA_HOME=/d", "/h", null, "/h/Library/Application Support/Stiltway|/h/Library/Application Support/Stiltway|/h/Library/Application Support/Stiltway|/h/Library/Caches/Stiltway" },
        { HostSystem.MacOS, "STILTWAY_DATA_DIR=/e", "/h", null, "/e|/e|/e|/e/cache" },
        { HostSystem.MacOS, "", null, null, "-" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_system_keeps_the_files_in_its_own_places(HostSystem system, string env, string? home, string? dataDir, string expected)
    {
        // Splits at the first "=" only, so "XDG_STATE_HOME=" becomes a variable that is set but
        // empty, and one that is not listed is looked up as null.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var f = DataDirectory.For(system, n => vars.GetValueOrDefault(n), home, dataDir);
        // No folders at all is written as "-", as when neither a home nor an override is known.
        // Backslashes are turned round so the expected strings also hold where the path separator
        // differs.
        Assert.Equal(expected, f == null ? "-" : string.Join('|', f.Data, f.Config, f.State, f.Cache).Replace('\\', '/'));
        // One folder is used exactly when it was asked for, by the variable or by the argument.
        // With both given the argument wins, as the row with /e and /o shows.
        if (f != null) Assert.Equal(vars.ContainsKey(DataDirectory.EnvironmentVariable) || dataDir != null, f.OneFolder);
    }

    /// <summary>
    /// Three lookups in one comparison: the data home if set, else the place under the home, else
    /// null.
    /// </summary>
    [Fact]
    public void The_old_folder_is_the_data_home_or_under_the_home() =>
        Assert.Equal(("/d/stiltway", "/h/.local/share/stiltway", (string?)null),
            (DataDirectory.OldFolder(n => n == "XDG_DATA_HOME" ? "/d" : null, "/h"), DataDirectory.OldFolder(_ => null, "/h"), DataDirectory.OldFolder(_ => null, null)));

    /// <summary>
    /// Four sibling folders, so a file that lands in the wrong one is noticed. RootOf relies on the
    /// data folder lying directly below the test's root.
    /// </summary>
    private DataFolders LinuxFolders() => new(Path.Combine(_root, "data"), Path.Combine(_root, "config"), Path.Combine(_root, "state"), Path.Combine(_root, "cache"), false);

    /// <summary>An old-layout data folder: the saves, a replay, the window's file, the logs and a cache with a subfolder.</summary>
    private static Dictionary<string, string> OldLayout(string data)
    {
        var files = new Dictionary<string, string>
        {
            ["prefs.json"] = "{\"gold\":{\"i\":41}}",
            ["prefs.journal"] = "journal",
            ["shop.json"] = "shop",
            ["replays/best-1.stwr"] = "replay",
            ["window.json"] = "{\"x\":3}",
            ["player.log"] = "now\n",
            ["player-prev.log"] = "before\n",
            ["cache/font.bin"] = "font",
            ["cache/mips/a.mip"] = "mip",
        };
        // The keys are paths relative to the data folder, and missing parents such as cache/mips
        // are made as needed. The texts all differ, so two files that changed places would be
        // caught.
        foreach (var (rel, text) in files)
        {
            string path = Path.Combine(data, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return files;
    }

    /// <summary>
    /// Works out where each old file belongs and requires its text there and no copy left behind.
    /// The window's file goes to the config folder and the logs to the state folder. Cache files
    /// lose their prefix, so cache/mips/a.mip ends as mips/a.mip in the cache folder. The rest stay
    /// in the data folder.
    /// </summary>
    private static void AssertMoved(DataFolders f, Dictionary<string, string> files)
    {
        foreach (var (rel, text) in files)
        {
            string to = rel switch
            {
                "window.json" => Path.Combine(f.Config, rel),
                "player.log" or "player-prev.log" => Path.Combine(f.State, rel),
                _ when rel.StartsWith("cache/", StringComparison.Ordinal) => Path.Combine(f.Cache, rel["cache/".Length..]),
                _ => Path.Combine(f.Data, rel),
            };
            Assert.Equal(text, File.ReadAllText(to));
            // For a file that stays, the old and the new path are the same, so its absence is
            // checked only for those that move.
            if (to != Path.Combine(f.Data, rel)) Assert.False(File.Exists(Path.Combine(f.Data, rel)), rel);
        }
        // The old cache folder itself must go too, not just the files in it.
        Assert.False(Directory.Exists(Path.Combine(f.Data, "cache")));
        // A copy is written under a name ending in .moving until it is complete. The search starts
        // at the root to cover all four folders, so a leftover in any of them fails the test.
        Assert.Empty(Directory.EnumerateFiles(RootOf(f), "*.moving", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The common parent of the four folders that LinuxFolders makes.
    /// </summary>
    private static string RootOf(DataFolders f) => Path.GetDirectoryName(f.Data)!;

    /// <summary>
    /// The states a kill can leave a move in: before it, with a half-made copy beside the destination, with the copy
    /// renamed but the original not yet deleted. Each start finishes the move with every value kept.
    /// </summary>
    [Theory]
    [InlineData("fresh")]
    [InlineData("half-copied")]
    [InlineData("renamed-not-deleted")]
    public void On_linux_the_window_file_the_logs_and_the_cache_move_once_and_a_move_cut_short_finishes(string state)
    {
        var f = LinuxFolders();
        var files = OldLayout(f.Data);
        // "fresh" matches no branch and starts from the plain old layout.
        switch (state)
        {
            case "half-copied":
                Directory.CreateDirectory(f.Config);
                // Holds only the start of the real text, as a copy cut short would. The move must
                // not take it for a finished file, and AssertMoved checks that it is gone.
                File.WriteAllText(Path.Combine(f.Config, "window.json.moving"), "{\"x");
                Directory.CreateDirectory(Path.Combine(f.Cache, "mips"));
                File.WriteAllText(Path.Combine(f.Cache, "mips", "a.mip.moving"), "m");
                break;
            case "renamed-not-deleted":
                Directory.CreateDirectory(f.State);
                // The destination is already complete with the same bytes, so all that remains is
                // to delete the original.
                File.Copy(Path.Combine(f.Data, "player.log"), Path.Combine(f.State, "player.log"));
                Directory.CreateDirectory(f.Config);
                File.Copy(Path.Combine(f.Data, "window.json"), Path.Combine(f.Config, "window.json"));
                break;
        }
        // The old folder is also the new data folder here, so only the files that belong elsewhere
        // have to move.
        var notes = DataFolderMove.Run(f, f.Data, HostSystem.Linux);
        Assert.Contains(notes, n => n.StartsWith("Folders: moved", StringComparison.Ordinal));
        AssertMoved(f, files);
        // Run again: nothing is left to do.
        Assert.Empty(DataFolderMove.Run(f, f.Data, HostSystem.Linux));
        AssertMoved(f, files);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    public void An_old_window_file_that_is_no_regular_file_stays_where_it_is_with_one_note(string kind)
    {
        var f = LinuxFolders();
        OldLayout(f.Data);
        string window = Path.Combine(f.Data, "window.json");
        // The ordinary file has to go first, since neither a link nor a FIFO can be made under a
        // name in use.
        File.Delete(window);
        // Reading /dev/zero never reaches an end, and opening a FIFO waits for a writer that never
        // comes. The move must therefore recognise such a file before it copies, or this test
        // would hang.
        if (kind == "device") File.CreateSymbolicLink(window, "/dev/zero");
        else DataDirectoryFaultTests.MakeFifo(window);
        var notes = DataFolderMove.Run(f, f.Data, HostSystem.Linux);
        Assert.Single(notes, n => n.Contains($"cannot move {window}", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(f.Config, "window.json")));
        // One file that cannot be moved does not hold up the others: the log has still reached its
        // new folder.
        Assert.Equal("now\n", File.ReadAllText(Path.Combine(f.State, "player.log")));
    }

    [Fact]
    public void A_destination_holding_other_bytes_keeps_both_files()
    {
        var f = LinuxFolders();
        OldLayout(f.Data);
        Directory.CreateDirectory(f.Config);
        // Differs from the old file (9 against 3). Unlike a destination with the same bytes, this
        // one does not allow the original to be deleted, since one of the two values would be
        // lost.
        File.WriteAllText(Path.Combine(f.Config, "window.json"), "{\"x\":9}");
        var notes = DataFolderMove.Run(f, f.Data, HostSystem.Linux);
        Assert.Contains(notes, n => n.Contains("is kept where it is", StringComparison.Ordinal));
        Assert.Equal("{\"x\":9}", File.ReadAllText(Path.Combine(f.Config, "window.json")));
        Assert.Equal("{\"x\":3}", File.ReadAllText(Path.Combine(f.Data, "window.json")));
    }

    [Fact]
    public void One_folder_moves_nothing()
    {
        string dir = Path.Combine(_root, "one");
        var files = OldLayout(dir);
        // Source and destination are the same folder, so the logs, the window's file and the cache
        // all stay put and no note is returned.
        Assert.Empty(DataFolderMove.Run(DataFolders.Under(dir), dir, HostSystem.Linux));
        foreach (var (rel, text) in files) Assert.Equal(text, File.ReadAllText(Path.Combine(dir, rel)));
    }

    [Theory]
    [InlineData(HostSystem.Windows)]
    [InlineData(HostSystem.MacOS)]
    public void Elsewhere_the_old_folder_is_copied_once_and_left_in_place(HostSystem system)
    {
        string old = Path.Combine(_root, "old");
        var files = OldLayout(old);
        // The lock belongs to the folder it lies in, so it must not turn up in the new one, as
        // checked below.
        File.WriteAllText(Path.Combine(old, DataDirLock.FileName), "");
        string app = Path.Combine(_root, "app");
        // On Windows the cache lies inside the app folder and on macOS apart from it; data, config
        // and state share one folder on both.
        var f = new DataFolders(app, app, app, system == HostSystem.Windows ? Path.Combine(app, "cache") : Path.Combine(_root, "caches"), false);
        // A kill during the first copy: some files are there, the store is not (it is copied last).
        Directory.CreateDirectory(app);
        File.WriteAllText(Path.Combine(app, "shop.json"), "shop");
        // An unfinished copy with the wrong text. The real player.log must still arrive whole,
        // which the loop below checks.
        File.WriteAllText(Path.Combine(app, "player.log.moving"), "no");

        // Files are already in the new folder, yet the copy goes ahead: the missing prefs.json
        // marks it as unfinished. That is why the store has to be copied last.
        Assert.Contains(DataFolderMove.Run(f, old, system), n => n.StartsWith("Folders: copied", StringComparison.Ordinal));
        foreach (var (rel, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(old, rel)));
            // Everything but the cache must be in the new folder. The cache is left out of the
            // copy, so for those paths the file must be absent.
            Assert.Equal(!rel.StartsWith("cache/", StringComparison.Ordinal), File.Exists(Path.Combine(app, rel)));
            if (File.Exists(Path.Combine(app, rel))) Assert.Equal(text, File.ReadAllText(Path.Combine(app, rel)));
        }
        Assert.False(File.Exists(Path.Combine(app, DataDirLock.FileName)));

        // Once: with the saves in the new folder, later changes to the old one are not copied over them.
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
        // An empty list of notes means nothing was done: prefs.json is in the new folder, so the
        // copy counts as complete.
        Assert.Empty(DataFolderMove.Run(f, old, system));
        Assert.Equal(files["prefs.json"], File.ReadAllText(Path.Combine(app, "prefs.json")));
    }
}
