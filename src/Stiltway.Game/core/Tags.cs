namespace Stiltway.Game.Core;

/// <summary>
/// The tags the game's scene objects carry: the templates and the scene set them, the vehicle, its feet, the
/// built-in driver and the lesson match them, exactly and case-sensitively. What each trigger volume's tag does is
/// in <see cref="TrackTriggers"/>.
/// </summary>
public static class Tags
{
    // Volumes the vehicle's body meets.
    public const string RoadPass = "Road_Pass";
    public const string BlockPass = "Block_Pass";
    public const string BarrierPass = "Barrier_Pass";
    public const string PillarPass = "Pillar_Pass";
    public const string Gold = "Trigger_Gold";
    public const string Jump = "Trigger_Jump";
    public const string SuperJump = "Trigger_Jump2";
    public const string RevivePoint = "Trigger_Reborn";
    public const string EndLine = "EndLine";
    public const string EndPlant = "EndPlant";

    // Volumes the feet meet: the pose decides whether they do.
    public const string Death = "Trigger_Dead";
    public const string SpeedPad = "Trigger_Speedup";

    /// <summary>
    /// The right-hand wall of a curve piece: <see cref="TurnLeft"/> or <see cref="TurnRight"/>, one more character,
    /// then the turn per piece in degrees.
    /// </summary>
    public const string Turn = "Turn", TurnLeft = "TurnL", TurnRight = "TurnR";

    /// <summary>The walls of the 2.5° curve blocks.</summary>
    public const string CurveLeftWall = TurnLeft + "_2.5", CurveRightWall = TurnRight + "_2.5";

    /// <summary>The scene object the track's pieces hang under.</summary>
    public const string RoadRoot = "RoadRoot";
}
