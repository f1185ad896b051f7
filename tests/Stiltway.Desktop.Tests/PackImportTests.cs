/*
 * Runs the game's `--import` as a real process against packs built in a temporary folder, and
 * checks the exit code, the output and what lands in the data folder. Finished builds a stage pack
 * in memory from a level, and the test writes the packs out, then imports them one after another
 * into the same data folder. The sound pack goes first, so the last check can show that the
 * refused ones added nothing.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Desktop.Tests;

/// <summary><c>stiltway --import</c>: the pack lands in the data folder's levels/, or one line says why not, with exit 2.</summary>
public class PackImportTests
{
    private static (int code, string stdout, string stderr) Run(string args) => GameProcess.Run(args);

    private static StagePack Finished(string name, LevelBuilder level)
    {
        // The level is cloned because a JsonNode that already has a parent cannot be put into
        // another tree. The proof says the stage can be cleared whatever the level is, so the gap
        // pack carries that claim too and must still be refused.
        var stage = new PackStage((JsonObject)JsonNode.Parse(level.Json)!["levels"]![0]!.DeepClone(), new PackProof(true, level.BlockCount, 500));
        // The replay takes its hash from the stage just built, so the two agree.
        stage.Clear = new RunReplay { LevelHash = stage.LevelHash, Result = new ReplayResult(ReplayOutcome.Cleared, 1, false, 5, 0, 50, 0, 8000) }.ToBytes();
        var pack = new StagePack { Name = name, Draft = false };
        pack.Stages.Add(stage);
        return pack;
    }

    [Fact]
    public void Import_copies_a_sound_pack_and_refuses_others_in_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stiltway-import-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), from = Path.Combine(dir, "from");
        Directory.CreateDirectory(from);
        try
        {
            string good = Path.Combine(from, "good.stwpack"), gap = Path.Combine(from, "gap.stwpack"), broken = Path.Combine(from, "broken.stwpack");
            // The name differs from the file's and holds a path step: the copy must be
            // `sunny-run.stwpack`, inside the levels folder, while the message repeats the name as
            // written.
            File.WriteAllBytes(good, Finished("../Sunny Run", Level.Straight(10).End()).ToBytes());
            File.WriteAllBytes(gap, Finished("Gap", Level.Straight(5).Gap(12).Straight(5).End()).ToBytes());
            File.WriteAllText(broken, "{\"stiltwayPack\": 1, \"stages\": [");

            var ok = Run($"--import \"{good}\" --data-dir \"{data}\"");
            Assert.Equal(0, ok.code);
            string copied = Path.Combine(data, PackStore.FolderName, "sunny-run.stwpack");
            Assert.Equal($"stiltway: imported \"../Sunny Run\" (1 stage) as {copied}", ok.stdout.TrimEnd());
            Assert.True(File.Exists(copied));

            foreach (var (file, reason) in new[] { (gap, "stage 1 cannot be cleared"), (broken, "is not JSON") })
            {
                var refused = Run($"--import \"{file}\" --data-dir \"{data}\"");
                Assert.Equal(2, refused.code);
                Assert.Equal("", refused.stdout);
                // Trimming first drops the final line break, which would otherwise count as a
                // second, empty line.
                string line = Assert.Single(refused.stderr.TrimEnd().Split('\n'));
                Assert.StartsWith($"stiltway: refused {file} ", line);
                Assert.Contains(reason, line);
            }
            Assert.Single(Directory.GetFiles(Path.Combine(data, PackStore.FolderName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
