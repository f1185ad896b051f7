using System.Numerics;

namespace Stiltway.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Transform? _parent;
    private NodeList<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped every time this node's world pose may have changed; caches compare against it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Colliders on this node that the physics world lists and does not re-read every step (all but the reporters):
    /// every move of the node is reported to it.
    /// </summary>
    internal int StillColliders;

    /// <summary>Mesh renderers on this node that the render index lists by place: every move of the node is reported to it.</summary>
    internal int IndexedRenderers;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public ChildList Children => new(this);
    /// <summary>Where the children are held, for a hint to the memory.</summary>
    internal Transform[] ChildItems => _children.Items;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = DetMath.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => localRotation = Rot.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Rot.ToEuler(rotation);
        set => rotation = Rot.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { if (_dirty) Recompute(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            DetMath.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { if (_dirty) Recompute(); return _localToWorld.Translation; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { if (_dirty) Recompute(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get { if (_dirty) Recompute(); return _worldScale; }
    }

    public Vector3 right => Rot.Apply(rotation, Vector3.UnitX);
    public Vector3 up => Rot.Apply(rotation, Vector3.UnitY);
    public Vector3 forward => Rot.Apply(rotation, Vector3.UnitZ);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion q)
    {
        _localPosition = p;
        _localRotation = DetMath.Normalize(q);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => DetMath.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => DetMath.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Rot.Apply(rotation, local);
    public Vector3 InverseTransformDirection(Vector3 world) => Rot.Apply(Quaternion.Inverse(rotation), world);

    /// <summary>Moves along an axis of this node (local) or of the world.</summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        position += inWorldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => rotation = Rot.LookRotation(worldTarget - position, worldUp);

    /// <summary>Reparents; with worldPositionStays the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        _parent?.RemoveChildInternal(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        gameObject.World.OnParentChanged(gameObject);

        if (worldPositionStays)
        {
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = newParent == null ? wr : DetMath.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        gameObject.RefreshActiveInHierarchy(wasActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].gameObject.name == childName) return _children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Takes the child out of the list. Children are most often taken off from the end (a track cleared from its
    /// last piece back) or from the front (the oldest pieces of an endless run): both are found without a scan of
    /// the others, where a plain search from the front made clearing a long track quadratic.
    /// </summary>
    internal void RemoveChildInternal(Transform child)
    {
        int last = _children.Count - 1;
        if (last >= 0 && ReferenceEquals(_children[last], child)) _children.RemoveAt(last);
        else _children.Remove(child);
    }

    private void MarkDirty()
    {
        Version++;
        if (StillColliders > 0) gameObject.World.Physics.NoteMoved(this);
        if (IndexedRenderers > 0) gameObject.World.RenderList.Index.NoteMoved(this);
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty();
    }

    // A node is made clean only after its parent (Recompute reads the parent's pose first), and every node that
    // gets a parent is marked: so below a dirty node all are dirty already, with their versions moved on since
    // their poses were last read, and the walk stops there. A chain of moves within one frame costs one walk.
    // The physics world hears of a node with colliders when it turns dirty, and the render index of one with listed
    // renderers; each reads the node's pose (making it clean) before it can need to hear again.
    private void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._dirty) continue;
            c.Version++;
            c._dirty = true;
            if (c.StillColliders > 0) c.gameObject.World.Physics.NoteMoved(c);
            if (c.IndexedRenderers > 0) c.gameObject.World.RenderList.Index.NoteMoved(c);
            c.MarkChildrenDirty();
        }
    }

    private void Recompute()
    {
        // Scale, then rotation, then translation, composed in place: the scale multiplies the rotation's rows and
        // the translation is the last row, so no general products are needed.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        Vector3 s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _localToWorld = DetMath.Mul(local, _parent.localToWorldMatrix);
            _worldRotation = DetMath.Normalize(_parent.rotation * _localRotation);
            _worldScale = _parent.lossyScale * _localScale;
        }
        _dirty = false;
    }
}
