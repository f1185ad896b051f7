using System.Text.Json.Nodes;

namespace Stiltway.Game.Packs;

/// <summary>The driver's proof of a stage: the game run headless on the stage alone, the built-in driver pressing.</summary>
public static class PackProver
{
    /// <summary>Frames a proof may take at most (ten minutes of play at 60 frames a second).</summary>
    public const int MaxFrames = 36_000;

    /// <summary>Plays the stage headless with the driver and says how far it got.</summary>
    public static PackProof Prove(PackStage stage) => Prove(stage.Level);

    public static PackProof Prove(JsonObject level) => throw new NotImplementedException();
}
