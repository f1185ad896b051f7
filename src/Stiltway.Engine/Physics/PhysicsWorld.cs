namespace Stiltway.Engine;

/// <summary>Ray casts and trigger contacts of one world.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) => _world = world;
    internal void Step() { _ = _world; }
}
