using System.Text.Json.Nodes;
using Stiltway.Game.Core;
using Barrier = Stiltway.Game.Core.BlockCodes.Barriers;
using Block = Stiltway.Game.Core.BlockCodes;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

/// <summary>
/// One stage, composed of hazard sections drawn from the pattern families, each behind its own revive point, until the
/// stage's budget and pose changes are met; rest passages (gold, climbs, steps, jumps, curves) then stretch it to its
/// length. The first stage is the lesson: one pillar (hold), then one sweeper (release), far apart.
/// </summary>
sealed class Level
{
    private enum Family { Pairs, Alternation, AfterTurn, SpeedPad, Landing }

    private List<JsonObject> _blocks = new();
    private readonly List<JsonObject> _opening = new();
    private readonly List<List<JsonObject>> _chunks = new();
    private readonly Random _rng;
    private readonly int _stage, _world, _tight;
    private float _height, _minHeight;
    private bool _lastOpen;
    private int _heading10; // heading in tenths of a degree

    private Level(int stage, int attempt)
    {
        _stage = stage;
        _world = Plan.WorldOf(stage);
        _tight = Plan.Tight(stage);
        _rng = new Random(stage * 7919 + 17 + attempt * 104729);
        _lastOpen = _rng.Next(2) == 0;
    }

    public static JsonObject Make(int stage, int attempt)
    {
        var l = new Level(stage, attempt);
        l.Build();
        var blocks = l.Assemble(clone: false);
        var f = LevelStats.Of(blocks);
        // What every shipped stage keeps; a draw that broke it is a fault of the patterns, not a stage to ship.
        if (l._heading10 % 3600 != 0) throw new InvalidOperationException($"stage {stage} ends turned");
        if (f.UncoveredSections > 0) throw new InvalidOperationException($"stage {stage}: a hazard section has no revive point before it");
        if (stage > 1 && !f.NeedsBothPoses) throw new InvalidOperationException($"stage {stage} asks for only one pose");
        if (f.ShortestReaction < LevelStats.ShortestFair) throw new InvalidOperationException($"stage {stage}: a window of {f.ShortestReaction:0.00} s");
        return new JsonObject
        {
            ["name"] = "Stage " + stage,
            ["deadline"] = MathF.Floor(l._minHeight) - 8,
            ["blocks"] = blocks,
        };
    }

    private void Build()
    {
        _blocks = _opening;
        Opening();
        if (_stage == 1)
        {
            Lesson();
            return;
        }
        var order = Order();
        for (int k = 0; ; k++)
        {
            var f = Figures();
            if (_chunks.Count > 0 && f.PoseChanges >= Plan.PoseChanges(_stage) && f.Difficulty >= Plan.Budget(_stage) && f.NeedsBothPoses) break;
            // The first section starts at a block of its own in each stage.
            int plain = k == 0 ? 1 + _rng.Next(3) : 1;
            Chunk(() =>
            {
                ReviveLeadIn(plain);
                Section(order[k % order.Count]);
            });
        }
        // Rest passages go between sections (always before a revive point), until the stage is long enough.
        while (Figures().Seconds < Plan.Seconds(_stage))
        {
            var rest = new List<JsonObject>();
            _blocks = rest;
            Rest();
            _chunks.Insert(1 + _rng.Next(_chunks.Count), rest);
        }
    }

    /// <summary>The families this stage draws from, in the order it uses them: pairs first, so the tightest gap is there.</summary>
    private List<Family> Order()
    {
        var others = new List<Family> { Family.Alternation, Family.AfterTurn };
        if (_world >= 1) others.Add(Family.Landing);
        if (_world >= 2) others.Add(Family.SpeedPad);
        // Later stages lean on the denser families.
        if (_world >= 3) others.Add(Family.Alternation);
        if (_world >= 4) others.Add(Family.SpeedPad);
        // The last world's tightest windows are at double speed: a pad section comes early in every stage.
        var order = new List<Family> { Family.Pairs };
        if (_world == Plan.Worlds - 1) order.Add(Family.SpeedPad);
        order.AddRange(others.OrderBy(_ => _rng.Next()));
        if (_world >= 2) order.Add(Family.Pairs);
        return order;
    }

