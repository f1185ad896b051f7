using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stiltway.Desktop;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Stiltway.Bench;

/// <summary>
/// One window frame of a 200-piece track: the engine's (step, cull, draw the scene graph, sky) against a bare
/// raylib loop that draws the same meshes (its own copies, uploaded once) at the same matrices with the same shader
/// and no engine in between.
/// The Ratio column of Engine is engine / bare (aim: at most 1.2); EngineWithShadows adds the sun's shadow
/// pass, work the bare loop does not do. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public unsafe class RenderBench
{
    private const int Pieces = 200;

    private DesktopHost _host = null!;
    private World _world = null!;
    private Shader _bareShader;
    private RlMaterial _bareMaterial;
    private (Raylib_cs.Mesh mesh, Matrix4x4 model)[] _bareItems = Array.Empty<(Raylib_cs.Mesh, Matrix4x4)>();
    private readonly Dictionary<Stiltway.Engine.Rendering.Mesh, Raylib_cs.Mesh> _bareMeshes = new();
    private Matrix4x4 _view, _proj;

    [GlobalSetup]
    public void Setup()
    {
        _host = new DesktopHost(new DesktopHostOptions { Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false });
        _world = new Session(1).World;
        _world.Session.Enter();
        DemoScene scene = null!;
        _world.Assemble(() => scene = DemoScene.Build(_world, Pieces, drive: false));
        for (int i = 0; i < 5; i++) _host.Frame(_world);

        // What the engine drew, collected once: the bare loop draws exactly these.
        var cam = scene.Camera;
        float aspect = _host.Width / (float)_host.Height;
        _view = CameraMath.View(cam.transform.position, cam.transform.rotation);
        _proj = CameraMath.Perspective(cam.fieldOfView, aspect, cam.nearClip, cam.farClip);
        var frustum = Frustum.FromViewProjection(_view * _proj);
        var list = SceneRenderList.For(_world);
        var items = new List<(Raylib_cs.Mesh, Matrix4x4)>();
        for (int i = 0; i < list.Renderers.Count; i++)
        {
            var r = list.Renderers[i];
            if (r.mesh is not { } mesh || !frustum.Intersects(r.bounds)) continue;
            if (!_bareMeshes.TryGetValue(mesh, out var bare)) _bareMeshes.Add(mesh, bare = Upload(mesh));
            items.Add((bare, Matrix4x4.Transpose(r.transform.localToWorldMatrix)));
        }
        _bareItems = items.ToArray();

        _bareShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _bareMaterial = Raylib.LoadMaterialDefault();
        _bareMaterial.Shader = _bareShader;
        SetVec3("lightDir", Vector3.Normalize(new Vector3(0.3f, -1, 0.4f)));
        SetVec3("lightColor", Vector3.One);
        SetVec3("ambientSky", new Vector3(0.5f));
        SetVec3("ambientGround", new Vector3(0.3f));
        SetVec3("viewPos", cam.transform.position);
        SetVec3("fogColor", new Vector3(0.8f, 0.9f, 1f));
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, "fogRange"), new Vector2(45, 170), ShaderUniformDataType.Vec2);
    }

    /// <summary>A raylib copy of an engine mesh: positions, normals, vertex colours (white when it has none), 16-bit indices.</summary>
    private static Raylib_cs.Mesh Upload(Stiltway.Engine.Rendering.Mesh m)
    {
        var v = m.vertices;
        var n = m.normals;
        var c = m.colors;
        var t = m.triangles;
        var native = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = t.Length / 3 };
        // raylib frees these when the mesh is unloaded, so they come from its allocator.
        native.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        native.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        native.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
        native.Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * 2));
        for (int i = 0; i < v.Length; i++)
        {
            native.Vertices[i * 3] = v[i].X; native.Vertices[i * 3 + 1] = v[i].Y; native.Vertices[i * 3 + 2] = v[i].Z;
            native.Normals[i * 3] = n[i].X; native.Normals[i * 3 + 1] = n[i].Y; native.Normals[i * 3 + 2] = n[i].Z;
            var col = c != null ? c[i] : Stiltway.Engine.Color.White;
            native.Colors[i * 4] = (byte)(col.r * 255f + 0.5f);
            native.Colors[i * 4 + 1] = (byte)(col.g * 255f + 0.5f);
            native.Colors[i * 4 + 2] = (byte)(col.b * 255f + 0.5f);
            native.Colors[i * 4 + 3] = (byte)(col.a * 255f + 0.5f);
        }
        for (int i = 0; i < t.Length; i++) native.Indices[i] = (ushort)t[i];
        Raylib.UploadMesh(ref native, false);
        return native;
    }

    private void SetVec3(string name, Vector3 v) =>
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, name), v, ShaderUniformDataType.Vec3);

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadShader(_bareShader);
        foreach (var mesh in _bareMeshes.Values) Raylib.UnloadMesh(mesh);
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(204, 227, 250, 255));
        Raylib.DrawRectangleGradientV(0, 0, _host.Width, _host.Height, new RlColor(61, 128, 230, 255), new RlColor(204, 227, 250, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        var items = _bareItems;
        // One material colour for all (the engine sets a colour per draw; raylib uploads it either way).
        for (int i = 0; i < items.Length; i++) Raylib.DrawMesh(items[i].mesh, _bareMaterial, items[i].model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Engine()
    {
        _host.Renderer.Shadows = false;
        _host.Frame(_world);
    }

    [Benchmark]
    public void EngineWithShadows()
    {
        _host.Renderer.Shadows = true;
        _host.Frame(_world);
    }
}
