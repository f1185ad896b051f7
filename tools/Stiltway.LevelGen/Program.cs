// Writes assets/config/level.json: 53 stages built from hand-made patterns, rising in difficulty, and their figures.
// Usage: dotnet run --project tools/Stiltway.LevelGen -- [level.json] [--stats [docs/stages.txt]] [--chart docs/difficulty.png]
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Block = Stiltway.Game.Core.BlockCodes;
using Barrier = Stiltway.Game.Core.BlockCodes.Barriers;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

string output = "assets/config/level.json";
string? chart = null, statsFile = null;
bool stats = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--stats")
    {
        stats = true;
        if (i + 1 < args.Length && args[i + 1].EndsWith(".txt", StringComparison.Ordinal)) statsFile = args[++i];
    }
    else if (args[i] == "--chart" && i + 1 < args.Length) chart = args[++i];
    else output = args[i];
}
var levels = new JsonArray();
for (int stage = 1; stage <= 53; stage++) levels.Add(Level.Make(stage));
var doc = new JsonObject { ["levels"] = levels };
File.WriteAllText(output, Compact(doc) + "\n", new UTF8Encoding(false));
Console.WriteLine($"wrote {levels.Count} levels to {output}");
var figures = new List<StageStats>();
for (int i = 0; i < levels.Count; i++) figures.Add(StageStats.Of(i + 1, levels[i]!["blocks"]!.AsArray()));
if (stats)
{
    var table = StageStats.Table(figures);
    Console.Write(table);
    if (statsFile != null) File.WriteAllText(statsFile, table, new UTF8Encoding(false));
}
if (chart != null)
{
    DifficultyChart.Write(chart, figures);
    Console.WriteLine($"wrote the chart to {chart}");
}

// One block entry per line keeps the file readable and its diffs small.
static string Compact(JsonObject doc)
{
    var sb = new StringBuilder("{\n  \"levels\": [\n");
    var levels = doc["levels"]!.AsArray();
    for (int i = 0; i < levels.Count; i++)
    {
        var l = levels[i]!.AsObject();
        sb.Append("    {\"name\": ").Append(l["name"]!.ToJsonString()).Append(", \"deadline\": ").Append(l["deadline"]!.ToJsonString()).Append(", \"blocks\": [\n");
        var blocks = l["blocks"]!.AsArray();
        for (int j = 0; j < blocks.Count; j++)
            sb.Append("      ").Append(blocks[j]!.ToJsonString()).Append(j + 1 < blocks.Count ? ",\n" : "\n");
        sb.Append("    ]}").Append(i + 1 < levels.Count ? ",\n" : "\n");
    }
    return sb.Append("  ]\n}").ToString();
}

sealed class Level
{
    private readonly List<JsonObject> _blocks = new();
    private readonly Random _rng;
    private readonly int _stage;
    private float _height, _minHeight;
    private int _heading10; // heading in tenths of a degree
    private int _sinceRevive;
    private bool _hadPillar, _hadSweeper;

    private Level(int stage)
    {
        _stage = stage;
        _rng = new Random(stage * 7919 + 17);
    }

    public static JsonObject Make(int stage)
    {
        var l = new Level(stage);
        l.Build();
        return new JsonObject
        {
            ["name"] = "Stage " + stage,
            ["deadline"] = MathF.Floor(l._minHeight) - 8,
            ["blocks"] = new JsonArray(l._blocks.Select(b => (JsonNode)b).ToArray()),
        };
    }

    // Difficulty from 0 (stage 1) to 1 (stage 53).
    private float D => (_stage - 1) / 52f;

