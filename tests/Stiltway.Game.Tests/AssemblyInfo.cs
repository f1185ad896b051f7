namespace Stiltway.Game.Tests;

/// <summary>
/// Tests that change the operators' placement ids, which are class-wide rather than per session, run alone,
/// after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideAdSettings
{
    public const string Name = "class-wide ad settings";
}
