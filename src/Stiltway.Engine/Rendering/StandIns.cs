using System.Numerics;

namespace Stiltway.Engine;

// Minimal stand-ins for types that the physics and UI branches own, so the renderer builds before they land.
// Delete this file when Bounds (Physics/) and UiModelView, UiRect (UI/) are on main.

public struct Bounds
{
    public Vector3 center, extents;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y &&
        MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;
}

public sealed class UiRect : Component
{
    public Vector2 size;
}

public sealed class UiModelView : Component
{
    public Transform? modelRoot;
    public Vector3 cameraOffset = new(0, 1.2f, -4.5f);
    public float fieldOfView = 35;
}
