using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stiltway.Game.Cameras;

/// <summary>Bends a road mesh so that its rear lower edge meets the previous piece at climbs and descents.</summary>
/// <remarks>
/// The deck mesh is shared by every piece of a kind and is bent again for each pitched piece built, so a long track
/// bends it thousands of times: the copy taken by <see cref="PreparePitch"/> and the bent vertices live in two
/// buffers kept with the mesh, and a build allocates nothing per piece. The extremes a bend reads (the previous
/// deck's lowest point and front, this deck's top) are noted with the mesh as it is bent, so a bend of the same
/// mesh again reads them instead of walking the vertices. <see cref="DoPitch"/> bends from the copy its mesh's last
/// <see cref="PreparePitch"/> took.
/// </remarks>
public class PitchDeformer : Component
{
    private Mesh? _deformerMesh;
    private Buffers? _buffers;

    private sealed class Buffers
    {
        public Vector3[] Original = Array.Empty<Vector3>();
        public Vector3[] Spare = Array.Empty<Vector3>();
        /// <summary>The original's highest y (at least 0), when <see cref="OriginalTopKnown"/>.</summary>
        public float OriginalTop;
        public bool OriginalTopKnown;
        /// <summary>The mesh's extremes (each against 0) as of <see cref="Version"/>; -1 when not known.</summary>
        public float MinY, MaxZ, TopY;
        public int Version = -1;

        // A bend moves only vertices below the deck and behind its start, and a moved one stays in that set or leaves
        // it, so the others keep their places for as long as the mesh is only bent: found once (a new Epoch), they
        // are neither read nor written again, and their extremes are kept.
        public int[]? Movable;
        /// <summary>How many of <see cref="Movable"/> are the epoch's (the array is kept between epochs, at its largest).</summary>
        public int MovableCount;
        public float FixedMinY, FixedMaxZ, FixedTopY;
        public int Epoch;
        /// <summary>The epoch whose unmoved vertices <see cref="Original"/> holds; -1 when it may hold others.</summary>
        public int OriginalEpoch = -1;
        /// <summary>The arrays written whole in this epoch, which hold its unmoved vertices: a bend into one writes only the movable.</summary>
        public Vector3[]? KeptA, KeptB;

        public bool Kept(Vector3[] a) => ReferenceEquals(a, KeptA) || ReferenceEquals(a, KeptB);
    }

    private static readonly ConditionalWeakTable<Mesh, Buffers> s_buffers = new();

