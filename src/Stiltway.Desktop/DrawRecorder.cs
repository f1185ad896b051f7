using System.Numerics;
using EngineColor = Stiltway.Engine.Color;
using EngineMesh = Stiltway.Engine.Rendering.Mesh;

namespace Stiltway.Desktop;

/// <summary>Hears the main pass's draws: the camera once per frame, then each mesh drawn with its model matrix and colour.</summary>
public interface IDrawRecorder
{
    void BeginFrame(Matrix4x4 view, Matrix4x4 projection);
    void Draw(EngineMesh mesh, Matrix4x4 model, EngineColor color);

    /// <summary>Each renderer as it is drawn, in the order drawn, with the step of the pass that drew it.</summary>
    void Drew(MeshRenderer renderer, DrawStep step) { }
}

/// <summary>The steps of the main pass, in the order they come.</summary>
public enum DrawStep
{
    /// <summary>Opaque surfaces, writing depth.</summary>
    Opaque,
    /// <summary>A silhouette's colour, tested against the opaque depth, writing none.</summary>
    Silhouette,
    /// <summary>An opaque surface drawn again over the silhouettes, which must not cover it.</summary>
    KeptClear,
    /// <summary>A transparent surface's depth alone, laid before its colour.</summary>
    Depth,
    /// <summary>A transparent surface's colour, far to near, writing no depth.</summary>
    Transparent,
}

/// <summary>
/// Writes the frames it hears as a file that a program without the engine can draw again: each distinct mesh
/// (by mesh and version) once, then per frame the camera and the draws. Little-endian:
/// "SWFD", version 1; mesh count, each: vertex count, positions, normals, RGBA bytes, index count, indices (int);
/// frame count, each: view, projection (row-major, row vectors), draw count, each: mesh, model, RGBA.
/// </summary>
public sealed class FrameDump : IDrawRecorder
{
    private readonly record struct DrawItem(int Mesh, Matrix4x4 Model, uint Rgba);

    private readonly Dictionary<(EngineMesh, int), int> _ids = new();
    private readonly List<(Vector3[] v, Vector3[] n, uint[] c, int[] t)> _meshes = new();
    private readonly List<(Matrix4x4 view, Matrix4x4 proj, List<DrawItem> draws)> _frames = new();

    public int FrameCount => _frames.Count;

    public void BeginFrame(Matrix4x4 view, Matrix4x4 projection) => _frames.Add((view, projection, new List<DrawItem>()));

    public void Draw(EngineMesh mesh, Matrix4x4 model, EngineColor color)
    {
        if (_frames.Count == 0) return;
        if (!_ids.TryGetValue((mesh, mesh.Version), out int id))
        {
            id = _meshes.Count;
            _ids.Add((mesh, mesh.Version), id);
            var v = (Vector3[])mesh.vertices.Clone();
            var n = mesh.normals.Length == v.Length ? (Vector3[])mesh.normals.Clone() : Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray();
            var c = new uint[v.Length];
            var src = mesh.colors;
            for (int i = 0; i < c.Length; i++) c[i] = src != null && src.Length == v.Length ? Pack(src[i]) : 0xFFFFFFFF;
            _meshes.Add((v, n, c, (int[])mesh.triangles.Clone()));
        }
        _frames[^1].draws.Add(new DrawItem(id, model, Pack(color)));
    }

    private static uint Pack(EngineColor c) =>
        GpuMesh.ToByte(c.r) | (uint)GpuMesh.ToByte(c.g) << 8 | (uint)GpuMesh.ToByte(c.b) << 16 | (uint)GpuMesh.ToByte(c.a) << 24;

    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("SWFD"u8);
        w.Write(1);
        w.Write(_meshes.Count);
        foreach (var (v, n, c, t) in _meshes)
        {
            w.Write(v.Length);
            foreach (var p in v) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            foreach (var p in n) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            foreach (var x in c) w.Write(x);
            w.Write(t.Length);
            foreach (var i in t) w.Write(i);
        }
        w.Write(_frames.Count);
        foreach (var (view, proj, draws) in _frames)
        {
            Write(w, view);
            Write(w, proj);
            w.Write(draws.Count);
            foreach (var d in draws) { w.Write(d.Mesh); Write(w, d.Model); w.Write(d.Rgba); }
        }
    }

    private static void Write(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
