namespace Stiltway.Engine;

/// <summary>
/// Every execution order in the game, in one table: within each step of the frame, components run from the lowest
/// slot to the highest, and in creation order within a slot. A component type names its slot with
/// <c>[ExecutionOrder(FrameOrder.X)]</c>; a type that names none runs at <see cref="Default"/>.
/// </summary>
public static class FrameOrder
{
    /// <summary>The built-in driver: presses and releases before anything reads the pointer.</summary>
    public const int Driver = -200;

    /// <summary>The vehicle (PlayerControl): its first frame records the start and applies the skin before the flow starts a stage.</summary>
    public const int Vehicle = -100;

    /// <summary>The shop panel: its first frame collects its toggles before the screen switcher closes it.</summary>
    public const int ShopPanel = -50;

    /// <summary>The game flow (GameLogic), the screens and everything else.</summary>
    public const int Default = 0;

    /// <summary>The follow camera: its late update comes after the vehicle has moved.</summary>
    public const int Camera = 100;

    /// <summary>Animation players pose their nodes.</summary>
    public const int Animation = 1000;

    /// <summary>The stilt legs: stretched between the posed rig and the posed feet.</summary>
    public const int Rig = 1100;

    /// <summary>Trails and particle bursts: they follow what has been placed this frame.</summary>
    public const int Effects = 2000;

    /// <summary>Scenery that follows the camera (sea, mountains, tiles, stilts under the road).</summary>
    public const int Scenery = 5000;
}
