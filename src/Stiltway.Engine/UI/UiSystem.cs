namespace Stiltway.Engine;

/// <summary>Routes the pointer to the UI controls.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    internal UiSystem(World world) => _world = world;
    internal void ProcessPointer(PointerInput pointer) { _ = _world; _ = pointer; }
}
