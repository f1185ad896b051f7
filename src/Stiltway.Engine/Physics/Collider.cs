/*
 * Base for components that carry a trigger flag, false until set.
 */
namespace Stiltway.Engine;

public abstract class Collider : Component
{
    public bool isTrigger;
}
