using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>
/// A shape the physics world knows while it is enabled on an active object. Solid colliders stop rays;
/// trigger volumes (<see cref="isTrigger"/>) are met by reporters, which get an enter event for each volume they touch.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>A reporter (the vehicle's body, its feet): swept each physics step, gets the enter events.</summary>
    public bool reportsContacts;

    // Book-keeping of the physics world.
    internal int Slot = -1;             // index among the registered colliders, -1 while not registered
    internal int Generation;            // bumped on every registration change, so stale references are noticed
    internal Transform Node = null!;    // the transform, cached for the per-step checks
    internal bool Pending, InGrid, Oversize, Watched, Mover, InReporters;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal int PoseVersion;
    internal Vector3 ShapeCenter, ShapeSize;
    internal OrientedBox Box;
    internal Vector3 AabbMin, AabbMax;
    internal int QueryStamp, TouchStamp;
    internal int StillSteps;
    internal ContactReporter? Reporter;

    private protected Collider() { }

    internal abstract Vector3 LocalCenter { get; }
    internal abstract Vector3 LocalSize { get; }

    /// <summary>The world-space box around the collider as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            var box = OrientedBox.FromTransform(transform, LocalCenter, LocalSize);
            return new Bounds { center = box.Center, extents = box.AabbExtents };
        }
    }

    protected internal sealed override void OnEnable() => gameObject.World.Physics.Register(this);
    protected internal sealed override void OnDisable() => gameObject.World.Physics.Unregister(this);
}

/// <summary>A box along the object's axes, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override Vector3 LocalCenter => center;
    internal override Vector3 LocalSize => size;
}
