namespace Stiltway.Engine;

/// <summary>
/// The very numbers <see cref="System.Random"/> gives for a seed, from a generator that can be seeded again: one
/// instance serves many short-lived users in turn without a new generator (and its table) for each.
/// </summary>
public sealed class ReplayableRandom
{
    private const int Magic = 161803398;
    private readonly int[] _table = new int[56];
    private int _next, _nextP;

    public ReplayableRandom(int seed) => Reset(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> over, as <c>new Random(seed)</c> would.</summary>
    public void Reset(int seed)
    {
        var t = _table;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Magic - subtraction;
        t[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = t[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                t[i] -= t[1 + (i + 30) % 55];
                if (t[i] < 0) t[i] += int.MaxValue;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>Passes over <paramref name="count"/> numbers.</summary>
    public void Skip(long count)
    {
        for (long i = 0; i < count; i++) Sample();
    }

    /// <summary>As <see cref="System.Random.NextDouble"/>: in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    private int Sample()
    {
        if (++_next >= 56) _next = 1;
        if (++_nextP >= 56) _nextP = 1;
        int v = _table[_next] - _table[_nextP];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        _table[_next] = v;
        return v;
    }
}
