using Raylib_cs;
using EngineMesh = Stiltway.Engine.Rendering.Mesh;
using Mesh = Raylib_cs.Mesh;

namespace Stiltway.Desktop;

/// <summary>
/// GPU copy of an engine mesh. Uploaded on first use and again only when the mesh's version changes: in place
/// when the sizes still fit, otherwise rebuilt. Meshes over 65,535 vertices are drawn without an index buffer.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public Mesh Native;
    public int Version = int.MinValue;
    public bool Valid;
    public readonly WeakReference<EngineMesh> Source;
    public readonly GpuMeshCache Owner;
    private int _vertexCapacity, _indexCount;
    private bool _expanded;

    public GpuMesh(EngineMesh source, GpuMeshCache owner)
    {
        Source = new WeakReference<EngineMesh>(source);
        Owner = owner;
    }

    /// <summary>Brings the GPU copy up to date; false when the mesh has nothing drawable.</summary>
    public bool Sync(EngineMesh m)
    {
        if (m.Version == Version) return Valid;
        int version = m.Version;
        var verts = m.vertices;
        var tris = m.triangles;
        if (!m.IsValid(out var problem) || verts.Length == 0 || tris.Length == 0)
        {
            if (problem.Length > 0) Stiltway.Engine.Log.Warn($"Mesh '{m.Name}' is not drawn: {problem}.");
            Release();
            Version = version;
            return false;
        }

        bool expand = verts.Length > ushort.MaxValue;
        int drawVerts = expand ? tris.Length : verts.Length;
        bool fits = Native.VaoId != 0 && expand == _expanded && drawVerts == _vertexCapacity && (expand || tris.Length == _indexCount);
        if (!fits)
        {
            Release();
            Allocate(drawVerts, expand ? 0 : tris.Length);
        }
        _expanded = expand;
        Fill(m, expand);

        if (fits)
        {
            Raylib.UpdateMeshBuffer(Native, 0, Native.Vertices, drawVerts * 12, 0);
            Raylib.UpdateMeshBuffer(Native, 2, Native.Normals, drawVerts * 12, 0);
            Raylib.UpdateMeshBuffer(Native, 3, Native.Colors, drawVerts * 4, 0);
            if (!expand) Raylib.UpdateMeshBuffer(Native, 6, Native.Indices, tris.Length * 2, 0);
        }
        else
        {
            Raylib.UploadMesh(ref Native, false);
        }
        Version = version;
        Valid = Native.VaoId != 0;
        return Valid;
    }

    private void Allocate(int vertexCount, int indexCount)
    {
        Native = default;
        Native.VertexCount = vertexCount;
        Native.TriangleCount = (indexCount > 0 ? indexCount : vertexCount) / 3;
        // raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
        Native.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 12));
        Native.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 12));
        Native.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        // Drawing goes through the index buffer only while the index array is non-null.
        Native.Indices = indexCount > 0 ? (ushort*)Raylib.MemAlloc((uint)(indexCount * 2)) : null;
        _vertexCapacity = vertexCount;
        _indexCount = indexCount;
    }

    private void Fill(EngineMesh m, bool expand)
    {
        var v = m.vertices;
        var n = m.normals;
        var c = m.colors;
        var t = m.triangles;
        bool hasNormals = n.Length == v.Length;
        bool hasColors = c != null && c.Length == v.Length;
        int count = expand ? t.Length : v.Length;
        float* pv = Native.Vertices, pn = Native.Normals;
        byte* pc = Native.Colors;
        for (int i = 0; i < count; i++)
        {
            int src = expand ? t[i] : i;
            var p = v[src];
            pv[i * 3] = p.X; pv[i * 3 + 1] = p.Y; pv[i * 3 + 2] = p.Z;
            var nn = hasNormals ? n[src] : System.Numerics.Vector3.UnitY;
            pn[i * 3] = nn.X; pn[i * 3 + 1] = nn.Y; pn[i * 3 + 2] = nn.Z;
            if (hasColors)
            {
                var col = c![src];
                pc[i * 4] = ToByte(col.r); pc[i * 4 + 1] = ToByte(col.g); pc[i * 4 + 2] = ToByte(col.b); pc[i * 4 + 3] = ToByte(col.a);
            }
            else
            {
                *(uint*)(pc + i * 4) = 0xFFFFFFFF;
            }
        }
        if (!expand)
        {
            ushort* pi = Native.Indices;
            for (int i = 0; i < t.Length; i++) pi[i] = (ushort)t[i];
        }
    }

    public static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Release()
    {
        if (Native.VaoId != 0 || Native.VboId != null || Native.Vertices != null) Raylib.UnloadMesh(Native);
        Native = default;
        _vertexCapacity = _indexCount = 0;
        Valid = false;
        Version = int.MinValue;
    }
}

/// <summary>All GPU meshes; those whose engine mesh was collected are released a few at a time.</summary>
internal sealed class GpuMeshCache
{
    private readonly List<GpuMesh> _all = new(256);
    private int _sweepCursor;

    public int Count => _all.Count;

    public GpuMesh? Get(EngineMesh mesh)
    {
        // A mesh outlives windows (tests open several): a copy made for another cache is replaced.
        if (mesh.RenderCache is not GpuMesh gpu || gpu.Owner != this)
        {
            gpu = new GpuMesh(mesh, this);
            mesh.RenderCache = gpu;
            _all.Add(gpu);
        }
        return gpu.Sync(mesh) ? gpu : null;
    }

    /// <summary>Checks a handful of entries per frame so the cost stays flat however many meshes exist.</summary>
    public void Sweep(int perFrame = 16)
    {
        for (int k = 0; k < perFrame && _all.Count > 0; k++)
        {
            if (_sweepCursor >= _all.Count) _sweepCursor = 0;
            var gpu = _all[_sweepCursor];
            if (!gpu.Source.TryGetTarget(out _))
            {
                gpu.Release();
                _all[_sweepCursor] = _all[^1];
                _all.RemoveAt(_all.Count - 1);
            }
            else _sweepCursor++;
        }
    }

    public void ReleaseAll()
    {
        foreach (var g in _all) g.Release();
        _all.Clear();
    }
}
