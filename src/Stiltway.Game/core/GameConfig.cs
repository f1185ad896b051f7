using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Core;

/// <summary>Loads the level configuration ("config/level") and answers questions about one level.</summary>
public class GameConfig : SingletonComponent<GameConfig>
{
    public const string LevelPath = "config/level";

    private JsonObject? cfgLevel;

    public void Init()
    {
        cfgLevel = null;
        var text = Resources.LoadText(LevelPath);
        if (text == null)
        {
            Log.Error($"Level configuration '{LevelPath}' is missing ({Resources.TextFilePath(LevelPath)}).");
            return;
        }
        try
        {
            cfgLevel = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            // A level file that does not parse is named with the place of the error, never read as an empty track.
            Log.Error($"Level configuration {Resources.TextFilePath(LevelPath)} does not parse at line {(e.LineNumber ?? 0) + 1}, " +
                      $"position {(e.BytePositionInLine ?? 0) + 1}: {e.Message}");
        }
    }

    /// <summary>Takes a parsed document directly (tests, tools).</summary>
    public void InitFromText(string json) => cfgLevel = JsonNode.Parse(json) as JsonObject;

    private JsonArray Levels =>
        cfgLevel?["levels"] as JsonArray ?? throw new InvalidDataException($"Level configuration '{LevelPath}' has no \"levels\" array.");

    public int GetLevelCount() => Levels.Count;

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

    // Every scalar is read through its text form, so 425 and "425" are the same.
    internal static string TextOf(JsonNode node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();

    internal static int ParseInt(JsonNode? node) =>
        node == null ? throw new InvalidDataException("A required integer is missing.")
            : int.Parse(TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static float ParseFloat(JsonNode node) => float.Parse(TextOf(node), NumberStyles.Float, CultureInfo.InvariantCulture);
}
