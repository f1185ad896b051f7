using Stiltway.Game.Core;

/// <summary>
/// What each stage is asked to be: its world, its difficulty budget, the pose changes and the length it needs at
/// least, and the tightest gap its hazards may come at. The budget climbs through the game; now and then a breather
/// stage gets less, and the gaps of the world before.
/// </summary>
static class Plan
{
    public const int StageCount = 53;
    public static readonly int Worlds = Stiltway.Game.Feel.Worlds.All.Length;
    /// <summary>Two stages' hazard sequences differ in at least this many hazards.</summary>
    public const int MinDistance = 3;

    // The tightest gap between two hazards at the run speed, per world (world units): 1.71 s in the first world,
    // 0.71 s in the last two. Closer than 5 units the feet cannot finish moving between two volumes: the last world
    // goes below that only at double speed, where the same time is more road (see SpeedPadGap).
    private static readonly int[] s_tight = [12, 9, 7, 6, 5, 5];

    /// <summary>The gap between hazards after a speed-up pad (world units, at double speed): the tightest gap's time.</summary>
    public static int SpeedPadGap(int stage) =>
        WorldOf(stage) == Worlds - 1 && !IsBreather(stage) ? 8 : Math.Min((int)LevelStats.SectionGap, 2 * Tight(stage));

    /// <summary>The world a stage is shown in, counted from 0: the game's own rule.</summary>
    public static int WorldOf(int stage) => Stiltway.Game.Feel.Worlds.Of(stage).Index;

    /// <summary>A gentler stage now and then, never the second, and never the last of the game.</summary>
    public static bool IsBreather(int stage) => stage > 2 && stage < StageCount && stage % 6 == 0;

    /// <summary>Difficulty points the stage's hazards must add up to (<see cref="LevelStats"/>'s score).</summary>
    public static double Budget(int stage)
    {
        if (stage == 1) return 0;
        double b = 9 * Math.Exp(Math.Log(130.0 / 9) * (stage - 2) / (StageCount - 2));
        return Math.Round(IsBreather(stage) ? b * 0.6 : b, 1);
    }

    public static int PoseChanges(int stage) =>
        stage == 1 ? 1 : (int)Math.Round((4 + 0.37 * (stage - 1)) * (IsBreather(stage) ? 0.7 : 1));

    public static double Seconds(int stage) => (19 + 0.68 * (stage - 1)) * (IsBreather(stage) ? 0.85 : 1);

    /// <summary>The tightest gap between two hazards at the run speed (world units).</summary>
    public static int Tight(int stage)
    {
        int w = WorldOf(stage);
        return s_tight[IsBreather(stage) && w > 0 ? w - 1 : w];
    }
}
