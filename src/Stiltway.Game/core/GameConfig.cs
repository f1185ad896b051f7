using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Core;

/// <summary>Loads the level configuration ("config/level") and answers questions about one level.</summary>
public class GameConfig : SingletonComponent<GameConfig>
{
    public const string LevelPath = "config/level";

    /// <summary>Limits of a playable level: longer ones would take the memory of the machine to build.</summary>
    public const int MaxBlocks = 10_000;
    public const float MaxPitch = 60f, MaxAltitudeStep = 50f;

    private JsonObject? cfgLevel;
    // Why each level checked so far cannot be played (null: it can); each is logged the first time.
    private readonly Dictionary<int, string?> _problems = new();

    /// <summary>The name of the level file as shipped, embedded in the game at build time.</summary>
    public const string ShippedResource = "Stiltway.Game.level.json";

    /// <summary>The level file read and parsed, or why it does not parse.</summary>
    private sealed record Parsed(JsonObject? Levels, string? Error);

    private static Parsed Parse(string? text, string what)
    {
        if (text == null) return new Parsed(null, null);
        if (string.IsNullOrWhiteSpace(text)) return new Parsed(null, "is empty");
        try
        {
            var node = JsonInput.Parse(text, what);
            if (node is not JsonObject o) return new Parsed(null, $"holds {(node == null ? "null" : "no object")}, not an object of levels");
            if (o["levels"] is not JsonArray) return new Parsed(null, "has no \"levels\" list");
            return new Parsed(o, null);
        }
        catch (JsonException e)
        {
            return new Parsed(null, $"does not parse at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {e.Message}");
        }
    }

