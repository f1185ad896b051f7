using System.Text.Json.Nodes;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

namespace Stiltway.Game.Core;

/// <summary>The kinds of passage a stage is made of, as read from its hazards and what stands before them.</summary>
[Flags]
public enum PatternFamilies
{
    None = 0,
    /// <summary>One or two pose changes in a quick run, then the pose holds.</summary>
    Pairs = 1,
    /// <summary>Four or more hazards in a row, each asking for the other pose.</summary>
    Alternation = 2,
    /// <summary>A hazard just past the end of a curve.</summary>
    AfterTurn = 4,
    /// <summary>A hazard inside a speed-up pad's reach: its window is half as long.</summary>
    SpeedPad = 8,
    /// <summary>A hazard just past where a jump comes down.</summary>
    Landing = 16,
}

/// <summary>One hazard of a stage as a sequence sees it: the pose it asks for and the road since the one before.</summary>
public readonly record struct HazardStep(bool Open, int Gap);

/// <summary>What a stage asks of the player, read from its block list (see <see cref="LevelStats.Of"/>).</summary>
public readonly record struct StageFigures(
    int Blocks, double Units, double Seconds, int Hazards, int PoseChanges, double ShortestReaction, int Jumps, int Turns,
    int SpeedPads, int Revives, int Sections, int UncoveredSections, double LongestSendBack, bool NeedsOpen, bool NeedsClosed,
    double Difficulty, PatternFamilies Families)
{
    public double HazardsPer100 => Blocks == 0 ? 0 : Hazards * 100.0 / Blocks;
    public bool NeedsBothPoses => NeedsOpen && NeedsClosed;
    /// <summary>The stage's difficulty as the start screen shows it, 1 to <see cref="LevelStats.MaxPips"/>.</summary>
    public int Pips => LevelStats.PipsOf(Difficulty);
}

/// <summary>
/// A stage's figures from its blocks alone, without building it: how long it lasts, the pose changes it requires, the
/// shortest time between two of them at the stage's speed, its hazard sections and the revive points before them, and a
/// difficulty score. Pure over the block list, keeps no state and may run on any thread; <see cref="Of"/> allocates
/// nothing and <see cref="HazardSequence"/> fills the caller's list, so both can run as a level is edited.
/// </summary>
public static class LevelStats
{
    // The vehicle's speed, and what a speed-up pad adds for how long (the vehicle's own tuning values).
    public const double RunSpeed = 7, SpeedUpFactor = 2, SpeedUpSeconds = 3;
    /// <summary>Hazards further apart than this (world units) belong to different sections.</summary>
    public const double SectionGap = 16;
    /// <summary>A hazard this close past a curve's end or a jump's landing (world units) is read as following it.</summary>
    public const double FollowReach = 8;
    /// <summary>Where a jump comes down, past its pad (world units, at the run speed).</summary>
    public const double JumpFlight = 7, SuperJumpFlight = 14;
    /// <summary>The shortest window a person who sees the track coming can meet; the score counts none shorter.</summary>
    public const double ShortestFair = 0.45;
    public const int MaxPips = 5;

    // Difficulty points at which the start screen shows one more pip.
    private static ReadOnlySpan<double> PipSteps => [16, 32, 60, 95];

    public static int PipsOf(double difficulty)
    {
        int pips = 1;
        foreach (var step in PipSteps)
            if (difficulty >= step) pips++;
        return pips;
    }

