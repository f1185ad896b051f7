namespace Stiltway.Engine;

/// <summary>Audio sources of one world and the backend that plays them.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    internal AudioSystem(World world) => _world = world;
    internal void Update() { _ = _world; }
}
