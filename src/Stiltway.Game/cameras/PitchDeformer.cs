using System.Numerics;

namespace Stiltway.Game.Cameras;

/// <summary>Bends a road mesh so that its rear lower edge meets the previous piece at climbs and descents.</summary>
public class PitchDeformer : Component
{
    private Mesh? _deformerMesh;
    private Vector3[]? _originalVertices;

    public void PreparePitch()
    {
        _deformerMesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (_deformerMesh != null) _originalVertices = (Vector3[])_deformerMesh.vertices.Clone();
    }

    public void DoPitch(GameObject? lastRoad)
    {
        if (lastRoad == null || _deformerMesh == null || _originalVertices == null) return;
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

        float topY = 0f;
        foreach (var v in _originalVertices) if (v.Y > topY) topY = v.Y;

        var bent = new Vector3[_originalVertices.Length];
        for (int i = 0; i < bent.Length; i++)
        {
            var v = _originalVertices[i];
            bent[i] = v.Y < -0.001f && v.Z < 0f && s.Y + v.Y < topY ? new Vector3(v.X, s.Y, s.Z) : v;
        }
        _deformerMesh.vertices = bent;
        _deformerMesh.RecalculateNormals();
    }
}
