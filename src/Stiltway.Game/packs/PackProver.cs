using System.Text.Json.Nodes;

namespace Stiltway.Game.Packs;

/// <summary>
/// The driver's proof of a stage: the game run headless on that stage alone, in a data folder of its own that is
/// removed afterwards, the built-in driver pressing as it does in a demo. A stage is cleared when the first run
/// reaches the end plant without dying (a revive does not count).
/// </summary>
public static class PackProver
{
    /// <summary>Frames a proof may take at most (ten minutes of play at 60 frames a second).</summary>
    public const int MaxFrames = 36_000;

    // Short ad waits: the proof only has to get past the screens.
    private const string ProofAds = "latency=0.1,video=2,splash=0.2,inter=0.5";

    /// <summary>Plays the stage headless with the driver and says how far it got.</summary>
    public static PackProof Prove(PackStage stage) => Prove(stage.Level);

    /// <inheritdoc cref="Prove(PackStage)"/>
    public static PackProof Prove(JsonObject level, PressMode press = PressMode.Driver)
    {
        var pack = new StagePack();
        pack.Stages.Add(new PackStage((JsonObject)level.DeepClone()));
        string dir = Path.Combine(Path.GetTempPath(), "stiltway-proof-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var options = new GameOptions { Headless = true, AutoPlay = true, Press = press, DataDir = dir, Stage = 1, Ads = ProofAds, Pack = pack };
            using var runner = new GameRunner(options, logToStderr: false);
            int frames = 0;
            while (frames < MaxFrames && runner.Tracker.Ended == 0)
            {
                runner.StepFrame(GameRunner.FixedFrame);
                frames++;
            }
            var run = runner.Tracker.Runs.Count > 0 ? runner.Tracker.Runs[0] : null;
            return new PackProof(run?.Outcome == "cleared", run?.BlocksPassed ?? 0, frames);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