    /// <summary>The levels the game ships with, as they were when it was built.</summary>
    public static string ShippedText()
    {
        using var stream = typeof(GameConfig).Assembly.GetManifestResourceStream(ShippedResource)
            ?? throw new InvalidOperationException($"the game was built without {ShippedResource}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Starts reading and parsing the level file on a worker while the scene loads; <see cref="Init"/> takes it.</summary>
    public static void Prefetch()
    {
        string what = Resources.TextFilePath(LevelPath);
        Resources.Prefetch(LevelPath, text => Parse(text, what));
    }

    /// <summary>
    /// Reads the level file. One that cannot be used (missing, unreadable, not parsing, not a list of levels, or
    /// without a level that can be played) is one line, and the shipped levels are played instead: the game must
    /// never sit on a stage it cannot build.
    /// </summary>
    public void Init()
    {
        cfgLevel = null;
        _problems.Clear();
        string file = Resources.TextFilePath(LevelPath);
        var parsed = Resources.TakePrefetched(LevelPath) as Parsed;
        // A pack's stages were checked when its file was read: every one of them can be played.
        if (PackPlay.LevelsJson() is { } pack)
        {
            cfgLevel = Parse(pack, "stage pack").Levels;
            return;
        }
        var text = Resources.LoadText(LevelPath);
        string? problem;
        if (text == null) problem = Resources.TextProblem(LevelPath) ?? "is missing";
        else
        {
            parsed ??= Parse(text, file);
            problem = parsed.Error ?? (AnyPlayable(parsed.Levels!) ? null : "has no level that can be played");
        }
        if (problem == null)
        {
            cfgLevel = parsed!.Levels;
            return;
        }
        Log.Error($"Level configuration {file} {problem}; playing the shipped levels.");
        cfgLevel = Parse(ShippedText(), ShippedResource).Levels;
    }

    private static bool AnyPlayable(JsonObject doc)
    {
        foreach (var level in (JsonArray)doc["levels"]!)
            if (CheckLevel(level) == null) return true;
        return false;
    }

    /// <summary>Takes a parsed document directly (tests, tools).</summary>
    public void InitFromText(string json)
    {
        cfgLevel = JsonInput.Parse(json, "level configuration") as JsonObject;
        _problems.Clear();
    }

    private JsonArray Levels =>
        cfgLevel?["levels"] as JsonArray ?? throw new InvalidDataException($"Level configuration '{LevelPath}' has no \"levels\" array.");

    public int GetLevelCount() => Levels.Count;

    /// <summary>The level a stage number plays, of <paramref name="count"/>: numbers past the last wrap to the first.</summary>
    public static int WrapStage(int stage, int count) => (stage - 1) % count + 1;

    public float GetLevelDeadLine(int nLevel)
    {
        var levels = Levels;
        int index = nLevel >= 1 ? Math.Min(levels.Count, nLevel) - 1 : -1;
        if (index < 0 || index >= levels.Count) throw new ArgumentOutOfRangeException(nameof(nLevel), $"No level {nLevel} to read a deadline from.");
        var level = levels[index] as JsonObject ?? throw new InvalidDataException($"Level {index + 1} is not an object.");
        var deadline = level["deadline"] ?? throw new InvalidDataException($"Level {index + 1} has no \"deadline\".");
        return ParseFloat(deadline);
    }

    public JsonArray? GetLevelBlockList(int nLevel)
    {
        var levels = Levels;
        if (nLevel < 1 || nLevel > levels.Count) return null;
        return (levels[nLevel - 1] as JsonObject)?["blocks"] as JsonArray;
    }

    /// <summary>
    /// The first level from <paramref name="nLevel"/> on (1 to the count, wrapping past the last) that can be
    /// played; each one passed over is logged once with what is wrong. Null when no level can be played.
    /// </summary>
    public int? NextPlayableLevel(int nLevel)
    {
        int count = GetLevelCount();
        if (count == 0 || nLevel < 1 || nLevel > count) return null;
        for (int k = 0; k < count; k++)
        {
            int level = (nLevel - 1 + k) % count + 1;
            if (GetLevelProblem(level) == null) return level;
        }
        if (_problems.TryAdd(0, null)) Log.Error($"Level configuration {Resources.TextFilePath(LevelPath)}: no level can be played.");
        return null;
    }

    /// <summary>Why level <paramref name="nLevel"/> cannot be played (no blocks, unknown codes, no end plant, a pitch or altitude
    /// step out of range, too many blocks), or null when it can. Logged the first time it is asked.</summary>
    public string? GetLevelProblem(int nLevel)
    {
        if (_problems.TryGetValue(nLevel, out var known)) return known;
        string? problem = CheckLevel(Levels[nLevel - 1]);
        _problems[nLevel] = problem;
        if (problem != null) Log.Error($"Level {nLevel} cannot be played: {problem}; it is skipped.");
        return problem;
    }

    private static string? CheckLevel(JsonNode? node) =>
        LevelProblemOf(node, code => Resources.LoadTemplate(BlockCodes.RoadPath(code)) != null);

    /// <summary>
    /// Why a level object cannot be played (the rules of <see cref="GetLevelProblem"/>), or null when it can. A code
    /// outside <see cref="BlockCodes.IsKnown"/> passes only where <paramref name="hasRoad"/> finds a road template for it;
    /// without one, only known codes do (a level from outside the game brings no pieces of its own).
    /// </summary>
    public static string? LevelProblemOf(JsonNode? node, Func<int, bool>? hasRoad = null)
    {
        if (node is not JsonObject level) return "it is not an object";
        if (level["deadline"] is not { } deadline) return "it has no \"deadline\"";
        if (!TryFloat(deadline, out _)) return $"its deadline '{TextOf(deadline)}' is not a number";
        if (level["blocks"] is not JsonArray blocks || blocks.Count == 0) return "it has no blocks";
        if (blocks.Count > MaxBlocks) return $"it has {blocks.Count} blocks (at most {MaxBlocks})";
        for (int i = 0; i < blocks.Count; i++)
        {
            string where = $"block {i + 1}";
            if (blocks[i] is not JsonObject entry) return where + " is not an object";
            if (entry["type"] is not { } type || !TryInt(type, out int code)) return where + " has no block code";
            if (!BlockCodes.IsKnown(code) && !(hasRoad?.Invoke(code) ?? false))
                return $"{where} has the unknown block code {code}";
            if (code == BlockCodes.End) return null; // building stops here: nothing after it is read
            if (entry["pitch"] is { } p && !(TryFloat(p, out float pitch) && MathF.Abs(pitch) <= MaxPitch))
                return $"{where} is pitched {TextOf(p)}° (at most ±{MaxPitch}°)";
            if (entry["altitude"] is { } a && !(TryFloat(a, out float step) && MathF.Abs(step) <= MaxAltitudeStep))
                return $"{where} steps {TextOf(a)} in height (at most ±{MaxAltitudeStep})";
            if (!IntList(entry["barrier"]) || !IntList(entry["trigger"])) return where + " has a barrier or trigger list that is not a list of numbers";
        }
        return $"it has no end plant (block code {BlockCodes.End})";
    }

    private static bool IntList(JsonNode? node)
    {
        if (node == null) return true;
        if (node is not JsonArray list) return false;
        foreach (var n in list)
            if (n == null || !TryInt(n, out _)) return false;
        return true;
    }

    private static bool TryInt(JsonNode node, out int value) =>
        int.TryParse(TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(JsonNode node, out float value) =>
        float.TryParse(TextOf(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Every scalar is read through its text form, so 425 and "425" are the same.
    internal static string TextOf(JsonNode node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();

    internal static int ParseInt(JsonNode? node) =>
        node == null ? throw new InvalidDataException("A required integer is missing.")
            : RawNumber(node, out var utf8) ? int.Parse(utf8, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : int.Parse(TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static float ParseFloat(JsonNode node) =>
        RawNumber(node, out var utf8)
            ? float.Parse(utf8, NumberStyles.Float, CultureInfo.InvariantCulture)
            : float.Parse(TextOf(node), NumberStyles.Float, CultureInfo.InvariantCulture);

    // A number of the parsed file is read from its bytes, as its text would be, without making the text: a build reads
    // every block's numbers again, and a segment's deadline is read as it begins, mid-drive.
    private static bool RawNumber(JsonNode node, out ReadOnlySpan<byte> utf8)
    {
        if (node is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number)
        {
            utf8 = JsonMarshal.GetRawUtf8Value(e);
            return true;
        }
        utf8 = default;
        return false;
    }
}
