using System.Globalization;
using System.Text.Json.Nodes;

namespace Stiltway.Testing;

/// <summary>
/// Levels for tests, written block by block instead of as JSON: <c>Level.Straight(30).Right(3).End()</c>.
/// Each entry point starts a new level; <see cref="Document(LevelBuilder[])"/> joins several into one document.
/// </summary>
public static class Level
{
    /// <summary>The deadline of a level that does not set one: well below the road.</summary>
    public const float DefaultDeadline = -10;

    public static LevelBuilder Empty() => new();
    public static LevelBuilder Straight(int count = 1) => new LevelBuilder().Straight(count);
    public static LevelBuilder Right(int count = 1) => new LevelBuilder().Right(count);
    public static LevelBuilder Left(int count = 1) => new LevelBuilder().Left(count);
    public static LevelBuilder TurnRight(int degrees) => new LevelBuilder().TurnRight(degrees);
    public static LevelBuilder TurnLeft(int degrees) => new LevelBuilder().TurnLeft(degrees);
    public static LevelBuilder Gap(int count = 1) => new LevelBuilder().Gap(count);
    public static LevelBuilder Block(int code, int count = 1) => new LevelBuilder().Block(code, count);

    /// <summary>The level configuration document holding these levels, stage 1 first.</summary>
    public static string Document(params LevelBuilder[] levels) => Document((IEnumerable<LevelBuilder>)levels);

    public static string Document(IEnumerable<LevelBuilder> levels)
    {
        var list = new JsonArray();
        foreach (var level in levels) list.Add(level.ToNode());
        return new JsonObject { ["levels"] = list }.ToJsonString();
    }
}

/// <summary>
/// One level under construction. Block methods append blocks; <see cref="Pitch"/>, <see cref="Altitude"/>,
/// <see cref="Barrier"/> and <see cref="Trigger"/> change the last block appended.
/// </summary>
public sealed class LevelBuilder
{
    private sealed class Entry(int code)
    {
        public readonly int Code = code;
        public float? Pitch, Altitude;
        public List<int>? Barriers, Triggers;
    }

    private readonly List<Entry> _blocks = new();
    private float _deadline = Level.DefaultDeadline;
    private bool _asText;

    public int BlockCount => _blocks.Count;

    public LevelBuilder Straight(int count = 1) => Block(BlockCodes.Straight, count);

    /// <summary>Curve blocks to the right (2.5° each); consecutive ones make one turn run.</summary>
    public LevelBuilder Right(int count = 1) => Block(BlockCodes.CurveRight, count);

    public LevelBuilder Left(int count = 1) => Block(BlockCodes.CurveLeft, count);
    public LevelBuilder TurnRight(int degrees) => Block(BlockCodes.TurnRight(degrees));
    public LevelBuilder TurnLeft(int degrees) => Block(BlockCodes.TurnLeft(degrees));
    public LevelBuilder Gap(int count = 1) => Block(BlockCodes.Gap, count);

    /// <summary>The end of the stage; the builder still takes blocks after it, which the game then ignores.</summary>
    public LevelBuilder End() => Block(BlockCodes.End);

    /// <summary>Blocks of any code, also ones the game has no template for.</summary>
    public LevelBuilder Block(int code, int count = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++) _blocks.Add(new Entry(code));
        return this;
    }

    /// <summary>Tilts the last block by <paramref name="degrees"/> (positive: nose down).</summary>
    public LevelBuilder Pitch(float degrees)
    {
        Last().Pitch = degrees;
        return this;
    }

    /// <summary>Raises the last block, and every later one, by <paramref name="step"/>.</summary>
    public LevelBuilder Altitude(float step)
    {
        Last().Altitude = step;
        return this;
    }

    /// <summary>Puts barrier <paramref name="number"/> (<see cref="BlockCodes.Barriers"/>) <paramref name="at"/> units along the last block.</summary>
    public LevelBuilder Barrier(int number, int at = 0)
    {
        var e = Last();
        Place(e.Barriers ??= new List<int>(), number, at);
        return this;
    }

    /// <summary>Puts trigger volume <paramref name="number"/> (<see cref="BlockCodes.Triggers"/>) <paramref name="at"/> units along the last block.</summary>
    public LevelBuilder Trigger(int number, int at = 0)
    {
        var e = Last();
        Place(e.Triggers ??= new List<int>(), number, at);
        return this;
    }

    /// <summary>The world height below which a falling vehicle is dead in this stage.</summary>
    public LevelBuilder Deadline(float y)
    {
        _deadline = y;
        return this;
    }

    /// <summary>Writes every number of this level as a JSON string: the game reads either form.</summary>
    public LevelBuilder NumbersAsText()
    {
        _asText = true;
        return this;
    }

    /// <summary>The document of this level alone.</summary>
    public string Json => Level.Document(this);

    public override string ToString() => Json;

    internal JsonObject ToNode()
    {
        var blocks = new JsonArray();
        foreach (var e in _blocks)
        {
            var o = new JsonObject { ["type"] = Value(e.Code) };
            if (e.Pitch is float p) o["pitch"] = Value(p);
            if (e.Altitude is float a) o["altitude"] = Value(a);
            if (e.Barriers != null) o["barrier"] = List(e.Barriers);
            if (e.Triggers != null) o["trigger"] = List(e.Triggers);
            blocks.Add(o);
        }
        return new JsonObject { ["deadline"] = Value(_deadline), ["blocks"] = blocks };
    }

    private Entry Last() => _blocks.Count > 0 ? _blocks[^1] : throw new InvalidOperationException("No block to change yet.");

    private static void Place(List<int> list, int number, int at)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(at);
        while (list.Count <= at) list.Add(0);
        list[at] = number;
    }

    private JsonArray List(List<int> values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(Value(v));
        return a;
    }

    private JsonNode Value(int v) => _asText ? JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)) : JsonValue.Create(v);
    private JsonNode Value(float v) => _asText ? JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)) : JsonValue.Create(v);
}
