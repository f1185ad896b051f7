using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>
/// The root of a UI tree. Its children live in canvas space: units of the reference resolution, origin at the
/// canvas centre, x right, y up. The canvas object itself is expected at the origin.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>Canvases draw (and take the pointer) in ascending order; a higher order is on top.</summary>
    public int sortingOrder;

    internal long Registration;

    protected internal override void OnEnable() => gameObject.World.UI.Register(this);
    protected internal override void OnDisable() => gameObject.World.UI.Unregister(this);
}