    private void Chunk(Action build)
    {
        var chunk = new List<JsonObject>();
        _blocks = chunk;
        build();
        _chunks.Add(chunk);
    }

    private JsonArray Assemble(bool clone)
    {
        var all = new JsonArray();
        foreach (var b in _opening) all.Add(clone ? b.DeepClone() : b);
        foreach (var c in _chunks)
            foreach (var b in c) all.Add(clone ? b.DeepClone() : b);
        // The stage's end: two plain blocks and the finish.
        all.Add(Make(Block.Straight, null, null));
        all.Add(Make(Block.Straight2, null, null));
        all.Add(Make(Block.End, null, null));
        return all;
    }

    private StageFigures Figures() => LevelStats.Of(Assemble(clone: true));

    // ------------------------------------------------------------------ the lesson

    private void Lesson()
    {
        Chunk(() =>
        {
            Straights(1, gold: true);
            ReviveLeadIn();
            Straights(1);
            Add(Block.Straight, trigger: [0, 0, Trigger.Pillar]);
            Straights(2, gold: true);
            SCurve(12);
        });
        Chunk(() =>
        {
            ReviveLeadIn();
            Straights(1);
            Add(Block.Straight, trigger: [0, 0, Trigger.Sweeper]);
            Straights(2, gold: true);
            GapJump();
            Straights(1);
        });
    }

