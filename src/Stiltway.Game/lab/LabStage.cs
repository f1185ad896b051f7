using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json.Nodes;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

namespace Stiltway.Game.Lab;

/// <summary>
/// One block of a stage being made: its code, tilt, height step and the volumes and barriers hung on it (index j is
/// j units along the block), exactly what the level file holds for it.
/// </summary>
public sealed record LabBlock(int Code, float Pitch = 0, float Altitude = 0, ImmutableArray<int> Triggers = default, ImmutableArray<int> Barriers = default)
{
    public ImmutableArray<int> TriggerList => Triggers.IsDefault ? ImmutableArray<int>.Empty : Triggers;
    public ImmutableArray<int> BarrierList => Barriers.IsDefault ? ImmutableArray<int>.Empty : Barriers;

    /// <summary>The first volume on the block that is not gold or a pass line: what the block is for.</summary>
    public int MainTrigger
    {
        get
        {
            foreach (int t in TriggerList)
                if (t is not (0 or Trigger.Gold or Trigger.RoadPass)) return t;
            return TriggerList.Contains(Trigger.Gold) ? Trigger.Gold : 0;
        }
    }

    public bool Equivalent(LabBlock other) =>
        Code == other.Code && Pitch == other.Pitch && Altitude == other.Altitude
        && TriggerList.SequenceEqual(other.TriggerList) && BarrierList.SequenceEqual(other.BarrierList);

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["type"] = Code };
        if (MathF.Abs(Pitch) > 0) o["pitch"] = Pitch;
        if (MathF.Abs(Altitude) > 0) o["altitude"] = Altitude;
        if (BarrierList.Length > 0) o["barrier"] = new JsonArray(BarrierList.Select(b => (JsonNode?)b).ToArray());
        if (TriggerList.Length > 0) o["trigger"] = new JsonArray(TriggerList.Select(t => (JsonNode?)t).ToArray());
        return o;
    }

    /// <summary>A block entry of a level file; throws <see cref="InvalidDataException"/> on one the game could not build.</summary>
    public static LabBlock FromJson(JsonNode? node, int index)
    {
        if (node is not JsonObject o) throw new InvalidDataException($"block {index + 1} is not an object");
        if (!LevelBlocks.TryIntOf(o["type"], out int code)) throw new InvalidDataException($"block {index + 1} has no block code");
        return new LabBlock(code, Float(o["pitch"], index), Float(o["altitude"], index), Ints(o["trigger"], index), Ints(o["barrier"], index));
    }

    private static float Float(JsonNode? n, int index)
    {
        if (n == null) return 0;
        if (float.TryParse(GameConfig.TextOf(n), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        throw new InvalidDataException($"block {index + 1} has a pitch or height that is not a number");
    }

    private static ImmutableArray<int> Ints(JsonNode? n, int index)
    {
        if (n == null) return default;
        if (n is not JsonArray a) throw new InvalidDataException($"block {index + 1} has a barrier or trigger list that is not a list");
        var b = ImmutableArray.CreateBuilder<int>(a.Count);
        foreach (var e in a)
        {
            if (!LevelBlocks.TryIntOf(e, out int v)) throw new InvalidDataException($"block {index + 1} has a barrier or trigger that is not a number");
            b.Add(v);
        }
        return b.MoveToImmutable();
    }
}

/// <summary>What the palette places: a block kind with its one parameter (a turn's degrees, a tilt, a step, a count).</summary>
public enum LabKind
{
    // In palette order: the number keys 1 to 9 and 0, then Shift with 1 to 5.
    Straight, Spikes, LowBar, TurnLeft, TurnRight, CurveLeft, CurveRight, Slope, Gap, End, Step, SpeedPad, Jump, Revive, Gold,
}

/// <summary>The palette's kinds, their names, parameters and the blocks they make.</summary>
public static class LabKinds
{
    public static readonly LabKind[] All = Enum.GetValues<LabKind>();

    /// <summary>Degrees one curve block turns.</summary>
    public const float CurveDegrees = 2.5f;

    /// <summary>Where a hazard or pad stands on its block: halfway, clear of both joins.</summary>
    public const int VolumeAt = 2;

    public static string Name(LabKind k) => k switch
    {
        LabKind.Straight => "STRAIGHT",
        LabKind.TurnLeft => "TURN L",
        LabKind.TurnRight => "TURN R",
        LabKind.CurveLeft => "CURVE L",
        LabKind.CurveRight => "CURVE R",
        LabKind.Slope => "SLOPE",
        LabKind.Step => "STEP",
        LabKind.Gap => "GAP",
        LabKind.Spikes => "SPIKES",
        LabKind.LowBar => "LOW BAR",
        LabKind.SpeedPad => "PAD",
        LabKind.Jump => "JUMP",
        LabKind.Revive => "REVIVE",
        LabKind.Gold => "GOLD",
        LabKind.End => "END",
        _ => k.ToString(),
    };

    /// <summary>The parameter's starting value, its step and its range; null for kinds without one.</summary>
    public static (float Start, float Step, float Min, float Max, string Unit)? Parameter(LabKind k) => k switch
    {
        // A turn is a run of one-unit curve blocks, 2.5° each (the game's pieces): its degrees say how many.
        LabKind.TurnLeft or LabKind.TurnRight => (30, 15, 15, 180, "°"),
        LabKind.Slope => (-10, 5, -GameConfig.MaxPitch, GameConfig.MaxPitch, "°"),
        LabKind.Step => (1, 0.5f, -GameConfig.MaxAltitudeStep, GameConfig.MaxAltitudeStep, ""),
        LabKind.Jump => (1, 1, 1, 2, ""),
        _ => null,
    };

    public static float Clamp(LabKind k, float value) => Parameter(k) is { } p ? Math.Clamp(value, p.Min, p.Max) : 0;

    /// <summary>The blocks a kind lays with its parameter <paramref name="value"/>.</summary>
    public static ImmutableArray<LabBlock> Blocks(LabKind k, float value)
    {
        value = Clamp(k, value);
        static ImmutableArray<int> At(int t) => ImmutableArray.Create(0, 0, t);
        LabBlock one = k switch
        {
            LabKind.Straight => new(BlockCodes.Straight),
            LabKind.TurnLeft or LabKind.CurveLeft => new(BlockCodes.CurveLeft),
            LabKind.TurnRight or LabKind.CurveRight => new(BlockCodes.CurveRight),
            LabKind.Slope => new(BlockCodes.Straight, Pitch: value),
            LabKind.Step => new(BlockCodes.Straight, Altitude: value),
            LabKind.Gap => new(BlockCodes.Gap),
            LabKind.Spikes => new(BlockCodes.Straight, Triggers: At(Trigger.Pillar)),
            LabKind.LowBar => new(BlockCodes.Straight, Triggers: At(Trigger.Sweeper)),
            LabKind.SpeedPad => new(BlockCodes.Straight, Triggers: At(Trigger.SpeedUp)),
            LabKind.Jump => new(BlockCodes.Straight, Triggers: At(value >= 2 ? Trigger.SuperJump : Trigger.Jump)),
            LabKind.Revive => new(BlockCodes.Straight, Triggers: ImmutableArray.Create(Trigger.Revive)),
            LabKind.Gold => new(BlockCodes.Straight, Triggers: ImmutableArray.Create(Trigger.Gold, 0, Trigger.Gold)),
            LabKind.End => new(BlockCodes.End),
            _ => new(BlockCodes.Straight),
        };
        int count = k is LabKind.TurnLeft or LabKind.TurnRight ? (int)MathF.Round(value / CurveDegrees) : 1;
        return ImmutableArray.CreateRange(Enumerable.Repeat(one, count));
    }

    /// <summary>The kind a block reads as, for the strip's label and colour.</summary>
    public static LabKind Of(LabBlock b) => b.Code switch
    {
        BlockCodes.End => LabKind.End,
        BlockCodes.Gap => LabKind.Gap,
        BlockCodes.CurveLeft or (>= 301 and <= 399) => LabKind.CurveLeft,
        BlockCodes.CurveRight or (>= 400 and <= 499) => LabKind.CurveRight,
        >= 101 and <= 199 => LabKind.TurnLeft,
        >= 201 and <= 299 => LabKind.TurnRight,
        _ => b.MainTrigger switch
        {
            Trigger.Pillar => LabKind.Spikes,
            Trigger.Sweeper => LabKind.LowBar,
            Trigger.SpeedUp => LabKind.SpeedPad,
            Trigger.Jump or Trigger.SuperJump => LabKind.Jump,
            Trigger.Revive => LabKind.Revive,
            Trigger.Gold => LabKind.Gold,
            _ => MathF.Abs(b.Altitude) >= 0.01f ? LabKind.Step : MathF.Abs(b.Pitch) > 0.01f ? LabKind.Slope : LabKind.Straight,
        },
    };

    /// <summary>A block's short label on the strip: its kind and its parameter where it has one.</summary>
    public static string Label(LabBlock b)
    {
        var k = Of(b);
        string name = Name(k);
        return k switch
        {
            LabKind.TurnLeft or LabKind.TurnRight => $"{name} {Math.Abs(BlockCodes.HeadingChange(b.Code)):0}°",
            LabKind.Slope => $"{name} {b.Pitch.ToString("0.#", CultureInfo.InvariantCulture)}°",
            LabKind.Step => $"{name} {b.Altitude.ToString("+0.#;-0.#", CultureInfo.InvariantCulture)}",
            LabKind.Jump when b.MainTrigger == Trigger.SuperJump => "SUPER JUMP",
            _ => name,
        };
    }
}

/// <summary>
/// The stage being edited: its blocks (at most a pack stage's), the block the cursor is on, a marked run for copying,
/// and every edit undoable.
/// Each edit keeps the whole previous state (the lists share their unchanged parts), so undo and redo cannot drift
/// from what was shown. <see cref="Version"/> moves on every change, so a proof of an older stage can tell it is stale.
/// </summary>
public sealed class LabStage
{
    /// <summary>The height below which a falling vehicle is dead, under the lowest block.</summary>
    public const float DeadlineBelow = 8f;
    public const int MaxUndo = 500;

    private readonly record struct State(ImmutableList<LabBlock> Blocks, int Cursor);

    private State _state;
    private readonly List<State> _undo = new(), _redo = new();
    private ImmutableArray<LabBlock> _clipboard = ImmutableArray<LabBlock>.Empty;

    public LabStage(IEnumerable<LabBlock>? blocks = null)
    {
        _state = new State(ImmutableList.CreateRange(blocks ?? Fresh()), 0);
    }

    /// <summary>A fresh stage: a run-up, and the end plant.</summary>
    public static IEnumerable<LabBlock> Fresh() =>
        [new(BlockCodes.Straight), new(BlockCodes.Straight), new(BlockCodes.Straight), new(BlockCodes.End)];

    public ImmutableList<LabBlock> Blocks => _state.Blocks;
    public int Count => _state.Blocks.Count;
    public int Cursor => _state.Cursor;
    /// <summary>The other end of the marked run, or null when only the cursor's block is marked.</summary>
    public int? Mark { get; private set; }
    public int Version { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int ClipboardCount => _clipboard.Length;

    /// <summary>The marked run, first and last index (the cursor's block alone without a mark).</summary>
    public (int First, int Last) Selection
    {
        get
        {
            if (Count == 0) return (0, -1);
            int m = Math.Clamp(Mark ?? Cursor, 0, Count - 1);
            return (Math.Min(m, Cursor), Math.Max(m, Cursor));
        }
    }

    // ------------------------------------------------------------------ the cursor (not an edit)

    public void MoveCursor(int by) => MoveCursorTo(Cursor + by);

    public void MoveCursorTo(int index)
    {
        int to = Count == 0 ? 0 : Math.Clamp(index, 0, Count - 1);
        if (to == Cursor) return;
        _state = _state with { Cursor = to };
        Version++;
    }

    public void ToggleMark() => Mark = Mark == null ? Cursor : null;

    // ------------------------------------------------------------------ edits

    /// <summary>Lays the blocks after the cursor's block (at the start of an empty stage); the cursor goes to the last one laid.</summary>
    public void Insert(IReadOnlyList<LabBlock> blocks)
    {
        if (blocks.Count == 0 || Count + blocks.Count > PackLimits.MaxBlocksPerStage) return;
        int at = Count == 0 ? 0 : Cursor + 1;
        Apply(new State(_state.Blocks.InsertRange(at, blocks), at + blocks.Count - 1));
    }

    public void Insert(LabKind kind, float value) => Insert(LabKinds.Blocks(kind, value));

    /// <summary>Replaces the marked run (or the cursor's block) by the blocks.</summary>
    public void Replace(IReadOnlyList<LabBlock> blocks)
    {
        if (Count == 0) { Insert(blocks); return; }
        var (first, last) = Selection;
        if (blocks.Count == 0 || Count - (last - first + 1) + blocks.Count > PackLimits.MaxBlocksPerStage) return;
        var list = _state.Blocks.RemoveRange(first, last - first + 1).InsertRange(first, blocks);
        Mark = null;
        Apply(new State(list, first + blocks.Count - 1));
    }

    public void Replace(LabKind kind, float value) => Replace(LabKinds.Blocks(kind, value));

    /// <summary>Takes away the marked run (or the cursor's block); the cursor stays where the run began.</summary>
    public void Delete()
    {
        if (Count == 0) return;
        var (first, last) = Selection;
        var list = _state.Blocks.RemoveRange(first, last - first + 1);
        Mark = null;
        // The cursor goes to the block before the run, where the next block drawn follows on.
        Apply(new State(list, Math.Clamp(first - 1, 0, Math.Max(0, list.Count - 1))));
    }

    /// <summary>Moves the marked run (or the cursor's block) one place back or on, the cursor with it.</summary>
    public void Move(int by)
    {
        if (Count == 0 || by == 0) return;
        var (first, last) = Selection;
        by = Math.Sign(by);
        if (first + by < 0 || last + by >= Count) return;
        var run = _state.Blocks.GetRange(first, last - first + 1);
        var list = _state.Blocks.RemoveRange(first, run.Count).InsertRange(first + by, run);
        if (Mark is int m) Mark = m + by;
        Apply(new State(list, Cursor + by));
    }

    /// <summary>Sets the parameter of the cursor's block: its tilt, step or turn (the block's own code).</summary>
    public void Adjust(float by)
    {
        if (Count == 0) return;
        var b = _state.Blocks[Cursor];
        if (b.Code is BlockCodes.CurveLeft or BlockCodes.CurveRight)
        {
            // A curve's length: one more block of it, or one fewer while the run keeps one.
            var list = _state.Blocks;
            bool runGoesOn = (Cursor > 0 && list[Cursor - 1].Code == b.Code) || (Cursor + 1 < Count && list[Cursor + 1].Code == b.Code);
            if (by > 0 && Count < PackLimits.MaxBlocksPerStage) Apply(new State(list.Insert(Cursor + 1, b), Cursor + 1));
            else if (by < 0 && runGoesOn) Apply(new State(list.RemoveAt(Cursor), Cursor > 0 && list[Cursor - 1].Code == b.Code ? Cursor - 1 : Cursor));
            return;
        }
        LabBlock? changed = LabKinds.Of(b) switch
        {
            LabKind.Slope or LabKind.Straight when b.Code is BlockCodes.Straight or BlockCodes.Straight2 && b.MainTrigger == 0
                => b with { Pitch = LabKinds.Clamp(LabKind.Slope, b.Pitch + by * 5) },
            LabKind.Step => b with { Altitude = LabKinds.Clamp(LabKind.Step, b.Altitude + by * 0.5f) },
            LabKind.TurnLeft => b with { Code = BlockCodes.TurnLeft((int)LabKinds.Clamp(LabKind.TurnLeft, -BlockCodes.HeadingChange(b.Code) + by * 15)) },
            LabKind.TurnRight => b with { Code = BlockCodes.TurnRight((int)LabKinds.Clamp(LabKind.TurnRight, BlockCodes.HeadingChange(b.Code) + by * 15)) },
            _ => null,
        };
        if (changed == null || changed.Equivalent(b)) return;
        Apply(_state with { Blocks = _state.Blocks.SetItem(Cursor, changed) });
    }

    public void Copy()
    {
        if (Count == 0) return;
        var (first, last) = Selection;
        _clipboard = [.. _state.Blocks.GetRange(first, last - first + 1)];
        Mark = null;
    }

    public void Paste() => Insert(_clipboard);

    public bool Undo() => Swap(_undo, _redo);

    public bool Redo() => Swap(_redo, _undo);

    private bool Swap(List<State> from, List<State> to)
    {
        if (from.Count == 0) return false;
        to.Add(_state);
        _state = from[^1];
        from.RemoveAt(from.Count - 1);
        Mark = null;
        Version++;
        return true;
    }

    private void Apply(State next)
    {
        _undo.Add(_state);
        if (_undo.Count > MaxUndo) _undo.RemoveAt(0);
        _redo.Clear();
        _state = next;
        Version++;
    }

    // ------------------------------------------------------------------ the level it makes

    /// <summary>Whether the end plant is there, as the last block (nothing after it would ever be built).</summary>
    public bool HasEnd => Count > 0 && _state.Blocks[^1].Code == BlockCodes.End;

    /// <summary>The track's height at the start of each block, and after the last (a walk of tilts and steps).</summary>
    public static float[] Heights(IReadOnlyList<LabBlock> blocks)
    {
        var y = new float[blocks.Count + 1];
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            float length = BlockCodes.IsShort(b.Code) ? GameDefine.TURN_BLOCK_LENGTH : GameDefine.ROAD_BLOCK_LENGTH;
            float pitch = MathF.Abs(b.Pitch) > 0.01f ? b.Pitch : 0;
            y[i + 1] = y[i] + b.Altitude - DetMath.Sin(pitch * MathF.PI / 180f) * length;
        }
        return y;
    }

    /// <summary>The level object of blocks <paramref name="from"/> on: a test-play from there starts at the first of them.</summary>
    public static JsonObject Level(IReadOnlyList<LabBlock> blocks, int from = 0)
    {
        var heights = Heights(blocks);
        from = Math.Clamp(from, 0, Math.Max(0, blocks.Count - 1));
        float start = heights.Length > from ? heights[from] : 0;
        float low = 0;
        for (int i = from; i < heights.Length; i++) low = MathF.Min(low, heights[i] - start);
        var list = new JsonArray();
        for (int i = from; i < blocks.Count; i++) list.Add((JsonNode)blocks[i].ToJson());
        return new JsonObject { ["deadline"] = MathF.Round(low - DeadlineBelow, 2), ["blocks"] = list };
    }

    /// <summary>A level file of one level.</summary>
    public static string LevelFile(IReadOnlyList<LabBlock> blocks, int from = 0) =>
        new JsonObject { ["levels"] = new JsonArray(Level(blocks, from)) }.ToJsonString();

    /// <summary>The blocks of a level object; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static List<LabBlock> FromLevel(JsonNode? level)
    {
        if (level is not JsonObject o || o["blocks"] is not JsonArray blocks) throw new InvalidDataException("it has no block list");
        if (blocks.Count > PackLimits.MaxBlocksPerStage) throw new InvalidDataException($"it has {blocks.Count} blocks (at most {PackLimits.MaxBlocksPerStage})");
        var list = new List<LabBlock>(blocks.Count);
        for (int i = 0; i < blocks.Count; i++) list.Add(LabBlock.FromJson(blocks[i], i));
        return list;
    }
}
