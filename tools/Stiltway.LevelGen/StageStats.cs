/*
 * Reduces a stage's block list to a few difficulty figures and prints them for comparison. Of
 * walks the blocks once, keeping a running distance, and records where hazards and speed-up pads
 * lie. It then turns distances into seconds through TimeBetween, which needs the pad list
 * complete, so timing waits until the walk ends. Table prints one row per stage, then medians per
 * group of ten from GroupMedians.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Block = Stiltway.Game.Core.BlockCodes;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

/// <summary>
/// What a stage asks of the player, read from its blocks: length, the pose changes it requires, the shortest time
/// between two of them at the stage's speed, hazards per 100 blocks, jumps and turns.
/// </summary>
sealed record StageStats(int Stage, int Blocks, double Seconds, int Hazards, int PoseChanges, double ShortestReaction, int Jumps, int Turns)
{
    // The vehicle's speed, and what a speed-up pad adds for how long (the vehicle's own tuning values).
    public const double RunSpeed = 7, SpeedUpFactor = 2, SpeedUpSeconds = 3;

    /// <summary>
    /// The zero check avoids 0 * 100.0 / 0, which would give NaN. Six hazards in 300 blocks give 2.
    /// </summary>
    public double HazardsPer100 => Blocks == 0 ? 0 : Hazards * 100.0 / Blocks;

    public static StageStats Of(int stage, JsonArray blocks)
    {
        double at = 0;
        var required = new List<(double At, bool Open)>();
        var speedUps = new List<double>();
        int jumps = 0, turns = 0, lastCurve = 0;
        foreach (var node in blocks)
        {
            var b = node!.AsObject();
            int code = (int)b["type"]!;
            if (b["trigger"] is JsonArray triggers)
            {
                // A trigger's index is its offset along the block, so index 2 in a block starting
                // at 8 lies at 10. Positions stay in ascending order as long as no block has more
                // triggers than its length.
                for (int j = 0; j < triggers.Count; j++)
                {
                    int t = (int)triggers[j]!;
                    if (t == Trigger.Pillar) required.Add((at + j, true));
                    else if (t == Trigger.Sweeper) required.Add((at + j, false));
                    else if (t == Trigger.SpeedUp) speedUps.Add(at + j);
                    else if (t is Trigger.Jump or Trigger.SuperJump) jumps++;
                }
            }
            // A run of one curve code is a single turn; a different curve code directly after it
            // starts another.
            if (Block.IsCurve(code)) { if (code != lastCurve) turns++; lastCurve = code; }
            else
            {
                // Forgetting the curve here lets the same code count again after a non-curve
                // block.
                lastCurve = 0;
                if (Block.HeadingChange(code) != 0) turns++;
            }
            // The length is added before the end check, so the end block counts towards the
            // stage's time.
            at += Block.IsShort(code) ? 1 : 4;
            if (code == Block.End) break;
        }
        int changes = 0;
        double shortest = double.PositiveInfinity;
        // Only neighbours that differ count, timed from the last hazard of one pose to the first
        // of the next. Open at 10 and 20, then not open at 27, is one change over 7 blocks: 1
        // second without a boost. With no change, shortest stays infinite.
        for (int i = 1; i < required.Count; i++)
        {
            if (required[i].Open == required[i - 1].Open) continue;
            changes++;
            shortest = Math.Min(shortest, TimeBetween(required[i - 1].At, required[i].At, speedUps));
        }
        return new StageStats(stage, blocks.Count, TimeBetween(0, at, speedUps), required.Count, changes, shortest, jumps, turns);
    }

    /// <summary>Seconds from one point of the track to a later one, faster where a speed-up pad's boost lasts.</summary>
    private static double TimeBetween(double from, double to, List<double> speedUps)
    {
        double boosted = RunSpeed * SpeedUpFactor, reach = boosted * SpeedUpSeconds, overlap = 0;
        // Each pad boosts 42 blocks (14 a second for 3 seconds). From 0 to 80 with a pad at 10,
        // the overlap is 42, giving 38 / 7 + 42 / 14, about 8.43 seconds.
        foreach (var pad in speedUps) overlap += Math.Max(0, Math.Min(to, pad + reach) - Math.Max(from, pad));
        // Boosts of nearby pads can sum to more than the stretch; the cap keeps the unboosted
        // remainder from going negative.
        overlap = Math.Min(overlap, to - from);
        return (to - from - overlap) / RunSpeed + overlap / boosted;
    }

    /// <summary>The median of a figure over each group of ten stages (1–10, 11–20, …).</summary>
    public static List<double> GroupMedians(IReadOnlyList<StageStats> stages, Func<StageStats, double> figure)
    {
        var medians = new List<double>();
        for (int g = 0; g < stages.Count; g += 10)
        {
            var values = stages.Skip(g).Take(10).Select(figure).Order().ToList();
            int n = values.Count;
            // Infinite figures sort last, so a group's median is infinite once they reach a middle
            // position.
            medians.Add(n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2);
        }
        return medians;
    }

    public static string Table(IReadOnlyList<StageStats> stages)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("stage  blocks  seconds  pose changes  shortest reaction (s)  hazards/100 blocks  jumps  turns");
        foreach (var s in stages)
        {
            string reaction = double.IsInfinity(s.ShortestReaction) ? "-" : s.ShortestReaction.ToString("0.00", c);
            sb.AppendLine(string.Format(c, "{0,5}  {1,6}  {2,7:0}  {3,12}  {4,21}  {5,18:0.0}  {6,5}  {7,5}",
                s.Stage, s.Blocks, s.Seconds, s.PoseChanges, reaction, s.HazardsPer100, s.Jumps, s.Turns));
        }
        var reactions = GroupMedians(stages, s => s.ShortestReaction);
        var density = GroupMedians(stages, s => s.HazardsPer100);
        sb.AppendLine();
        sb.AppendLine("stages   median shortest reaction (s)   median hazards/100 blocks");
        for (int g = 0; g < reactions.Count; g++)
        {
            // Labels come from list position, not from Stage, so the list must run in order from
            // stage 1. With 23 stages the last label is 21-23.
            int first = g * 10 + 1, last = Math.Min(first + 9, stages.Count);
            string r = double.IsInfinity(reactions[g]) ? "-" : reactions[g].ToString("0.00", c);
            sb.AppendLine(string.Format(c, "{0,-7}  {1,28}   {2,25:0.0}", $"{first}-{last}", r, density[g]));
        }
        return sb.ToString();
    }
}
