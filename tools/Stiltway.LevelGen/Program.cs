// Writes assets/config/level.json: 53 stages built from hand-made patterns, rising in difficulty.
// Usage: dotnet run --project tools/Stiltway.LevelGen -- <path to level.json>
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Block = Stiltway.Game.Core.BlockCodes;
using Barrier = Stiltway.Game.Core.BlockCodes.Barriers;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

var output = args.Length > 0 ? args[0] : "assets/config/level.json";
var levels = new JsonArray();
for (int stage = 1; stage <= 53; stage++) levels.Add(Level.Make(stage));
var doc = new JsonObject { ["levels"] = levels };
File.WriteAllText(output, Compact(doc) + "\n", new UTF8Encoding(false));
Console.WriteLine($"wrote {levels.Count} levels to {output}");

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
        // A straight, clear start: the endless mode lands its jump here, still sped up, so the first curve waits.
        for (int i = 0; i < 2; i++) Add(Block.Straight);
        Add(Block.Straight, trigger: Row(Trigger.Gold, 1, 3));
        Add(Block.Straight2, barrier: new[] { 0, 0, Barrier.Lamps });
        Add(Block.Straight, trigger: Row(Trigger.Gold, 0, 2));
        Add(Block.Straight2);
        Add(Block.Straight, trigger: new[] { 0, Trigger.Gold, 0, Trigger.Gold });

        if (_stage == 1) { Gentle(); End(); return; }

        // Short enough for the endless mode: a segment lasts about half a minute.
        int sections = 2 + (int)(D * 3.2f);
        for (int s = 0; s < sections; s++)
        {
            int pick = _rng.Next(100);
            if (s == 0) Hazards(2 + (int)(D * 2));
            else if (pick < 22) Curves();
            else if (pick < 44) Hazards(2 + (int)(D * 4));
            else if (pick < 56) ClimbAndDescend();
            else if (pick < 66) GapJump();
            else if (pick < 76 && _stage >= 4) SpeedRun();
            else if (pick < 84) Steps();
            else if (pick < 92 && _stage >= 6) SuperJump();
            else GoldRun();
        }
        CloseHeading();
        End();
    }

    private void Gentle()
    {
        GoldRun();
        Curve(Block.CurveRight, 12);
        Straights(2, gold: true);
        Curve(Block.CurveLeft, 12);
        Straights(1);
        GapJump();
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
        int size = 6 + _rng.Next(2 + (int)(D * 22));
        int dir = _rng.Next(2) == 0 ? Block.CurveRight : Block.CurveLeft;
        Straights(1);
        Curve(dir, size);
        Straights(1 + _rng.Next(2), gold: _rng.Next(2) == 0);
        if (_rng.Next(3) > 0)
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
            if (_rng.NextDouble() < 0.45 + D * 0.4) open = !open;
            // Every stage asks for open feet at least once, so doing nothing never clears it, and for closed feet once.
            if (!_hadPillar) open = true;
            else if (!_hadSweeper) open = false;
            if (open) _hadPillar = true; else _hadSweeper = true;
            int hazard = open ? Trigger.Pillar : Trigger.Sweeper;
            int j = 1 + _rng.Next(2);
            var trig = new int[j + 1];
            trig[j] = hazard;
            Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: trig);
            // Gold straight after tempts the wrong pose.
            int gap = D > 0.6f && _rng.Next(3) == 0 ? 1 : 2;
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
        var b = new JsonObject { ["type"] = type };
        if (barrier != null) b["barrier"] = new JsonArray(barrier.Select(x => (JsonNode)x).ToArray());
        if (trigger != null) b["trigger"] = new JsonArray(trigger.Select(x => (JsonNode)x).ToArray());
        _blocks.Add(b);
        return b;
    }
}