    private void Build()
    {
        Opening();
        if (_stage == 1) { Gentle(); End(); return; }

        // Short enough for the endless mode: a segment lasts about half a minute. Later stages have more sections,
        // and more of them are hazards.
        int sections = 2 + (int)(D * 1.6f);
        int hazardShare = 22 + (int)(D * 24);
        for (int s = 0; s < sections; s++)
        {
            int pick = _rng.Next(100);
            if (s == 0) { Straights(_rng.Next(4)); Hazards(2 + (int)(D * 2)); }
            else if (pick < hazardShare) Hazards(2 + (int)(D * 4));
            else if (pick < hazardShare + 22) Curves();
            else if (pick < hazardShare + 34) ClimbAndDescend();
            else if (pick < hazardShare + 44) GapJump();
            else if (pick < hazardShare + 54 && _stage >= 4) SpeedRun();
            else if (pick < hazardShare + 62) Steps();
            else if (pick < hazardShare + 70 && _stage >= 6) SuperJump();
            else GoldRun();
        }
        // Every stage asks for both poses at least once, so neither doing nothing nor holding all the way clears it.
        if (!_hadPillar || !_hadSweeper) Hazards(1);
        if (!_hadPillar || !_hadSweeper) Hazards(1);
        // Hazards grow denser from stage to stage whatever sections the draw gave: more where the stage has too few.
        while (HazardsPer100() < 6 + 18 * D && Units() < (24 + 14 * D) * StageStats.RunSpeed) Hazards(2 + (int)(D * 4));
        CloseHeading();
        End();
    }

    /// <summary>Track length so far in world units (curve blocks are one unit, the others four).</summary>
    private int Units() => _blocks.Sum(b => Block.IsShort((int)b["type"]!) ? 1 : 4);

    private double HazardsPer100()
    {
        int hazards = 0;
        foreach (var b in _blocks)
            if (b["trigger"] is JsonArray t)
                foreach (var x in t) if ((int)x! is Trigger.Pillar or Trigger.Sweeper) hazards++;
        return hazards * 100.0 / (_blocks.Count + 3);
    }

    private static readonly HashSet<string> s_openings = new();

    /// <summary>
    /// Seven plain straight blocks (the endless mode lands its jump here, still sped up, so the first hazard waits),
    /// each stage decorated its own way: gold rows, lamps and arches on at least five of them, never twice the same.
    /// </summary>
    private void Opening()
    {
        while (true)
        {
            var decks = new List<JsonObject>();
            for (int i = 0; i < 7; i++) decks.Add(Make(i % 3 == 2 ? Block.Straight2 : Block.Straight, null, null));
            // Block 0 stays bare; five or six of the other six carry something.
            int bare = 1 + _rng.Next(7);
            for (int i = 1; i < 7; i++)
            {
                if (i == bare) continue;
                switch (_rng.Next(4))
                {
                    case 0: decks[i]["barrier"] = Ints(Place(Barrier.Lamps, 1 + _rng.Next(3))); break;
                    case 1: decks[i]["barrier"] = Ints(new[] { Barrier.Arch }); decks[i]["trigger"] = Ints(Place(Trigger.Gold, 1 + _rng.Next(3))); break;
                    default: decks[i]["trigger"] = Ints(GoldRow()); break;
                }
            }
            var key = string.Join("|", decks.Select(d => d.ToJsonString()));
            if (!s_openings.Add(key)) continue;
            _blocks.AddRange(decks);
            return;
        }
    }

    private int[] GoldRow()
    {
        var row = new int[4];
        int n = 1 + _rng.Next(3);
        for (int k = 0; k < n; k++) row[_rng.Next(4)] = Trigger.Gold;
        if (row.All(x => x == 0)) row[0] = Trigger.Gold;
        int last = Array.FindLastIndex(row, x => x != 0);
        return row[..(last + 1)];
    }

    private static int[] Place(int what, int at)
    {
        var arr = new int[at + 1];
        arr[at] = what;
        return arr;
    }

    private static JsonArray Ints(int[] values) => new(values.Select(x => (JsonNode)x).ToArray());

