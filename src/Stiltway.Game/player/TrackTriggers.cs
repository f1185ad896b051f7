using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Stiltway.Game.Player;

/// <summary>
/// What the vehicle does when its body or its feet enter a trigger volume, by the volume's tag (exact,
/// case-sensitive): one row a tag. A contact counts only during a live run, and only for the part its row names;
/// a tag not listed does nothing. <see cref="TriggerEffects"/> carries the rows out.
/// </summary>
public static class TrackTriggers
{
    /// <summary>The collider of the vehicle that meets a volume.</summary>
    public enum Part
    {
        /// <summary>The body: met in either pose.</summary>
        Body,
        /// <summary>The feet: met or passed by the pose, which is the player's one control.</summary>
        Feet,
    }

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
        /// <summary>The run ends in death.</summary>
        Die,
        /// <summary>A speed-up, or more time for the one in force.</summary>
        SpeedUp,
    }

    /// <param name="By">The part of the vehicle that reacts; the other passes the volume by.</param>
    /// <param name="Effect">What happens.</param>
    /// <param name="Score">Added to the saved score; the end plant adds it only when it extends an endless track.</param>
    /// <param name="ScoreFirst">Whether the score is added before the effect rather than after it.</param>
    /// <param name="JumpSpeed">Launch speed of the jump the effect makes, units per second.</param>
    /// <param name="Child">Name of the sibling effect the volume lights.</param>
    /// <param name="Sound">Sound played when that sibling is lit.</param>
    public sealed record Rule(Part By, Effect Effect, int Score = 0, bool ScoreFirst = false, float JumpSpeed = 0f, string? Child = null, string? Sound = null);

    public static readonly IReadOnlyDictionary<string, Rule> Rules = new Dictionary<string, Rule>(StringComparer.Ordinal)
    {
        // The body: road pieces, barriers and pillar gates, pickups, jump pads, revive points and the end.
        [Tags.RoadPass] = new(Part.Body, Effect.LightNumberedChild, Score: 10, Child: "shines", Sound: "pass2"),
        [Tags.BlockPass] = new(Part.Body, Effect.PassBlock, Score: 100),
        [Tags.BarrierPass] = new(Part.Body, Effect.LightChild, Score: 100, Child: "shines", Sound: "pass1"),
        [Tags.PillarPass] = new(Part.Body, Effect.LightNumberedChild, Score: 100, Child: "pillars", Sound: "pass3"),
        [Tags.Gold] = new(Part.Body, Effect.PassGold, Score: 100),
        [Tags.Jump] = new(Part.Body, Effect.Jump, Score: 100, JumpSpeed: 10f),
        // The super jump scores before it takes off.
        [Tags.SuperJump] = new(Part.Body, Effect.Jump, Score: 300, ScoreFirst: true, JumpSpeed: 20f),
        [Tags.RevivePoint] = new(Part.Body, Effect.PassReborn),
        [Tags.EndLine] = new(Part.Body, Effect.PassEndLine, Child: "fireworks"),
        [Tags.EndPlant] = new(Part.Body, Effect.EndPlant, Score: 500, JumpSpeed: 20f),
        // The feet: sweepers and pillars kill a vehicle in the wrong pose, pads speed up one in the right pose.
        [Tags.Death] = new(Part.Feet, Effect.Die),
        // After a death the model recoils and its feet may sweep back over a pad: a dead vehicle takes no speed-up.
        [Tags.SpeedPad] = new(Part.Feet, Effect.SpeedUp),
    };

    /// <summary>The row for a volume of <paramref name="tag"/> met by <paramref name="part"/>; false when there is none.</summary>
    public static bool TryRule(Part part, string tag, [NotNullWhen(true)] out Rule? rule) =>
        Rules.TryGetValue(tag, out rule) && rule.By == part;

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
