namespace Stiltway.Game.Core;

/// <summary>
/// The block codes of a level description, and the template numbers of the volumes and barriers hung on blocks:
/// the one place that says what each number means. The stage builder, the templates, the level generator (which
/// links this file) and the tests all name them through here.
/// </summary>
public static class BlockCodes
{
    /// <summary>Resource paths of the templates: the prefix followed by the number in decimal.</summary>
    public const string RoadPrefix = "Level/Roads/Road_", TriggerPrefix = "Level/Trigger/Trigger_", BarrierPrefix = "Level/Barrier/Barrier_";

    public static string RoadPath(int code) => RoadPrefix + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string TriggerPath(int number) => TriggerPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string BarrierPath(int number) => BarrierPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The start piece (the grid); not counted in the stage's blocks.</summary>
    public const int Start = 0;
    public const int Straight = 5;
    /// <summary>A straight bridge piece; plays as <see cref="Straight"/>.</summary>
    public const int Straight2 = 6;
    /// <summary>The end of the stage: the finish gate and the end plant. Building stops after it.</summary>
    public const int End = 100;
    /// <summary>A one-unit curve block turning 2.5° left; runs of them make a curve.</summary>
    public const int CurveLeft = 325;
    /// <summary>A one-unit curve block turning 2.5° right.</summary>
    public const int CurveRight = 425;
    /// <summary>A code with no road template: the track advances a block over nothing (a gap to jump).</summary>
    public const int Gap = 9;

    /// <summary>A sharp left turn of <paramref name="degrees"/> (1 to 99) at the end of a full-length block.</summary>
    public static int TurnLeft(int degrees) => 100 + degrees;

    /// <summary>A sharp right turn of <paramref name="degrees"/> (1 to 99).</summary>
    public static int TurnRight(int degrees) => 200 + degrees;

    /// <summary>Curve blocks: consecutive ones with the same code form one turn run.</summary>
    public static bool IsCurve(int code) => code >= 301 && code <= 499;

    /// <summary>
    /// Codes with a meaning of their own: the start piece, straights, the gap, the end, sharp turns and curves
    /// (100 to 499). Any other code is a level's only where a road template of that number exists.
    /// </summary>
    public static bool IsKnown(int code) => code is Start or Straight or Straight2 or Gap or (>= End and <= 499);

    /// <summary>Whether the block counts toward the stage's block count (and the progress bar).</summary>
    public static bool IsCounted(int code) => code != Start;

    /// <summary>One-unit blocks (<c>GameDefine.TURN_BLOCK_LENGTH</c>); every other code is a full block.</summary>
    public static bool IsShort(int code) => code is CurveLeft or CurveRight;

    /// <summary>Straight pieces are always bent to meet the previous piece (unless they step in height).</summary>
    public static bool IsStraight(int code) => code is Straight or Straight2;

    /// <summary>Degrees the heading turns after this block (positive right, negative left).</summary>
    public static float HeadingChange(int code) => code switch
    {
        >= 101 and <= 199 => -(code - 100),
        >= 201 and <= 299 => code - 200,
        >= 301 and <= 399 => -(code - 300) / 10f,
        >= 401 and <= 499 => (code - 400) / 10f,
        _ => 0f,
    };

    /// <summary>Template numbers of the trigger volumes (<see cref="TriggerPath"/>).</summary>
    public static class Triggers
    {
        public const int Gold = 1, Jump = 2, SuperJump = 3, Revive = 4, SpeedUp = 5, Sweeper = 6, Pillar = 7, RoadPass = 8;
    }

    /// <summary>Template numbers of the barriers (<see cref="BarrierPath"/>).</summary>
    public static class Barriers
    {
        public const int Arch = 1, Pillars = 2, Lamps = 3;
    }
}
