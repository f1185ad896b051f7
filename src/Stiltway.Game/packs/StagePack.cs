using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Packs;

/// <summary>What the built-in driver made of a stage: whether it reached the end plant, how far it got, in how many frames.</summary>
public readonly record struct PackProof(bool Cleared, int BlocksPassed, int Frames);

/// <summary>One stage of a pack: a level as the shipped level file holds it, and what proves it can be cleared.</summary>
public sealed class PackStage
{
    /// <summary>The level object ("deadline", "blocks", ...), in the shipped level format.</summary>
    public JsonObject Level { get; }
    /// <summary>The driver's proof as the maker's game found it; an imported pack's is run again, never taken on trust.</summary>
    public PackProof? Proof { get; set; }
    /// <summary>The maker's own clear of the stage, a replay file; null in a draft.</summary>
    public byte[]? Clear { get; set; }

    public PackStage(JsonObject level, PackProof? proof = null, byte[]? clear = null)
    {
        Level = level;
        Proof = proof;
        Clear = clear;
    }

    public JsonArray? Blocks => Level["blocks"] as JsonArray;

    /// <summary>The level hash a replay of this stage carries (<see cref="RunReplay.LevelHash"/>): of its blocks alone.</summary>
    public uint LevelHash => RunReplay.LevelHashOf(_ => Blocks, 1, 1, endless: false);
}

/// <summary>
/// A stage pack: a manifest (name, author, version) and its stages, kept as one <c>*.stwpack</c> file. The file is
/// UTF-8 JSON: <c>{"stiltwayPack": 1, "name", "author", "version", "draft", "stages": [{"level", "proof", "clear"}]}</c>,
/// the clear a replay file in base64. Reading one checks every limit of <see cref="PackLimits"/> and every stage by
/// the shipped levels' rules; <see cref="PackFormatException"/> says in one line why a file is refused.
/// </summary>
public sealed class StagePack
{
    public const int FormatVersion = 1;
    private const string FormatKey = "stiltwayPack";

    /// <summary>As the file gives them (within <see cref="PackLimits.MaxTextLength"/>); show them through <see cref="DisplayName"/> and <see cref="DisplayAuthor"/>.</summary>
    public string Name { get; set; } = "";
    public string Author { get; set; } = "";
    public string Version { get; set; } = "1";
    /// <summary>A draft is saved as it stands, without proofs or clears; only a finished pack is exported or imported.</summary>
    public bool Draft { get; set; } = true;
    public List<PackStage> Stages { get; } = new();

    public string DisplayName => PackText.ForDisplay(Name) is { Length: > 0 } n ? n : "Unnamed pack";
    public string DisplayAuthor => PackText.ForDisplay(Author);