    public static StageFigures Of(JsonArray blocks)
    {
        var walk = new Walk();
        int count = 0;
        double blockAt = 0;
        int lastCurve = 0;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] is not JsonObject b || !LevelBlocks.TryIntOf(b["type"], out int code)) break;
            count++;
            // A curve ends where the first block after it starts; a sharp turn at the end of its own block.
            if (BlockCodes.IsCurve(code))
            {
                if (code != lastCurve) walk.Turns++;
                lastCurve = code;
            }
            else if (lastCurve != 0)
            {
                walk.TurnEnd = blockAt;
                lastCurve = 0;
            }
            if (b["trigger"] is JsonArray triggers)
            {
                for (int j = 0; j < triggers.Count; j++)
                    if (LevelBlocks.TryIntOf(triggers[j], out int t) && t != 0) walk.Volume(t, blockAt + j);
            }
            if (!BlockCodes.IsCurve(code) && BlockCodes.HeadingChange(code) != 0)
            {
                walk.Turns++;
                walk.TurnEnd = blockAt + GameDefine.ROAD_BLOCK_LENGTH;
            }
            blockAt += BlockCodes.IsShort(code) ? GameDefine.TURN_BLOCK_LENGTH : GameDefine.ROAD_BLOCK_LENGTH;
            if (code == BlockCodes.End) break;
        }
        walk.EndRun();
        double seconds = walk.ClockAt(blockAt);
        return new StageFigures(count, blockAt, seconds, walk.Hazards, walk.Changes, walk.Shortest, walk.Jumps, walk.Turns,
            walk.Pads, walk.Revives, walk.Sections, walk.Uncovered, walk.SendBack, walk.NeedsOpen, walk.NeedsClosed,
            Math.Round(walk.Score, 1), walk.Families);
    }

    /// <summary>Refills <paramref name="into"/> with the stage's hazards in driving order.</summary>
    public static void HazardSequence(JsonArray blocks, List<HazardStep> into)
    {
        into.Clear();
        double blockAt = 0, last = double.NaN;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] is not JsonObject b || !LevelBlocks.TryIntOf(b["type"], out int code)) break;
            if (b["trigger"] is JsonArray triggers)
            {
                for (int j = 0; j < triggers.Count; j++)
                {
                    if (!LevelBlocks.TryIntOf(triggers[j], out int t) || t is not (Trigger.Pillar or Trigger.Sweeper)) continue;
                    double at = blockAt + j;
                    into.Add(new HazardStep(t == Trigger.Pillar, double.IsNaN(last) ? (int)at : (int)(at - last)));
                    last = at;
                }
            }
            blockAt += BlockCodes.IsShort(code) ? GameDefine.TURN_BLOCK_LENGTH : GameDefine.ROAD_BLOCK_LENGTH;
            if (code == BlockCodes.End) break;
        }
    }

    /// <summary>
    /// How many hazards must be added, taken away or changed (kind or gap) to turn one sequence into the other:
    /// 0 only for two stages that ask for the same thing in the same place.
    /// </summary>
    public static int Distance(IReadOnlyList<HazardStep> a, IReadOnlyList<HazardStep> b)
    {
        var row = new int[b.Count + 1];
        for (int j = 0; j <= b.Count; j++) row[j] = j;
        for (int i = 1; i <= a.Count; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Count; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Count];
    }

    /// <summary>Short names of the families, in a fixed order, for tables.</summary>
    public static string Names(PatternFamilies f)
    {
        if (f == PatternFamilies.None) return "-";
        var names = new List<string>(5);
        if (f.HasFlag(PatternFamilies.Pairs)) names.Add("pairs");
        if (f.HasFlag(PatternFamilies.Alternation)) names.Add("alternation");
        if (f.HasFlag(PatternFamilies.AfterTurn)) names.Add("turn");
        if (f.HasFlag(PatternFamilies.SpeedPad)) names.Add("pad");
        if (f.HasFlag(PatternFamilies.Landing)) names.Add("landing");
        return string.Join(",", names);
    }

    // The running state of one read, on the stack. Volumes come in driving order.
    private struct Walk
    {
        public int Hazards, Changes, Jumps, Turns, Pads, Revives, Sections, Uncovered;
        public double Shortest, SendBack, Score, TurnEnd;
        public bool NeedsOpen, NeedsClosed;
        public PatternFamilies Families;
        private double _at, _clock, _boostEnd, _landing, _revive, _lastHazard, _lastClock;
        private bool _hasHazard, _lastOpen, _hasRevive;
        private int _run; // hazards in the current alternating run

        public Walk()
        {
            Shortest = double.PositiveInfinity;
            TurnEnd = _landing = double.NegativeInfinity;
        }

        /// <summary>Seconds from the start to <paramref name="to"/>, faster inside a pad's reach; moves the walk there.</summary>
        public double ClockAt(double to)
        {
            if (to <= _at) return _clock;
            double boosted = Math.Max(0, Math.Min(to, _boostEnd) - _at);
            _clock += boosted / (RunSpeed * SpeedUpFactor) + (to - _at - boosted) / RunSpeed;
            _at = to;
            return _clock;
        }

        public void Volume(int t, double at)
        {
            double clock = ClockAt(at);
            switch (t)
            {
                case Trigger.Pillar: Hazard(at, clock, open: true); break;
                case Trigger.Sweeper: Hazard(at, clock, open: false); break;
                case Trigger.SpeedUp:
                    Pads++;
                    _boostEnd = at + RunSpeed * SpeedUpFactor * SpeedUpSeconds;
                    break;
                case Trigger.Jump or Trigger.SuperJump:
                    Jumps++;
                    _landing = at + (t == Trigger.Jump ? JumpFlight : SuperJumpFlight);
                    break;
                case Trigger.Revive:
                    Revives++;
                    _revive = at;
                    _hasRevive = true;
                    break;
            }
        }

        private void Hazard(double at, double clock, bool open)
        {
            Hazards++;
            if (open) NeedsOpen = true; else NeedsClosed = true;
            bool newSection = !_hasHazard || at - _lastHazard > SectionGap;
            if (newSection)
            {
                EndRun();
                Sections++;
                // The revive point must lie past every hazard of the section before, or a revive replays it.
                if (!_hasRevive || (_hasHazard && _revive <= _lastHazard)) Uncovered++;
                _run = 1;
            }
            if (_hasHazard)
            {
                double dt = Math.Max(clock - _lastClock, ShortestFair);
                if (open != _lastOpen)
                {
                    Changes++;
                    Shortest = Math.Min(Shortest, clock - _lastClock);
                    Score += 4 / dt;
                    if (!newSection) _run++;
                }
                else
                {
                    Score += 1 / dt;
                    if (!newSection) { EndRun(); _run = 1; }
                }
            }
            if (at - _boostEnd < 0 && at - _boostEnd > -RunSpeed * SpeedUpFactor * SpeedUpSeconds) Families |= PatternFamilies.SpeedPad;
            if (at >= TurnEnd && at - TurnEnd <= FollowReach) Families |= PatternFamilies.AfterTurn;
            if (at >= _landing && at - _landing <= FollowReach) Families |= PatternFamilies.Landing;
            SendBack = Math.Max(SendBack, at - (_hasRevive ? _revive : 0));
            _hasHazard = true;
            _lastHazard = at;
            _lastClock = clock;
            _lastOpen = open;
        }

        public void EndRun()
        {
            if (_run >= 4) Families |= PatternFamilies.Alternation;
            else if (_run >= 2) Families |= PatternFamilies.Pairs;
            _run = 0;
        }
    }
}
