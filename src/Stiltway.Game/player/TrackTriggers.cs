using System.Globalization;

namespace Stiltway.Game.Player;

/// <summary>
/// What the vehicle's body does when it enters a trigger volume during a live run, by the volume's tag (exact,
/// case-sensitive). A tag that is not listed does nothing. The feet's two tags, "Trigger_Dead" and
/// "Trigger_Speedup", are <see cref="FootControl"/>'s.
/// </summary>
public static class TrackTriggers
{
    public enum Effect
    {
        /// <summary>Light the volume's sibling named <see cref="Rule.Child"/> and play <see cref="Rule.Sound"/>.</summary>
        LightChild,
        /// <summary>
        /// As <see cref="LightChild"/>, the sibling's name followed by the number the volume's name ends in (from its
        /// eighth character, <see cref="TryVolumeNumber"/>). A volume whose name carries no number has no effect at
        /// all: nothing lit, no sound, no score.
        /// </summary>
        LightNumberedChild,
        /// <summary>One more block passed: the progress bar moves.</summary>
        PassBlock,
        /// <summary>Gold picked up: counted for the run and saved at once; the pickup floats away.</summary>
        PassGold,
        /// <summary>A jump at <see cref="Rule.JumpSpeed"/>.</summary>
        Jump,
        /// <summary>A revive point: recorded while the run's revive is unused.</summary>
        PassReborn,
        /// <summary>The stage's end line: progress full, and the sibling named <see cref="Rule.Child"/> lit.</summary>
        PassEndLine,
        /// <summary>
        /// The end plant. A normal stage is finished. An endless track is replaced by its next segment, reached by a
        /// speed-up and a jump at <see cref="Rule.JumpSpeed"/>.
        /// </summary>
        EndPlant,
    }

    /// <param name="Effect">What happens.</param>
    /// <param name="Score">Added to the saved score; the end plant adds it only when it extends an endless track.</param>
    /// <param name="ScoreFirst">Whether the score is added before the effect rather than after it.</param>
    /// <param name="JumpSpeed">Launch speed of the jump the effect makes, units per second.</param>
    /// <param name="Child">Name of the sibling effect the volume lights.</param>
    /// <param name="Sound">Sound played when that sibling is lit.</param>
    public sealed record Rule(Effect Effect, int Score = 0, bool ScoreFirst = false, float JumpSpeed = 0f, string? Child = null, string? Sound = null);

    public static readonly IReadOnlyDictionary<string, Rule> Rules = new Dictionary<string, Rule>(StringComparer.Ordinal)
    {
        [Tags.RoadPass] = new(Effect.LightNumberedChild, Score: 10, Child: "shines", Sound: "pass2"),
        [Tags.BlockPass] = new(Effect.PassBlock, Score: 100),
        [Tags.BarrierPass] = new(Effect.LightChild, Score: 100, Child: "shines", Sound: "pass1"),
        [Tags.PillarPass] = new(Effect.LightNumberedChild, Score: 100, Child: "pillars", Sound: "pass3"),
        [Tags.Gold] = new(Effect.PassGold, Score: 100),
        [Tags.Jump] = new(Effect.Jump, Score: 100, JumpSpeed: 10f),
        // The super jump scores before it takes off.
        [Tags.SuperJump] = new(Effect.Jump, Score: 300, ScoreFirst: true, JumpSpeed: 20f),
        [Tags.RevivePoint] = new(Effect.PassReborn),
        [Tags.EndLine] = new(Effect.PassEndLine, Child: "fireworks"),
        [Tags.EndPlant] = new(Effect.EndPlant, Score: 500, JumpSpeed: 20f),
    };

    /// <summary>
    /// The number a numbered pass volume's name carries: any seven characters, then a decimal number (the name from its
    /// eighth character on). False when there is none.
    /// </summary>
    public static bool TryVolumeNumber(string name, out int n)
    {
        n = 0;
        return name.Length > 7 && int.TryParse(name.AsSpan(7), NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
    }
}
