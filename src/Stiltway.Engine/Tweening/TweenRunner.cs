namespace Stiltway.Engine;

/// <summary>Advances every running tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    internal TweenRunner(World world) => _world = world;
    internal void Update(float dt) { _ = _world; _ = dt; }
}
