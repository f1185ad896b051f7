namespace Stiltway.Game.App;

/// <summary>
/// The seeds of one run, derived from the session's seed and the run's index: the endless mode's segment picker,
/// the endless first-stage picker and the ad simulation are reseeded when a run starts, so a run's randomness
/// depends on these numbers and the player's presses alone, not on what earlier runs drew.
/// </summary>
public readonly record struct RunSeeds(int Segments, int FirstStage, int Ads)
{
    public static RunSeeds Derive(int sessionSeed, int runIndex)
    {
        ulong root = Mix(((ulong)(uint)sessionSeed << 32) | (uint)runIndex);
        return new RunSeeds((int)Mix(root ^ 1), (int)Mix(root ^ 2), (int)Mix(root ^ 3));
    }

    /// <summary>Puts the seeds into the generators they are for.</summary>
    public void Apply(GameSession session)
    {
        PlayerControl.StageNumber.Seed(Segments);
        StageNumber.Seed(FirstStage);
        session.Ads.Reseed(Ads);
    }

    // splitmix64's finaliser: neighbouring indexes give unrelated seeds.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
