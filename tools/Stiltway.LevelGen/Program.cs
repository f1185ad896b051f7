// Writes assets/config/level.json: 53 stages composed from patterns of blocks under a difficulty budget that rises
// through the game, and their figures.
// Usage: dotnet run --project tools/Stiltway.LevelGen -- [level.json] [--stats [docs/stages.txt]] [--chart docs/difficulty.png]
using System.Text;
using System.Text.Json.Nodes;
using Stiltway.Game.Core;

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
    else if (args[i].StartsWith('-'))
    {
        // An unknown option must not become the output's name.
        Console.Error.WriteLine("usage: Stiltway.LevelGen [level.json] [--stats [stages.txt]] [--chart chart.png]");
        return 2;
    }
    else output = args[i];
}
var levels = new JsonArray();
var made = new List<List<HazardStep>>();
for (int stage = 1; stage <= Plan.StageCount; stage++)
{
    // A draw whose hazards come too close to an earlier stage's is drawn again.
    for (int attempt = 0; ; attempt++)
    {
        var level = Level.Make(stage, attempt);
        var steps = new List<HazardStep>();
        LevelStats.HazardSequence(level["blocks"]!.AsArray(), steps);
        if (attempt < 50 && made.Any(m => LevelStats.Distance(m, steps) < Plan.MinDistance)) continue;
        made.Add(steps);
        levels.Add(level);
        break;
    }
}
var doc = new JsonObject { ["levels"] = levels };
File.WriteAllText(output, Compact(doc) + "\n", new UTF8Encoding(false));
Console.WriteLine($"wrote {levels.Count} levels to {output}");
var rows = StageRow.All(levels);
if (stats)
{
    var table = StageRow.Table(rows);
    Console.Write(table);
    if (statsFile != null) File.WriteAllText(statsFile, table, new UTF8Encoding(false));
}
if (chart != null)
{
    DifficultyChart.Write(chart, rows);
    Console.WriteLine($"wrote the chart to {chart}");
}
return 0;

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
