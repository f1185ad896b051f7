/*
 * Turns the generated levels into the rows behind the printed table and the chart. All measures
 * each level through LevelStats, sets the planned budget beside the result and finds the stage
 * with the most similar hazards. Table then formats those rows as fixed-width text, one line per
 * stage, followed by a summary per world built on WorldMedians. A stage's number is its position
 * in the array plus one, so the levels must come in stage order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Stiltway.Game.Core;

/// <summary>One stage's line of the table: its figures, what it was planned to ask, and its nearest neighbour.</summary>
sealed record StageRow(int Stage, int World, StageFigures Figures, double Budget, int Nearest, int NearestDistance)
{
    public static List<StageRow> All(JsonArray levels)
    {
        // Every sequence is gathered before any row is built, because a stage is compared with
        // later stages as well as earlier ones.
        var steps = new List<List<HazardStep>>();
        var figures = new List<StageFigures>();
        foreach (var level in levels)
        {
            var blocks = level!["blocks"]!.AsArray();
            var s = new List<HazardStep>();
            LevelStats.HazardSequence(blocks, s);
            steps.Add(s);
            figures.Add(LevelStats.Of(blocks));
        }
        var rows = new List<StageRow>();
        for (int i = 0; i < levels.Count; i++)
        {
            // With a single level there is nothing to compare, and the row keeps 0 and
            // int.MaxValue.
            int nearest = 0, distance = int.MaxValue;
            for (int j = 0; j < levels.Count; j++)
            {
                if (j == i) continue;
                int d = LevelStats.Distance(steps[i], steps[j]);
                // The strict comparison lets the lowest stage number win a tie: distances 4, 3, 3
                // to stages 1, 2, 3 give stage 2.
                if (d < distance) (nearest, distance) = (j + 1, d);
            }
            rows.Add(new StageRow(i + 1, Plan.WorldOf(i + 1) + 1, figures[i], Plan.Budget(i + 1), nearest, distance));
        }
        return rows;
    }

    /// <summary>The median of a figure over each world's stages.</summary>
    public static List<double> WorldMedians(IReadOnlyList<StageRow> rows, Func<StageRow, double> figure) =>
        rows.GroupBy(r => r.World).OrderBy(g => g.Key).Select(g => Median(g.Select(figure))).ToList();

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 1, 2, 4, 9 gives 3.
    /// It needs at least one value, which GroupBy guarantees.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }

    public static string Table(IReadOnlyList<StageRow> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Seconds at the run speed, faster inside a speed-up pad's reach. Shortest reaction: the least time between two");
        sb.AppendLine("hazards that ask for different poses. Sections: hazards at most 16 units apart; each has a revive point before");
        sb.AppendLine("it. Revive back: the longest stretch (world units) a revive can send the vehicle back. Nearest: the stage whose");
        sb.AppendLine("sequence of hazard kinds and gaps is closest, and how many hazards differ.");
        sb.AppendLine();
        sb.AppendLine("stage world blocks seconds pose changes shortest reaction (s) hazards/100 blocks jumps turns sections revives revive back budget difficulty pips nearest families");
        foreach (var r in rows)
        {
            var f = r.Figures;
            // An infinite shortest reaction has no number to show, so the stage gets a dash.
            string reaction = double.IsInfinity(f.ShortestReaction) ? "-" : f.ShortestReaction.ToString("0.00", c);
            // Each column is as wide as its heading, such as 12 for "pose changes"; change both
            // together.
            sb.AppendLine(string.Format(c,
                "{0,5} {1,5} {2,6} {3,7:0} {4,12} {5,21} {6,18:0.0} {7,5} {8,5} {9,8} {10,7} {11,11:0} {12,6:0.0} {13,10:0.0} {14,4} {15,7} {16}",
                r.Stage, r.World, f.Blocks, f.Seconds, f.PoseChanges, reaction, f.HazardsPer100, f.Jumps, f.Turns, f.Sections,
                f.Revives, f.LongestSendBack, r.Budget, f.Difficulty, f.Pips, $"{r.Nearest}:{r.NearestDistance}", LevelStats.Names(f.Families)));
        }
        sb.AppendLine();
        sb.AppendLine("world  stages  median pose changes  median shortest reaction (s)  median seconds  median revive back");
        var changes = WorldMedians(rows, r => r.Figures.PoseChanges);
        var reactions = WorldMedians(rows, r => r.Figures.ShortestReaction);
        var seconds = WorldMedians(rows, r => r.Figures.Seconds);
        var back = WorldMedians(rows, r => r.Figures.LongestSendBack);
        for (int w = 0; w < changes.Count; w++)
        {
            // The medians are looked up by position, so worlds must run from 1 without gaps, and
            // the first-last range needs rows in stage order.
            var stages = rows.Where(r => r.World == w + 1).ToList();
            sb.AppendLine(string.Format(c, "{0,5}  {1,6}  {2,19:0.#}  {3,28:0.00}  {4,14:0}  {5,18:0}",
                w + 1, $"{stages[0].Stage}-{stages[^1].Stage}", changes[w], reactions[w], seconds[w], back[w]));
        }
        return sb.ToString();
    }
}
