using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stiltway.Desktop;
using Stiltway.Engine;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Stiltway.Bench;

/// <summary>
/// One window frame of a 200-piece track: the engine's (step, cull, draw the scene graph, sky) against a bare
/// raylib loop that draws the same meshes at the same matrices with the same shader and no engine in between.
/// The Ratio column of Engine is engine / bare (aim: at most 1.2); EngineWithShadows adds the sun's shadow
/// pass, work the bare loop does not do. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private const int Pieces = 200;

    private DesktopHost _host = null!;
    private World _world = null!;
    private Shader _bareShader;
    private RlMaterial _bareMaterial;
    private (Raylib_cs.Mesh mesh, Matrix4x4 model)[] _bareItems = Array.Empty<(Raylib_cs.Mesh, Matrix4x4)>();
    private Matrix4x4 _view, _proj;

    [GlobalSetup]
    public void Setup()
    {
        _host = new DesktopHost(new DesktopHostOptions { Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false });
        _world = new World(1);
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
            if (r.mesh?.RenderCache is not GpuMesh gpu || !frustum.Intersects(r.bounds)) continue;
            items.Add((gpu.Native, Matrix4x4.Transpose(r.transform.localToWorldMatrix)));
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

    private void SetVec3(string name, Vector3 v) =>
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, name), v, ShaderUniformDataType.Vec3);

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadShader(_bareShader);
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
