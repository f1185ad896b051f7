namespace Stiltway.Game;

/// <summary>The endless mode's first stage: always 1.</summary>
public static class StageNumber
{
    private static Random _random = new();
    private static readonly int[] PossibleNumbers = { 1 };

    public static int ONE => PossibleNumbers[_random.Next(PossibleNumbers.Length)];

    /// <summary>Repeatable runs seed every generator.</summary>
    public static void Seed(int seed) => _random = new Random(seed);
}