    // ------------------------------------------------------------------ openings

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
            int bare = 1 + _rng.Next(7);
            for (int i = 1; i < 7; i++)
            {
                if (i == bare) continue;
                switch (_rng.Next(4))
                {
                    case 0: decks[i]["barrier"] = Ints(Place(Barrier.Lamps, 1 + _rng.Next(3))); break;
                    case 1: decks[i]["barrier"] = Ints([Barrier.Arch]); decks[i]["trigger"] = Ints(Place(Trigger.Gold, 1 + _rng.Next(3))); break;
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

    // ------------------------------------------------------------------ hazard sections

    /// <summary>A revive point on plain road, then a block to find the press again after the countdown.</summary>
    private void ReviveLeadIn(int plain = 1)
    {
        Add(Block.Straight, trigger: [Trigger.Revive]);
        for (int i = 0; i < plain; i++) Add(i % 2 == 0 ? Block.Straight2 : Block.Straight);
    }

    private void Section(Family f)
    {
        switch (f)
        {
            case Family.Pairs: Pairs(); break;
            case Family.Alternation: Alternation(); break;
            case Family.AfterTurn: AfterTurn(); break;
            case Family.SpeedPad: SpeedPad(); break;
            case Family.Landing: Landing(); break;
        }
    }

    /// <summary>A gap no tighter than the stage's, a little wider now and then, never past a section's reach.</summary>
    private int Relaxed() => Math.Min((int)LevelStats.SectionGap, _tight + 3 + _rng.Next(4));

    /// <summary>Pose changes in quick pairs (now and then three), the pose held between pairs.</summary>
    private void Pairs()
    {
        var s = new Stretch();
        int at = 1 + _rng.Next(3);
        int pairs = 1 + _rng.Next(1 + _world / 2 + 1);
        bool k = !_lastOpen;
        for (int p = 0; p < pairs; p++)
        {
            if (p > 0) at += Relaxed();
            s.Hazard(at, k);
            at += _tight;
            s.Hazard(at, !k);
            k = !k;
            if (_world >= 2 && _rng.Next(3) == 0)
            {
                at += _tight + _rng.Next(2);
                s.Hazard(at, !k);
                k = !k;
            }
        }
        Emit(s, tail: 1);
    }

    /// <summary>Hazards in a row, each asking for the other pose, the gaps tight and a little less tight by turns.</summary>
    private void Alternation()
    {
        var s = new Stretch();
        int at = 1 + _rng.Next(3);
        int count = 4 + _rng.Next(1 + _world);
        bool k = !_lastOpen;
        for (int i = 0; i < count; i++)
        {
            s.Hazard(at, k);
            k = !k;
            at += i % 2 == 0 ? _tight : _tight + 1 + _rng.Next(2);
        }
        Emit(s, tail: 1);
    }

    /// <summary>Hazards just past the end of a curve, then the curve back and one more just past it.</summary>
    private void AfterTurn()
    {
        int pieces = 6 + _rng.Next(3);
        bool right = _rng.Next(2) == 0;
        Curve(right ? Block.CurveRight : Block.CurveLeft, pieces);
        var s = new Stretch();
        int at = 1 + _rng.Next(2);
        bool k = !_lastOpen;
        s.Hazard(at, k);
        if (_world >= 1 || _rng.Next(2) == 0) s.Hazard(at + _tight, !k);
        Emit(s, tail: 0);
        // The hazard past the curve back keeps the stage's tightest gap from the one before it at least.
        int gone = (s.At.Keys.Max() / 4 + 1) * 4 - s.At.Keys.Max() + pieces;
        Curve(right ? Block.CurveLeft : Block.CurveRight, pieces);
        s = new Stretch();
        s.Hazard(Math.Max(1 + _rng.Next(2), _tight - gone), !_lastOpen);
        Emit(s, tail: 1);
    }

    /// <summary>A speed-up pad (open feet take it) just before a run of hazards spaced for double speed: every window halves.</summary>
    private void SpeedPad()
    {
        int gap = Plan.SpeedPadGap(_stage);
        double reach = LevelStats.RunSpeed * LevelStats.SpeedUpFactor * LevelStats.SpeedUpSeconds;
        var s = new Stretch();
        s.Put(1, Trigger.SpeedUp);
        int at = 1 + gap;
        int count = 2 + _rng.Next(2 + _world / 2);
        bool k = _rng.Next(2) == 0;
        for (int i = 0; i < count && at < 1 + reach - 2; i++)
        {
            s.Hazard(at, k);
            if (_rng.Next(5) > 0) k = !k;
            at += gap;
        }
        // The boost runs out before the next section, so its gaps stay the ones they were made for.
        Emit(s, tail: 1, atLeast: (int)Math.Ceiling((1 + reach) / 4) + 1);
    }

    /// <summary>A hazard, a jump over a missing block, and the other pose just past the landing.</summary>
    private void Landing()
    {
        var before = new Stretch();
        before.Hazard(2, !_lastOpen);
        before.Put(6, Trigger.Jump);
        Emit(before, tail: 0);
        Add(Block.Gap);
        var after = new Stretch();
        // The vehicle comes down about a unit into this block.
        int at = _world >= 3 ? 3 : 4;
        bool k = !_lastOpen;
        after.Hazard(at, k);
        if (_world >= 2) after.Hazard(at + _tight, !k);
        Emit(after, tail: 1);
    }

    /// <summary>Volumes at whole units along a run of straight blocks, from the run's start.</summary>
    private sealed class Stretch
    {
        public readonly SortedDictionary<int, int> At = new();
        public readonly List<bool> Poses = new();

        public void Put(int at, int what) => At.Add(at, what);

        public void Hazard(int at, bool open)
        {
            At.Add(at, open ? Trigger.Pillar : Trigger.Sweeper);
            Poses.Add(open);
        }
    }

    private void Emit(Stretch s, int tail, int atLeast = 0)
    {
        int blocks = Math.Max(atLeast, s.At.Keys.Max() / 4 + 1 + tail);
        for (int i = 0; i < blocks; i++)
        {
            var trig = new int[4];
            foreach (var (at, what) in s.At)
                if (at / 4 == i) trig[at % 4] = what;
            // Gold in a free slot now and then: it tempts the wrong pose.
            int free = Array.IndexOf(trig, 0, 1);
            if (free > 0 && trig.Any(t => t != 0) && _rng.Next(3) == 0) trig[free] = Trigger.Gold;
            int last = Array.FindLastIndex(trig, t => t != 0);
            Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: last < 0 ? null : trig[..(last + 1)]);
        }
        if (s.Poses.Count > 0) _lastOpen = s.Poses[^1];
    }

    // ------------------------------------------------------------------ rest passages

    private void Rest()
    {
        switch (_rng.Next(_world >= 1 ? 7 : 6))
        {
            case 0: GoldRun(); break;
            case 1: SCurve(6 + _rng.Next(8)); break;
            case 2: ClimbAndDescend(); break;
            case 3: GapJump(); break;
            case 4: Steps(); break;
            case 5: Straights(2 + _rng.Next(2), gold: true); break;
            default: SuperJump(); break;
        }
    }

    private void Straights(int n, bool gold = false)
    {
        for (int i = 0; i < n; i++)
            Add(i % 2 == 0 ? Block.Straight : Block.Straight2, trigger: gold ? Row(Trigger.Gold, 0, 2) : null,
                barrier: i % 3 == 2 ? [0, 0, 0, Barrier.Lamps] : null);
    }

    private void GoldRun()
    {
        Add(Block.Straight, barrier: [Barrier.Arch], trigger: [0, Trigger.Gold, 0, Trigger.Gold]);
        Add(Block.Straight2, trigger: [Trigger.Gold, 0, Trigger.Gold]);
        Add(Block.Straight, trigger: [0, Trigger.RoadPass, 0, Trigger.Gold]);
        Add(Block.Straight2, barrier: [0, 0, Barrier.Pillars], trigger: [Trigger.Gold]);
    }

    private void Curve(int code, int pieces)
    {
        for (int i = 0; i < pieces; i++) Add(code);
        _heading10 += (code == Block.CurveRight ? 25 : -25) * pieces;
    }

    /// <summary>A curve and the curve back, so the road keeps its heading and never crosses itself.</summary>
    private void SCurve(int pieces)
    {
        bool right = _rng.Next(2) == 0;
        Straights(1);
        Curve(right ? Block.CurveRight : Block.CurveLeft, pieces);
        Straights(1 + _rng.Next(2), gold: _rng.Next(2) == 0);
        Curve(right ? Block.CurveLeft : Block.CurveRight, pieces);
        Straights(1);
    }

    private void ClimbAndDescend()
    {
        int k = 2 + _rng.Next(2 + _world / 2);
        float pitch = 6 + _rng.Next(4 + _world);
        Straights(1);
        for (int i = 0; i < k; i++) Tilt(-pitch, i == k / 2 ? Row(Trigger.Gold, 1, 3) : null);
        Add(Block.Straight, trigger: [0, Trigger.Gold]);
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
        Add(Block.Straight2, trigger: [0, Trigger.Gold]);
        Step(step);
        Add(Block.Straight, trigger: [0, 0, Trigger.Gold]);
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
        Add(Block.Straight, trigger: [0, 0, Trigger.Jump]);
        Add(Block.Gap);
        Add(Block.Straight, trigger: [0, 0, Trigger.Gold]);
        Straights(1);
    }

    private void SuperJump()
    {
        Straights(1);
        Add(Block.Straight, trigger: [0, Trigger.SuperJump]);
        Add(Block.Gap);
        Add(Block.Gap);
        Add(Block.Straight, trigger: [0, 0, Trigger.Gold]);
        Straights(2);
    }

    // ------------------------------------------------------------------ blocks

    private static int[] Place(int what, int at)
    {
        var arr = new int[at + 1];
        arr[at] = what;
        return arr;
    }

    private static JsonArray Ints(int[] values) => new(values.Select(x => (JsonNode)x).ToArray());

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
