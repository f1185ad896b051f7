using System.Numerics;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// The sun's shadow: a depth texture seen from the light through an orthographic box that follows the main
/// camera's focus (snapped to whole texels, so shadows do not shimmer as the camera moves). Casters are drawn
/// by their back faces, which keeps lit surfaces free of self-shadowing with a small bias.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    // 512 texels over 40 m: about as sharp as the five-sample filter shows, a quarter of the pixels of 1024.
    public const int Size = 512;
    private const float HalfExtent = 20f;     // world units around the focus
    private const float Depth = 160f;

    private readonly Shader _depthShader;
    private Raylib_cs.Material _depthMaterial;
    private RenderTexture2D _target;

    public bool Valid { get; }
    public uint DepthTextureId => _target.Depth.Id;
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The light's box of the last render: receivers wholly outside it are in full sun.</summary>
    public Frustum Box { get; private set; }
    /// <summary>One world unit in the map's depth values, for the receiver's bias.</summary>
    public float DepthPerUnit => 1f / (Depth - 0.5f);

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;

        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone where the driver takes it: a colour buffer that is never written would still be cleared
        // every frame. Drivers that want a colour attachment get one.
        uint color = 0;
        Valid = Rlgl.FramebufferComplete(fbo);
        if (!Valid)
        {
            color = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Valid = Rlgl.FramebufferComplete(fbo);
        }
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        if (!Valid) Log.Warn("Shadows are off: this GL driver cannot render into a depth texture.");
    }

    /// <summary>Renders every shadow caster near the focus point into the map.</summary>
    public void Render(SceneRenderList list, GpuMeshCache meshes, Vector3 focus, Vector3 lightDir, int layerMask)
    {
        if (!Valid) return;
        var rot = Rot.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 r = Rot.Apply(rot, Vector3.UnitX), u = Rot.Apply(rot, Vector3.UnitY);
        float texel = 2f * HalfExtent / Size;
        float x = MathF.Round(Vector3.Dot(focus, r) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, u) / texel) * texel;
        float along = Vector3.Dot(focus, lightDir);
        var snapped = r * x + u * y + lightDir * along;
        var eye = snapped - lightDir * (Depth * 0.5f);
        var view = CameraMath.View(eye, rot);
        var proj = Orthographic(HalfExtent, 0.5f, Depth);
        LightViewProjection = view * proj;
        var frustum = Frustum.FromViewProjection(LightViewProjection);
        Box = frustum;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);   // keep our back faces (GL's front), see the class note
        Rlgl.ColorMask(false, false, false, false);

        var renderers = list.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rend = renderers[i];
            if (!rend.castShadows || (layerMask & (1 << rend.gameObject.layer)) == 0) continue;
            var mat = rend.material;
            if (mat == null || mat.transparent || mat.unlit) continue;
            var mesh = rend.mesh;
            if (mesh == null || !frustum.Intersects(rend.bounds)) continue;
            var gpu = meshes.Get(mesh);
            if (gpu != null) Raylib.DrawMesh(gpu.Native, _depthMaterial, Matrix4x4.Transpose(rend.transform.localToWorldMatrix));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            if (_target.Texture.Id != 0) Rlgl.UnloadTexture(_target.Texture.Id);
            Rlgl.UnloadTexture(_target.Depth.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
            _target = default;
        }
        Raylib.UnloadShader(_depthShader);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
