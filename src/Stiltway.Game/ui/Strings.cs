using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.UI;

/// <summary>
/// The player-facing texts, one table per language in "strings/&lt;code&gt;" (a flat object of key → text). English
/// is compiled in and is what any key missing from another table reads as; a table that is missing or damaged is
/// one log line and English. The choice is stored under <see cref="Key"/>; with none stored, the game's window takes
/// the system's language (<see cref="FollowSystem"/>) and anything else English, so headless runs and tests read
/// and log the same on every machine.
/// </summary>
public static class Strings
{
    public const string Key = "language";
    public const string English = "en";
    /// <summary>A label built with a text of this prefix shows the table's text for the rest as its key.</summary>
    public const string KeyPrefix = "@";

    public static readonly string[] Languages = ["en", "de", "es", "fr", "pt-BR", "ru"];
    /// <summary>Each language's name as its speakers write it, for the LANGUAGE row (the same in every language).</summary>
    public static readonly string[] Names = ["ENGLISH", "DEUTSCH", "ESPAÑOL", "FRANÇAIS", "PORTUGUÊS", "РУССКИЙ"];

    private sealed class State
    {
        public string Language = Strings.English;
        // The compiled-in table, read once a session (a few kilobytes).
        public readonly Dictionary<string, string> English = ReadShippedEnglish();
        public Dictionary<string, string> Table = null!;
    }

    private static readonly SessionSlot<State> s_state = new(Start);

    public static string Language => s_state.Value!.Language;

    /// <summary>The text of <paramref name="key"/> in the current language (English where the table lacks it; the key itself where English does).</summary>
    public static string Get(string key)
    {
        // Off every session (the lab's proof thread) the texts are English.
        if (s_state.ValueOrNull is not { } state) return s_sessionless.Value.TryGetValue(key, out var english) ? english : key;
        if (state.Table.TryGetValue(key, out var text)) return text;
        return state.English.TryGetValue(key, out text) ? text : key;
    }

    private static readonly Lazy<Dictionary<string, string>> s_sessionless = new(ReadShippedEnglish);

    /// <summary>The language after <paramref name="code"/> in the row's cycle.</summary>
    public static string Next(string code) => Languages[(Math.Max(0, Array.IndexOf(Languages, code)) + 1) % Languages.Length];

    public static string NameOf(string code) => Names[Math.Max(0, Array.IndexOf(Languages, code))];

    /// <summary>Switches to <paramref name="code"/> (a code of <see cref="Languages"/>), stores it, and relabels the canvas's labels.</summary>
    public static void Choose(string code)
    {
        if (Array.IndexOf(Languages, code) < 0) code = English;
        Prefs.SetString(Key, code);
        Use(code);
    }

    /// <summary>Switches without storing, as the start does.</summary>
    internal static void Use(string code)
    {
        var state = s_state.Value!;
        state.Language = code;
        state.Table = code == English ? state.English : Load(code) ?? state.English;
        Relabel();
    }

    /// <summary>Sets every keyed label in the scene to the current language, the hidden screens' too.</summary>
    public static void Relabel()
    {
        foreach (var go in World.Current.Objects)
            if (go.GetComponent<LocalizedText>() is { } label) label.Refresh();
    }

    private static State Start()
    {
        // A session without a store (a tool, a bare test world) reads English.
        var stored = Prefs.Current?.GetString(Key, "") ?? "";
        string code = Array.IndexOf(Languages, stored) >= 0 ? stored : English;
        var state = new State { Language = code };
        state.Table = code == English ? state.English : Load(code) ?? state.English;
        return state;
    }

    /// <summary>With no language stored, the system's, for the screens about to be built.</summary>
    public static void FollowSystem()
    {
        if (Array.IndexOf(Languages, Prefs.Current?.GetString(Key, "") ?? "") >= 0) return;
        var code = FromSystem(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
        if (code != Language) Use(code);
    }

    /// <summary>
    /// The table's language for the system's: LC_ALL, LC_MESSAGES, then LANG (as a POSIX system reads them), then
    /// the culture's name; "de_DE.UTF-8", "de-AT" and "de" all give "de", any Portuguese "pt-BR", and anything
    /// without a table English.
    /// </summary>
    public static string FromSystem(Func<string, string?> env, string cultureName)
    {
        string? name = null;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(variable);
            if (!string.IsNullOrEmpty(v)) { name = v; break; }
        }
        name ??= cultureName;
        int end = name.IndexOfAny(['.', '@']);
        if (end >= 0) name = name[..end];
        var parts = name.Replace('_', '-').Split('-');
        string lang = parts[0].ToLowerInvariant();
        if (lang == "pt") return "pt-BR";
        return lang != "pt-br" && Array.IndexOf(Languages, lang) > 0 ? lang : English;
    }

    private static Dictionary<string, string>? Load(string code)
    {
        string path = "strings/" + code;
        string? text = Resources.LoadText(path);
        string? problem;
        Dictionary<string, string>? table = null;
        if (text == null) problem = Resources.TextProblem(path) ?? "is missing";
        else
        {
            try { problem = Parse(JsonInput.Parse(text, Resources.TextFilePath(path)), out table); }
            catch (JsonException e) { problem = $"does not parse at line {(e.LineNumber ?? 0) + 1}: {e.Message}"; }
        }
        if (problem == null) return table!;
        Log.Warn($"Strings {Resources.TextFilePath(path)} {problem}; the texts are English.");
        return null;
    }

    /// <summary>Null and the table for an object of texts; otherwise what is wrong with the document.</summary>
    internal static string? Parse(JsonNode? doc, out Dictionary<string, string>? table)
    {
        table = null;
        if (doc is not JsonObject obj) return "is not an object of texts";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            if (value is not JsonValue v || !v.TryGetValue<string>(out var s)) return $"has a value for \"{key}\" that is not a text";
            result[key] = s;
        }
        table = result;
        return null;
    }

    private static Dictionary<string, string> ReadShippedEnglish()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Stiltway.Game.strings.en.json")
            ?? throw new InvalidOperationException("the English texts are not in the assembly");
        var problem = Parse(JsonNode.Parse(stream), out var table);
        return problem == null ? table! : throw new InvalidOperationException("the English texts " + problem);
    }
}

/// <summary>A label whose text is a table's: set again whenever the language changes.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = Strings.Get(key);
    }
}
