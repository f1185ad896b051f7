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
    public bool reportsContacts
    {
        get => _reportsContacts;
        set
        {
            if (_reportsContacts == value) return;
            _reportsContacts = value;
            NoteChanged();
        }
    }

    private bool _reportsContacts;

    // Book-keeping of the physics world.
    internal int Slot = -1;             // index among the registered colliders, -1 while not registered
    internal int Generation;            // bumped on every registration change, so stale references are noticed
    internal Transform Node = null!;    // the transform, cached for the per-step checks
    internal bool Pending, InGrid, Oversize, Watched, Mover, InReporters, Noted;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal int PoseVersion;
    internal int ShapeVersion, ShapeSeen;   // bumped by a change of centre or size; the one the box was made from
    internal OrientedBox Box;
    internal Vector3 AabbMin, AabbMax;
    internal int QueryStamp, TouchStamp;
    internal int StillSteps;
    internal ContactReporter? Reporter;

    private protected Collider() { }

    /// <summary>Tells the physics world, if it lists this collider, that its shape or role changed.</summary>
    private protected void NoteChanged()
    {
        if (Slot >= 0) gameObject.World.Physics.Note(this);
    }

    /// <summary>Sets a field of the shape, telling the physics world when it changes.</summary>
    private protected void SetShape(ref Vector3 field, Vector3 value)
    {
        if (field == value) return;
        field = value;
        ShapeVersion++;
        NoteChanged();
    }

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
    private Vector3 _center, _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override Vector3 LocalCenter => _center;
    internal override Vector3 LocalSize => _size;
}