    /// <summary>
    /// Gives this deformer's mesh its buffers at full size now (the copy, the spare, the movable set), so that the
    /// first bend of it in a segment built later allocates nothing.
    /// </summary>
    public void Reserve()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return;
        var b = s_buffers.GetValue(mesh, static _ => new Buffers());
        int n = mesh.vertices.Length;
        if (b.Original.Length != n) b.Original = new Vector3[n];
        if (b.Spare.Length != n) b.Spare = new Vector3[n];
        if (b.Movable == null || b.Movable.Length < n) b.Movable = new int[n];
    }

    public void PreparePitch()
    {
        _deformerMesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (_deformerMesh == null) { _buffers = null; return; }
        var b = s_buffers.GetValue(_deformerMesh, static _ => new Buffers());
        var v = _deformerMesh.vertices;
        // The mesh holds what the last bend made: only the movable vertices can differ from what the copy holds.
        bool bentSince = b.Version == _deformerMesh.Version && b.Movable != null;
        if (bentSince && b.OriginalEpoch == b.Epoch)
        {
            var original = b.Original;
            var movable = b.Movable!;
            for (int k = 0; k < b.MovableCount; k++) original[movable[k]] = v[movable[k]];
        }
        else
        {
            if (b.Original.Length != v.Length) b.Original = new Vector3[v.Length];
            v.CopyTo(b.Original, 0);
            b.OriginalEpoch = bentSince ? b.Epoch : -1;
        }
        b.OriginalTopKnown = b.Version == _deformerMesh.Version;
        b.OriginalTop = b.TopY;
        _buffers = b;
    }

    public void DoPitch(GameObject? lastRoad)
    {
        if (lastRoad == null || _deformerMesh == null || _buffers == null) return;
        Transform? road = null;
        var lt = lastRoad.transform;
        for (int i = 0; i < lt.childCount; i++)
        {
            var c = lt.GetChild(i);
            if (c.gameObject.name.StartsWith("road", StringComparison.Ordinal)) { road = c; break; }
        }
        if (road == null) return;
        var lastMesh = road.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (lastMesh == null) return;

        float minY = 0f, maxZ = 0f;
        if (s_buffers.TryGetValue(lastMesh, out var last) && last.Version == lastMesh.Version)
        {
            minY = last.MinY;
            maxZ = last.MaxZ;
        }
        else
        {
            foreach (var v in lastMesh.vertices)
            {
                if (v.Y < minY) minY = v.Y;
                if (v.Z > maxZ) maxZ = v.Z;
            }
        }
        Vector3 s = transform.InverseTransformPoint(road.TransformPoint(new Vector3(0f, minY, maxZ)));

        var b = _buffers;
        var original = b.Original;
        float topY = 0f;
        if (b.OriginalTopKnown) topY = b.OriginalTop;
        else foreach (var v in original) if (v.Y > topY) topY = v.Y;

        // Written into the spare array and swapped in: the array the mesh held until now is left as it was.
        var bent = b.Spare.Length == original.Length && !ReferenceEquals(b.Spare, _deformerMesh.vertices)
            ? b.Spare
            : new Vector3[original.Length];
        float bentMinY, bentMaxZ, bentTopY;
        if (b.OriginalEpoch == b.Epoch && b.Movable is { } movable)
        {
            // The unmoved vertices' extremes are kept; min and max do not depend on the order they are taken in.
            bentMinY = b.FixedMinY; bentMaxZ = b.FixedMaxZ; bentTopY = b.FixedTopY;
            if (!b.Kept(bent))
            {
                original.CopyTo(bent, 0);
                // In place of the one that is not the mesh's now (the other of the two the bends take turns with).
                if (ReferenceEquals(b.KeptA, _deformerMesh.vertices)) b.KeptB = bent; else b.KeptA = bent;
            }
            for (int k = 0; k < b.MovableCount; k++)
            {
                int i = movable[k];
                var w = Bend(original[i], s, topY);
                bent[i] = w;
                Extend(ref bentMinY, ref bentTopY, ref bentMaxZ, w);
            }
        }
        else
        {
            // The movable set is written into the array the mesh kept from its last epoch, grown only past its largest.
            var found = b.Movable != null && b.Movable.Length >= bent.Length ? b.Movable : new int[bent.Length];
            int foundCount = 0;
            float fixedMinY = 0f, fixedMaxZ = 0f, fixedTopY = 0f;
            bentMinY = 0f; bentMaxZ = 0f; bentTopY = 0f;
            for (int i = 0; i < bent.Length; i++)
            {
                var v = original[i];
                if (MayMove(v)) found[foundCount++] = i;
                else Extend(ref fixedMinY, ref fixedTopY, ref fixedMaxZ, v);
                var w = Bend(v, s, topY);
                bent[i] = w;
                Extend(ref bentMinY, ref bentTopY, ref bentMaxZ, w);
            }
            b.Movable = found;
            b.MovableCount = foundCount;
            b.FixedMinY = fixedMinY; b.FixedMaxZ = fixedMaxZ; b.FixedTopY = fixedTopY;
            b.Epoch++;
            b.OriginalEpoch = b.Epoch;
            b.KeptA = bent;
            b.KeptB = null;
        }
        b.Spare = _deformerMesh.vertices;
        _deformerMesh.vertices = bent;
        _deformerMesh.RecalculateNormals();
        b.MinY = bentMinY;
        b.MaxZ = bentMaxZ;
        b.TopY = bentTopY;
        b.Version = _deformerMesh.Version;
    }

    private static void Extend(ref float minY, ref float topY, ref float maxZ, Vector3 v)
    {
        if (v.Y < minY) minY = v.Y;
        if (v.Y > topY) topY = v.Y;
        if (v.Z > maxZ) maxZ = v.Z;
    }

    private static bool MayMove(Vector3 v) => v.Y < -0.001f && v.Z < 0f;

    private static Vector3 Bend(Vector3 v, Vector3 s, float topY) =>
        MayMove(v) && s.Y + v.Y < topY ? new Vector3(v.X, s.Y, s.Z) : v;
}
