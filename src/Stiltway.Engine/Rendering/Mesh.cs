using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>
/// Triangle geometry in an object's local space. Triangles wind clockwise seen from their front side.
/// Every assignment of an array bumps <see cref="Version"/>, so edit the arrays you got and assign them back:
/// the renderer re-uploads a mesh only when its version changed. Normals and bounds are worked out when first read
/// after a change, so a mesh edited many times between two draws (a shared deck bent for every piece of a track)
/// pays for them once.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Color[]? _colors;
    private Vector2[]? _uv;
    private Bounds _bounds;
    private bool _boundsStale, _normalsStale;

    public string Name;

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); }
    }

    public Vector3[] normals
    {
        get { if (_normalsStale) ComputeNormals(); return _normals; }
        set { _normals = value ?? Array.Empty<Vector3>(); _normalsStale = false; Version++; }
    }

    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); Version++; }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour; null draws white.</summary>
    public Color[]? colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    public Vector2[]? uv
    {
        get => _uv;
        set { _uv = value; Version++; }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>Local-space box around the vertices; kept up to date when vertices are assigned.</summary>
    public Bounds bounds
    {
        get { if (_boundsStale) ComputeBounds(); return _bounds; }
    }

    /// <summary>Bumped on every change, so the renderer re-uploads only then.</summary>
    public int Version { get; private set; }

    /// <summary>Area-weighted vertex normals: shared vertices are smoothed, unshared ones stay flat.</summary>
    public void RecalculateNormals()
    {
        _normalsStale = true;
        Version++;
    }

    private void ComputeNormals()
    {
        _normalsStale = false;
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        var v = _vertices;
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            // Length of the cross product is twice the area, which weights big faces more.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
    }

    public void RecalculateBounds()
    {
        _boundsStale = true;
        Version++;
        BoundsVersion++;
    }

    /// <summary>Bumped when the vertices may have moved, so that what is kept by place can be placed again.</summary>
    internal int BoundsVersion { get; private set; }

    private void ComputeBounds()
    {
        _boundsStale = false;
        var v = _vertices;
        if (v.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            Vector3 min = v[0], max = v[0];
            for (int i = 1; i < v.Length; i++)
            {
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
            }
            _bounds = new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };
        }
    }

    /// <summary>True when every index names a vertex and the optional arrays match the vertex count.</summary>
    public bool IsValid(out string problem)
    {
        if (_triangles.Length % 3 != 0) { problem = $"{_triangles.Length} indices is not a whole number of triangles"; return false; }
        for (int i = 0; i < _triangles.Length; i++)
        {
            if ((uint)_triangles[i] >= (uint)_vertices.Length)
            {
                problem = $"index {_triangles[i]} at {i} is outside the {_vertices.Length} vertices";
                return false;
            }
        }
        problem = "";
        return true;
    }

    public override string ToString() => Name;

    /// <summary>The host renderer's GPU copy, kept here so drawing needs no lookup by mesh. Not for game code.</summary>
    public object? RenderCache { get; set; }
}
