namespace Stiltway.Engine.Storage;

/// <summary>
/// An integer key the game relies on: what it reads while absent, and the least value that makes sense. When the
/// store is opened, a stored value of another kind becomes <see cref="Default"/> and one below <see cref="Min"/>
/// becomes <see cref="Min"/>, each with a log line.
/// </summary>
public sealed record PrefInt(string Key, int Default, int Min = int.MinValue)
{
    /// <summary>The value, or <see cref="Min"/> when it is below: how a reader and a writer of the key hold it.</summary>
    public int AtLeastMin(int value) => Math.Max(Min, value);
}