    /// <summary>The first stage: a sweeper and a pillar, each once and well apart, among gold, curves and a jump.</summary>
    private void Gentle()
    {
        Straights(2);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Sweeper });
        Straights(3, gold: true);
        Curve(Block.CurveRight, 12);
        Straights(2);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Pillar });
        Straights(3, gold: true);
        Curve(Block.CurveLeft, 12);
        Straights(1);
        GapJump();
        _hadPillar = _hadSweeper = true;
    }

    // ------------------------------------------------------------------ patterns

    private void Straights(int n, bool gold = false)
    {
        for (int i = 0; i < n; i++)
        {
            ReviveIfDue();
            Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: gold ? Row(Trigger.Gold, 0, 2) : null,
                barrier: i % 3 == 2 ? new[] { 0, 0, 0, Barrier.Lamps } : null);
        }
    }

    private void GoldRun()
    {
        Add(Block.Straight, barrier: new[] { Barrier.Arch }, trigger: new[] { 0, Trigger.Gold, 0, Trigger.Gold });
        Add(Block.Straight2, trigger: new[] { Trigger.Gold, 0, Trigger.Gold });
        Add(Block.Straight, trigger: new[] { 0, Trigger.RoadPass, 0, Trigger.Gold });
        Add(Block.Straight2, barrier: new[] { 0, 0, Barrier.Pillars }, trigger: new[] { Trigger.Gold });
    }

    private void Curve(int code, int pieces)
    {
        for (int i = 0; i < pieces; i++) Add(code);
        _heading10 += (code == Block.CurveRight ? 25 : -25) * pieces;
    }

    private void Curves()
    {
        // An S of two runs, or a long sweep that the closing turn brings back.
        int size = 6 + _rng.Next(2 + (int)(D * 6));
        int dir = _rng.Next(2) == 0 ? Block.CurveRight : Block.CurveLeft;
        Straights(1);
        Curve(dir, size);
        Straights(1 + _rng.Next(2), gold: _rng.Next(2) == 0);
        // Late stages always swing back: long closing sweeps would thin their hazards out.
        if (D > 0.8f || _rng.Next(3) > 0)
        {
            Curve(dir == Block.CurveRight ? Block.CurveLeft : Block.CurveRight, size);
            Straights(1);
        }
        if (D > 0.3f && _rng.Next(2) == 0)
        {
            // Curve runs with a pose change between them.
            Hazards(1);
        }
    }

    /// <summary>Death volumes that ask for one pose or the other, spaced so the feet have time to move.</summary>
    private void Hazards(int count)
    {
        bool open = _rng.Next(2) == 0;
        Straights(1);
        for (int i = 0; i < count; i++)
        {
            ReviveIfDue();
            // Later stages switch poses more often and pack hazards tighter.
            if (i > 0 && _rng.NextDouble() < 0.45 + D * 0.4) open = !open;
            // The last hazard of a section asks for a pose the stage has not asked for yet.
            if (i == count - 1 && !_hadPillar) open = true;
            else if (i == count - 1 && !_hadSweeper) open = false;
            if (open) _hadPillar = true; else _hadSweeper = true;
            int hazard = open ? Trigger.Pillar : Trigger.Sweeper;
            var trig = new int[2];
            trig[1] = hazard;
            Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: trig);
            // Gold straight after tempts the wrong pose; the gap to the next hazard shrinks as stages climb.
            int gap = D < 0.3f ? 2 : D < 0.65f ? 1 + _rng.Next(2) : (_rng.Next(4) == 0 ? 2 : 1);
            for (int g = 0; g < gap; g++) Add(Block.Straight, trigger: g == 0 && _rng.Next(2) == 0 ? new[] { 0, 0, Trigger.Gold } : null);
        }
        Straights(1);
    }

    private void ClimbAndDescend()
    {
        int k = 2 + _rng.Next(2 + (int)(D * 3));
        float pitch = 6 + _rng.Next(4 + (int)(D * 6));
        Straights(1);
        for (int i = 0; i < k; i++) Tilt(-pitch, i == k / 2 ? Row(Trigger.Gold, 1, 3) : null);
        Add(Block.Straight, trigger: new[] { 0, Trigger.Gold });
        if (D > 0.4f) Add(Block.Straight, trigger: new[] { 0, 0, _rng.Next(2) == 0 ? Trigger.Sweeper : Trigger.Pillar });
        Add(Block.Straight);
        for (int i = 0; i < k; i++) Tilt(pitch, null);
        Straights(2);
    }

    private void Tilt(float pitch, int[]? trigger)
    {
        var b = Add(Block.Straight, trigger: trigger);
        b["pitch"] = pitch;
        _height -= 4f * MathF.Sin(pitch * MathF.PI / 180f);
        _minHeight = MathF.Min(_minHeight, _height);
    }

    private void Steps()
    {
        // Up, up, then back down: the ground ray lifts the vehicle onto each step.
        Straights(1);
        float step = 0.5f + 0.1f * _rng.Next(4);
        Step(step);
        Add(Block.Straight2, trigger: new[] { 0, Trigger.Gold });
        Step(step);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Gold });
        Add(Block.Straight2);
        Step(-step);
        Add(Block.Straight);
        Step(-step);
        Straights(1);
    }

    private void Step(float a)
    {
        var b = Add(Block.Straight);
        b["altitude"] = a;
        _height += a;
        _minHeight = MathF.Min(_minHeight, _height);
    }

    private void GapJump()
    {
        // A jump pad, then a missing block: the vehicle flies 7 units at normal speed.
        Straights(1);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Jump });
        Add(Block.Gap);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Gold });
        Straights(1);
    }

    private void SuperJump()
    {
        Straights(1);
        Add(Block.Straight, trigger: new[] { 0, Trigger.SuperJump });
        Add(Block.Gap);
        Add(Block.Gap);
        Add(Block.Straight, trigger: new[] { 0, 0, Trigger.Gold });
        Straights(2);
    }

    private void SpeedRun()
    {
        // A pad that only open feet take, then a long straight with hazards spaced for double speed.
        Straights(1);
        Add(Block.Straight, trigger: new[] { 0, Trigger.SpeedUp });
        int hazards = 1 + (int)(D * 2);
        bool open = true;
        for (int i = 0; i < 11; i++)
        {
            bool hazard = i >= 3 && i % 4 == 3 && hazards-- > 0;
            if (hazard)
            {
                open = !open;
                Add(Block.Straight, trigger: new[] { 0, 0, open ? Trigger.Pillar : Trigger.Sweeper });
            }
            else Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: i % 3 == 1 ? Row(Trigger.Gold, 0, 3) : null, barrier: i == 6 ? new[] { Barrier.Arch } : null);
        }
    }

    /// <summary>Brings the heading back to where it started, so the next endless segment lines up with +z.</summary>
    private void CloseHeading()
    {
        int h = ((_heading10 % 3600) + 3600) % 3600;
        if (h == 0) return;
        Straights(1);
        if (h <= 1800) Curve(Block.CurveLeft, h / 25);
        else Curve(Block.CurveRight, (3600 - h) / 25);
        Straights(1);
    }

    private void End()
    {
        Straights(2);
        Add(Block.End);
    }

    private void ReviveIfDue()
    {
        if (++_sinceRevive < 10) return;
        _sinceRevive = 0;
        Add(Block.Straight, trigger: new[] { Trigger.Revive });
    }

    private static int[] Row(int what, params int[] at)
    {
        var arr = new int[at.Max() + 1];
        foreach (var j in at) arr[j] = what;
        return arr;
    }

    private JsonObject Add(int type, int[]? trigger = null, int[]? barrier = null)
    {
        var b = Make(type, trigger, barrier);
        _blocks.Add(b);
        return b;
    }

    private static JsonObject Make(int type, int[]? trigger, int[]? barrier)
    {
        var b = new JsonObject { ["type"] = type };
        if (barrier != null) b["barrier"] = Ints(barrier);
        if (trigger != null) b["trigger"] = Ints(trigger);
        return b;
    }
}
