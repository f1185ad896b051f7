namespace Stiltway.Game.Core;

/// <summary>The endless mode's first stage: always 1.</summary>
public static class StageNumber
{
    private static readonly SessionSlot<Random> _random = new(() => new Random());
    private static readonly int[] PossibleNumbers = { 1 };

    public static int ONE => PossibleNumbers[_random.Value!.Next(PossibleNumbers.Length)];

    /// <summary>Repeatable runs seed every generator.</summary>
    public static void Seed(int seed) => _random.Value = new Random(seed);
}