    /// <summary>
    /// SHA-256 of the stages' levels, in hex: what the pack's progress, bests and replays are kept under. The manifest
    /// is left out, so renaming a pack keeps its progress, and two packs of the same stages share it.
    /// </summary>
    public string ContentHash
    {
        get
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var stage in Stages)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(stage.Level.ToJsonString()));
                sha.AppendData("\n"u8);
            }
            return Convert.ToHexStringLower(sha.GetHashAndReset());
        }
    }

    /// <summary>The first 16 hex digits of <see cref="ContentHash"/>: the pack's name in saved keys and file names.</summary>
    public string Id => ContentHash[..16];

    /// <summary>The stages as a level file (<c>{"levels": [...]}</c>), which the stage builder reads as it reads the shipped one.</summary>
    public string LevelsJson()
    {
        var levels = new JsonArray();
        foreach (var stage in Stages) levels.Add(stage.Level.DeepClone());
        return new JsonObject { ["levels"] = levels }.ToJsonString();
    }

    /// <summary>Why this pack cannot be exported (a stage without a cleared proof or without the maker's clear), or null.</summary>
    public string? ExportProblem()
    {
        if (Stages.Count == 0) return "it has no stages";
        for (int i = 0; i < Stages.Count; i++)
        {
            var s = Stages[i];
            string where = $"stage {i + 1}";
            if (StageProblem(s.Level) is { } p) return $"{where}: {p}";
            if (s.Proof is not { Cleared: true }) return $"{where} has not been cleared by the driver's proof";
            if (s.Clear == null) return $"{where} has no clear of its maker's recorded";
            if (ClearProblem(s.Clear, s.LevelHash) is { } c) return $"{where}: the maker's clear {c}";
        }
        return null;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>The file, indented so that a stage's blocks can be read and compared.</summary>
    public byte[] ToBytes()
    {
        var stages = new JsonArray();
        foreach (var s in Stages)
        {
            var o = new JsonObject { ["level"] = s.Level.DeepClone() };
            if (s.Proof is { } p)
                o["proof"] = new JsonObject { ["cleared"] = p.Cleared, ["blocksPassed"] = p.BlocksPassed, ["frames"] = p.Frames };
            if (s.Clear != null) o["clear"] = Convert.ToBase64String(s.Clear);
            stages.Add((JsonNode)o);
        }
        var doc = new JsonObject
        {
            [FormatKey] = FormatVersion,
            ["name"] = Name,
            ["author"] = Author,
            ["version"] = Version,
            ["draft"] = Draft,
            ["stages"] = stages,
        };
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) doc.WriteTo(writer);
        return buffer.ToArray();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a pack file at <paramref name="path"/>; the exception's message names the file and the reason.</summary>
    public static StagePack ReadFile(string path)
    {
        byte[] bytes;
        try { bytes = InputFile.ReadBytes(path, PackLimits.MaxFileBytes); }
        catch (InputFileException e) { throw new PackFormatException(path, e.Reason); }
        try { return Parse(bytes); }
        catch (PackFormatException e) { throw new PackFormatException(path, e.Reason); }
    }

    /// <summary>Reads a pack from its file's bytes; refuses anything outside the format or its limits.</summary>
    public static StagePack Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length > PackLimits.MaxFileBytes) throw Refused($"is too large ({file.Length} bytes, at most {PackLimits.MaxFileBytes})");
        if (file.IsEmpty) throw Refused("is empty");
        if (file.StartsWith("\xEF\xBB\xBF"u8)) file = file[3..];
        JsonNode? root;
        string? duplicate;
        try
        {
            var reader = new Utf8JsonReader(file, new JsonReaderOptions { MaxDepth = PackLimits.MaxDepth });
            if (!reader.Read()) throw Refused("holds no JSON");
            root = JsonInput.ParseValue(ref reader, out duplicate);
            if (reader.Read()) throw Refused("holds more than one JSON value");
        }
        catch (JsonException e)
        {
            throw Refused($"is not JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})");
        }
        catch (ArgumentException)
        {
            throw Refused("is not UTF-8 text");
        }
        // A key given twice would let two readers see two different packs: the game takes neither.
        if (duplicate != null) throw Refused($"gives the key {duplicate} more than once");
        if (root is not JsonObject doc) throw Refused("is not a JSON object");
        if (doc[FormatKey] is not JsonValue fv || !fv.TryGetValue<JsonElement>(out var fe) || fe.ValueKind != JsonValueKind.Number)
            throw Refused("is not a stage pack (no \"" + FormatKey + "\" format number)");
        if (!fe.TryGetInt32(out int format) || format != FormatVersion)
            throw Refused($"is of pack format {fe.GetRawText()}; this game reads format {FormatVersion}");

        var pack = new StagePack
        {
            Name = Text(doc, "name", PackLimits.MaxTextLength),
            Author = Text(doc, "author", PackLimits.MaxTextLength),
            Version = Text(doc, "version", PackLimits.MaxVersionLength),
            Draft = doc["draft"] switch
            {
                null => false,
                JsonValue v when v.TryGetValue<JsonElement>(out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False => d.GetBoolean(),
                _ => throw Refused("has a \"draft\" that is not true or false"),
            },
        };
        if (doc["stages"] is not JsonArray stages) throw Refused("has no \"stages\" list");
        if (stages.Count == 0) throw Refused("has no stages");
        if (stages.Count > PackLimits.MaxStages) throw Refused($"has {stages.Count} stages (at most {PackLimits.MaxStages})");
        for (int i = 0; i < stages.Count; i++) pack.Stages.Add(ReadStage(stages[i], $"stage {i + 1}"));
        return pack;
    }

    private static PackStage ReadStage(JsonNode? node, string where)
    {
        if (node is not JsonObject o) throw Refused(where + " is not an object");
        if (o["level"] is not JsonObject level) throw Refused(where + " has no \"level\" object");
        if (StageProblem(level) is { } problem) throw Refused($"{where} cannot be played: {problem}");
        var stage = new PackStage((JsonObject)level.DeepClone());
        if (o["proof"] is { } proof)
        {
            if (proof is not JsonObject p || !Bool(p["cleared"], out bool cleared) || !Int(p["blocksPassed"], out int passed) || !Int(p["frames"], out int frames)
                || passed < 0 || frames < 0)
                throw Refused(where + " has a \"proof\" that is not {\"cleared\", \"blocksPassed\", \"frames\"}");
            stage.Proof = new PackProof(cleared, passed, frames);
        }
        if (o["clear"] is { } clear)
        {
            if (clear is not JsonValue cv || !cv.TryGetValue<string>(out var b64)) throw Refused(where + " has a \"clear\" that is not a text");
            if (b64.Length > (PackLimits.MaxClearBytes + 2) / 3 * 4) throw Refused($"{where} has a clear larger than {PackLimits.MaxClearBytes} bytes");
            byte[] bytes;
            try { bytes = Convert.FromBase64String(b64); }
            catch (FormatException) { throw Refused(where + " has a clear that is not base64"); }
            if (ClearProblem(bytes, stage.LevelHash) is { } c) throw Refused($"{where}: the maker's clear {c}");
            stage.Clear = bytes;
        }
        return stage;
    }

    /// <summary>Why a level cannot be a pack's stage: the shipped levels' rules (known codes only: a pack brings no pieces) and the pack's length limit.</summary>
    public static string? StageProblem(JsonObject level)
    {
        if (level["blocks"] is JsonArray blocks && blocks.Count > PackLimits.MaxBlocksPerStage)
            return $"it has {blocks.Count} blocks (at most {PackLimits.MaxBlocksPerStage} in a pack)";
        return GameConfig.LevelProblemOf(level);
    }

    /// <summary>Why a replay is not a clear of the stage with <paramref name="levelHash"/>, or null.</summary>
    public static string? ClearProblem(byte[] replay, uint levelHash)
    {
        if (replay.Length > PackLimits.MaxClearBytes) return $"is larger than {PackLimits.MaxClearBytes} bytes";
        RunReplay r;
        try { r = RunReplay.Parse(replay); }
        catch (ReplayFormatException e) { return e.Message; }
        if (r.Endless) return "is an endless run";
        if (r.LevelHash != levelHash) return "was driven on another stage";
        if (r.Result.Outcome != ReplayOutcome.Cleared) return "does not reach the end plant";
        return null;
    }

    private static string Text(JsonObject doc, string key, int max)
    {
        var node = doc[key];
        if (node == null) return "";
        if (node is not JsonValue v || !v.TryGetValue<string>(out var s)) throw Refused($"has a \"{key}\" that is not a text");
        if (s.Length > max) throw Refused($"has a \"{key}\" of {s.Length} characters (at most {max})");
        return s;
    }

    private static bool Bool(JsonNode? n, out bool value)
    {
        value = false;
        if (n is not JsonValue v || !v.TryGetValue<JsonElement>(out var e) || e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = e.GetBoolean();
        return true;
    }

    private static bool Int(JsonNode? n, out int value)
    {
        value = 0;
        return n is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static PackFormatException Refused(string reason) => new("pack", reason);
}

/// <summary>A pack file the game refuses; the message is one line naming the file and why.</summary>
public sealed class PackFormatException(string file, string reason) : Exception($"{file} {reason}")
{
    public string File { get; } = file;
    public string Reason { get; } = reason;
}
