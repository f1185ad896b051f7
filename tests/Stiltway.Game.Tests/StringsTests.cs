/*
 * Covers the texts at three levels: the language tables in the resource folder are read and parsed
 * directly, damaged or partial ones are written to a temporary assets folder and loaded through
 * Strings.Use, and whole games are driven to see captions change on screen. Strings.Language,
 * Resources.AssetsRoot and MainUI.Instance are static, so the tests that load a table or look at a
 * screen first create a host or fixture and read these members only afterwards. A second fixture
 * on the first one's data directory plays the part of the next launch.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>The string tables: complete in every language, a bad one is English with one line, the choice is kept.</summary>
public sealed class StringsTests
{
    private static string TablePath(string code) => Path.Combine(ResourceStore.DefaultRoot(), "strings", code + ".json");

    [Fact]
    public void Every_language_has_exactly_the_keys_English_has_each_with_a_text()
    {
        // Names holds one display name per code, so the two arrays must grow together. Only the
        // lengths are compared here, not the order.
        Assert.Equal(Strings.Languages.Length, Strings.Names.Length);
        var english = Read("en");
        var problems = new List<string>();
        // English goes through the loop too: its key differences are empty, but a blank English
        // text is still reported.
        foreach (var code in Strings.Languages)
        {
            var table = Read(code);
            // The difference is taken both ways, since one direction alone would let a surplus key
            // pass. Problems are gathered, so one failing run names them all.
            problems.AddRange(english.Keys.Except(table.Keys).Select(k => $"{code} lacks {k}"));
            problems.AddRange(table.Keys.Except(english.Keys).Select(k => $"{code} has {k}, which English lacks"));
            problems.AddRange(table.Where(p => p.Value.Trim().Length == 0).Select(p => $"{code} has no text for {p.Key}"));
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    private static Dictionary<string, string> Read(string code)
    {
        Assert.True(File.Exists(TablePath(code)), $"no table for {code}");
        // Parse returns null when it accepts a table and something else when it does not, which is
        // what allows the null-forgiving return below.
        Assert.Null(Strings.Parse(JsonNode.Parse(File.ReadAllText(TablePath(code))), out var table));
        return table!;
    }

    /// <summary>The file's text (null: no file) and what the log line says of it.</summary>
    public static TheoryData<string?, string> BadTables => new()
    {
        { null, "is missing" },
        { "{\"stage\": \"LEVEL\",", "does not parse" },
        { "[\"LEVEL\"]", "is not an object of texts" },
        { "{\"stage\": 3}", "has a value for \"stage\" that is not a text" },
        { "{\"stage\": {\"text\": \"LEVEL\"}}", "has a value for \"stage\" that is not a text" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_missing_or_damaged_table_reads_as_English_with_one_line(string? text, string problem)
    {
        var assets = Directory.CreateTempSubdirectory("stiltway-strings").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = new HeadlessHost();
            var log = new CaptureLogSink();
            Stiltway.Engine.Log.AddSink(log);
            Resources.AssetsRoot = assets;
            Directory.CreateDirectory(Path.Combine(assets, "strings"));
            // For the null case the folder exists and only de.json is absent.
            if (text != null) File.WriteAllText(Path.Combine(assets, "strings", "de.json"), text);

            Strings.Use("de");
            // The cut-off file does contain "LEVEL" for "stage", so getting "STAGE" shows that
            // nothing is salvaged from a damaged table.
            Assert.Equal(("STAGE", "SCORE"), (Strings.Get("stage"), Strings.Get("score")));
            // Two texts were looked up by now, so a single line means the warning is not repeated
            // for each lookup.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("de.json " + problem, line.Message);
            Assert.EndsWith("the texts are English.", line.Message);
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void A_table_lacking_a_key_gives_English_for_that_key_alone()
    {
        var assets = Directory.CreateTempSubdirectory("stiltway-strings").FullName;
        try
        {
            using var host = new HeadlessHost();
            var log = new CaptureLogSink();
            Stiltway.Engine.Log.AddSink(log);
            Resources.AssetsRoot = assets;
            Directory.CreateDirectory(Path.Combine(assets, "strings"));
            File.WriteAllText(Path.Combine(assets, "strings", "fr.json"), "{\"stage\": \"NIVEAU\"}");

            Strings.Use("fr");
            // The lookup falls through in order: the table's own text, the English text, and for a
            // key that English lacks as well, the key itself.
            Assert.Equal(("fr", "NIVEAU", "SCORE", "no.such.key"), (Strings.Language, Strings.Get("stage"), Strings.Get("score"), Strings.Get("no.such.key")));
            Assert.Empty(log.Lines);
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// A variable that is set decides even when it leads to no table: POSIX with culture de-DE
    /// gives "en", not "de". The culture counts only when all three variables are null or empty.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "", "de")]
    [InlineData("ru_RU.UTF-8", null, "en_US.UTF-8", "", "ru")]            // LC_ALL wins
    [InlineData(null, "fr_CA", "de_DE", "", "fr")]                        // then LC_MESSAGES
    [InlineData("", "", "es_MX@euro", "", "es")]                          // empty ones are unset
    [InlineData(null, null, "pt_PT.UTF-8", "", "pt-BR")]                  // any Portuguese
    [InlineData(null, null, "pt_BR", "", "pt-BR")]
    [InlineData(null, null, "C", "", "en")]
    [InlineData(null, null, "POSIX", "de-DE", "en")]
    [InlineData(null, null, "ja_JP.UTF-8", "", "en")]                     // no table
    [InlineData(null, null, null, "de-AT", "de")]                         // no variables: the culture
    [InlineData(null, null, null, "", "en")]                              // the invariant culture
    public void The_system_language_picks_a_table(string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        // The lookup is passed in as a delegate, so these cases leave the process's real
        // environment untouched.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Strings.FromSystem(v => env.GetValueOrDefault(v), culture));
    }

    [Fact]
    public void The_window_takes_the_system_language_until_one_is_chosen_and_headless_runs_keep_English()
    {
        // Only a game started with SystemLanguage reads these variables, so setting them here reaches no other test.
        var before = Environment.GetEnvironmentVariable("LC_ALL");
        // The old value may be null, meaning unset; writing null back in the finally block removes
        // the variable again.
        Environment.SetEnvironmentVariable("LC_ALL", "ru_RU.UTF-8");
        try
        {
            using var first = new GameFixture(o => { o.Headless = false; o.SystemLanguage = true; });
            first.Step(2);
            Assert.Equal(("ru", "МАРАФОН"), (Strings.Language, Caption(first.Refs.EndlessButton)));
            // Nothing is stored until the player chooses.
            Assert.False(first.Runner.Store.HasString(Strings.Key));
            // Russian is last in the cycle, so one click wraps round to English. That makes the
            // stored choice differ from LC_ALL, and the next game can only show "en" if the choice
            // beats the system language.
            MainUI.Instance.setupUI!.GetComponent<SetupUI>()!.OnClickLanguage();
            Assert.Equal("en", Strings.Language);
            first.Runner.Dispose();
            using (var f = new GameFixture(o => { o.Headless = false; o.SystemLanguage = true; }, dataDir: first.DataDir))
                Assert.Equal(("en", "ENDLESS"), (Strings.Language, Caption(f.Refs.EndlessButton)));
            // This one gets no data directory from the first game, so the stored "en" cannot
            // explain the result: LC_ALL is still Russian and a headless game ignores it.
            using (var f = new GameFixture(o => o.SystemLanguage = true))
                Assert.Equal("en", Strings.Language);
        }
        finally { Environment.SetEnvironmentVariable("LC_ALL", before); }
    }

    [Fact]
    public void The_language_row_relabels_every_screen_at_once_and_the_choice_is_kept_for_the_next_launch()
    {
        using var f = new GameFixture();
        f.Step(5);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        // Headless and nothing stored: English, whatever the machine's language.
        Assert.Equal(("en", "ENGLISH"), (Strings.Language, setup.txtLanguage!.text));
        setup.OnClickSetup();
        setup.OnClickLanguage();

        Assert.Equal(("de", "DEUTSCH", "de"), (Strings.Language, setup.txtLanguage.text, Prefs.GetString(Strings.Key, "")));
        // The screen under the panel, a hidden screen, the panel's own rows and the choices shown in words.
        Assert.Equal("ENDLOS", Caption(f.Refs.EndlessButton));
        Assert.Equal("GESCHEITERT", Label(MainUI.Instance.retryUI!, "Caption"));
        Assert.Equal("HOCH", setup.txtQuality!.text);
        // Both checks are needed: the first finds the new label, the second shows that no row kept
        // the old one.
        Assert.Contains("Sprache", Labels(setup.setting!));
        Assert.DoesNotContain("Language", Labels(setup.setting!));

        f.Runner.Dispose();
        using var again = new GameFixture(dataDir: f.DataDir);
        again.Step(3);
        Assert.Equal(("de", "ENDLOS"), (Strings.Language, Caption(again.Refs.EndlessButton)));
        // Showing the screen must not bring back the text it was built with.
        MainUI.Instance.ShowRetry(true);
        again.Step(2);
        Assert.Equal("GESCHEITERT", Label(MainUI.Instance.retryUI!, "Caption"));

        // Round the cycle and back to English.
        var row = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        // The row is fetched again from the second game's panel. Starting at "de" with six
        // languages, five clicks visit each of the others once and stop on "en"; a sixth would
        // return to "de".
        var seen = new List<string>();
        for (int i = 0; i < Strings.Languages.Length - 1; i++)
        {
            row.OnClickLanguage();
            seen.Add(Strings.Language);
        }
        Assert.Equal(["es", "fr", "pt-BR", "ru", "en"], seen);
        Assert.Equal("ENDLESS", Caption(again.Refs.EndlessButton));
    }

    private static string Caption(Button b) => b.transform.Find("Caption")!.GetComponent<Text>()!.text;

    /// <summary>
    /// The name alone may match several texts, so the parent must be "Ribbon" too. Inactive objects
    /// are searched because the retry screen is read while hidden.
    /// </summary>
    private static string Label(GameObject screen, string name) =>
        screen.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.gameObject.name == name && t.transform.parent?.gameObject.name == "Ribbon").text;

    private static List<string> Labels(GameObject root) => root.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
}
