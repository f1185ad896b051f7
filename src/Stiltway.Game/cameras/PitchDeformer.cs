using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stiltway.Game.Cameras;

/// <summary>Bends a road mesh so that its rear lower edge meets the previous piece at climbs and descents.</summary>
/// <remarks>
/// The deck mesh is shared by every piece of a kind and is bent again for each pitched piece built, so a long track
/// bends it thousands of times: the copy taken by <see cref="PreparePitch"/> and the bent vertices live in two
/// buffers kept with the mesh, and a build allocates nothing per piece. <see cref="DoPitch"/> bends from the copy
/// its mesh's last <see cref="PreparePitch"/> took.
/// </remarks>
public class PitchDeformer : Component
{
    private Mesh? _deformerMesh;
    private Buffers? _buffers;

    private sealed class Buffers
    {
        public Vector3[] Original = Array.Empty<Vector3>();
        public Vector3[] Spare = Array.Empty<Vector3>();
    }

    private static readonly ConditionalWeakTable<Mesh, Buffers> s_buffers = new();

    public void PreparePitch()
    {
        _deformerMesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (_deformerMesh == null) { _buffers = null; return; }
        var b = s_buffers.GetValue(_deformerMesh, static _ => new Buffers());
        var v = _deformerMesh.vertices;
        if (b.Original.Length != v.Length) b.Original = new Vector3[v.Length];
        v.CopyTo(b.Original, 0);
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
        foreach (var v in lastMesh.vertices)
        {
            if (v.Y < minY) minY = v.Y;
            if (v.Z > maxZ) maxZ = v.Z;
        }
        Vector3 s = transform.InverseTransformPoint(road.TransformPoint(new Vector3(0f, minY, maxZ)));

        var original = _buffers.Original;
        float topY = 0f;
        foreach (var v in original) if (v.Y > topY) topY = v.Y;

        // Written into the spare array and swapped in: the array the mesh held until now is left as it was.
        var bent = _buffers.Spare.Length == original.Length && !ReferenceEquals(_buffers.Spare, _deformerMesh.vertices)
            ? _buffers.Spare
            : new Vector3[original.Length];
        for (int i = 0; i < bent.Length; i++)
        {
            var v = original[i];
            bent[i] = v.Y < -0.001f && v.Z < 0f && s.Y + v.Y < topY ? new Vector3(v.X, s.Y, s.Z) : v;
        }
        _buffers.Spare = _deformerMesh.vertices;
        _deformerMesh.vertices = bent;
        _deformerMesh.RecalculateNormals();
    }
}
