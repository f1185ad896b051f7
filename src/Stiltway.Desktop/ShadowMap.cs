using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Stiltway.Engine.Rendering.Mesh;

namespace Stiltway.Desktop;

/// <summary>
/// The sun's shadow: a depth texture seen from the light through an orthographic box that follows the main
/// camera's focus (snapped to whole texels, so shadows do not shimmer as the camera moves). Casters are drawn
/// by their back faces, which keeps lit surfaces free of self-shadowing with a small bias.
/// <para>
/// Casters that stay put are drawn once into a map four times as wide on the same texel grid and the same depth
/// origin; each frame the live map starts as a copy of its window and gets only the casters that move, the small
/// ones and those that appeared since. The still map is redrawn when the window nears its edge, when a caster drawn
/// in it changes, and when enough new casters are drawn live.
/// </para>
/// </summary>
internal sealed unsafe partial class ShadowMap : IDisposable
{
    // 512 texels over 40 m: about as sharp as the five-sample filter shows, a quarter of the pixels of 1024.
    public const int Size = 512;
    private const float HalfExtent = 20f;     // world units around the focus
    private const float Depth = 160f;
    private const float Texel = 2f * HalfExtent / Size;
    // 160 m on the same grid: at driving speed redrawn every second or two.
    private const int StillSize = 4 * Size;
    // Texels the live window's centre may stray from the still map's centre.
    private const int StillReach = (StillSize - Size) / 2;
    // Within this many texels of the reach, the casters there are surveyed one frame ahead of the redraw, so
    // those that move then are left out of it.
    private const int SurveyMargin = 48;
    // How far the focus may move along the light from the still map's depth origin (half the box is 80 m).
    private const float AlongReach = 24f;
    // Casters this small (pickups and the like) come and go: they stay live, so taking one redraws nothing.
    private const float SmallExtent = 1f;
    // More live casters than this that could be still, and the still map is redrawn to take them in.
    private const int FreshLimit = 6;

    private const int GlReadFramebuffer = 0x8CA8, GlDepthBufferBit = 0x100;

    private readonly Shader _depthShader;
    private Raylib_cs.Material _depthMaterial;
    private RenderTexture2D _target, _still;

    // The still map: where it lies (texel indices of its centre on the light's grid), its depth origin along the
    // light, the light and the list it was drawn for, and the casters in it with what they were then.
    private bool _stillValid;
    private int _stillX, _stillY, _stillMask;
    private float _stillAlong;
    private Vector3 _stillLight;
    private SceneRenderList? _stillList;
    private readonly List<StillCaster> _baked = new(256);
    private readonly HashSet<MeshRenderer> _bakedSet = new(256);
    // Casters seen to change: drawn live from then on.
    private readonly HashSet<MeshRenderer> _movers = new(64);
    // The survey ahead of a redraw: the casters of the coming region and their poses then.
    private readonly List<StillCaster> _survey = new(256);
    private int _surveyX, _surveyY;
    private bool _surveyed;
    private int _fresh;

    public bool Valid { get; }
    public uint DepthTextureId => _target.Depth.Id;
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The light's box of the last render: receivers wholly outside it are in full sun.</summary>
    public Frustum Box { get; private set; }
    /// <summary>One world unit in the map's depth values, for the receiver's bias.</summary>
    public float DepthPerUnit => 1f / (Depth - 0.5f);
    /// <summary>Casters drawn into the live map by the last render, and times the still map was drawn.</summary>
    public int LiveCasters { get; private set; }
    /// <summary>Renderers looked at by the last render (and the survey in its frame).</summary>
    public int VisitedCount { get; private set; }
    public int StillDraws { get; private set; }

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        Valid = CreateTarget(Size, out _target);
        if (!Valid)
        {
            Log.Warn("Shadows are off: this GL driver cannot render into a depth texture.");
            return;
        }
        // Without the still map every frame draws all its casters.
        if (!CreateTarget(StillSize, out _still)) DestroyTarget(ref _still);
    }

    private static bool CreateTarget(int size, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        // Both maps alike: the still one's depths are copied into the live one, which takes the same format only.
        uint depth = GlCalls.DepthTexture16(size, size);
        if (depth == 0) depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone where the driver takes it: a colour buffer that is never written would still be cleared
        // every frame. Drivers that want a colour attachment get one.
        uint color = 0;
        bool complete = Rlgl.FramebufferComplete(fbo);
        if (!complete)
        {
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
        }
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        return complete;
    }

    private static void DestroyTarget(ref RenderTexture2D t)
    {
        if (t.Id == 0) return;
        if (t.Texture.Id != 0) Rlgl.UnloadTexture(t.Texture.Id);
        if (t.Depth.Id != 0) Rlgl.UnloadTexture(t.Depth.Id);
        Rlgl.UnloadFramebuffer(t.Id);
        t = default;
    }

    /// <summary>Renders every shadow caster near the focus point into the map.</summary>
    public void Render(SceneRenderList list, GpuMeshCache meshes, Vector3 focus, Vector3 lightDir, int layerMask)
    {
        if (!Valid) return;
        var rot = Rot.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 r = Rot.Apply(rot, Vector3.UnitX), u = Rot.Apply(rot, Vector3.UnitY);
        int x = (int)MathF.Round(Vector3.Dot(focus, r) / Texel);
        int y = (int)MathF.Round(Vector3.Dot(focus, u) / Texel);

        VisitedCount = 0;
        bool still = _still.Id != 0 && UpdateStill(list, meshes, rot, r, u, x, y, focus, lightDir, layerMask);
        float along = still ? _stillAlong : Vector3.Dot(focus, lightDir);
        var view = LightView(rot, r, u, lightDir, x, y, along);
        var proj = Orthographic(HalfExtent, 0.5f, Depth);
        LightViewProjection = view * proj;
        var frustum = Frustum.FromViewProjection(LightViewProjection);
        Box = frustum;

        Raylib.BeginTextureMode(_target);
        if (still)
        {
            // The still casters' depths, copied from the still map's window onto the same texels.
            Rlgl.DrawRenderBatchActive();
            int sx = x - _stillX + StillReach, sy = y - _stillY + StillReach;
            Rlgl.BindFramebuffer(GlReadFramebuffer, _still.Id);
            BlitFramebuffer(sx, sy, sx + Size, sy + Size, 0, 0, Size, Size, GlDepthBufferBit);
            Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        }
        else Raylib.ClearBackground(Raylib_cs.Color.White);
        BeginCasters(view, proj);
        int live = 0, fresh = 0;
        var renderers = Near(list, r, u, lightDir, x, y, along, HalfExtent);
        VisitedCount += renderers.Length;
        for (int i = 0; i < renderers.Length; i++)
        {
            var rend = renderers[i];
            if (!Casts(rend, layerMask) || !frustum.Intersects(rend.bounds)) continue;
            if (still && _bakedSet.Contains(rend)) continue;
            if (!DrawCaster(rend, meshes)) continue;
            live++;
            if (still && Stays(rend) && !_movers.Contains(rend)) fresh++;
        }
        EndCasters();
        LiveCasters = live;
        _fresh = fresh;
    }

    /// <summary>Brings the still map up to date for a window centred on texel (x, y); false when it cannot serve.</summary>
    private bool UpdateStill(SceneRenderList list, GpuMeshCache meshes, Quaternion rot, Vector3 r, Vector3 u, int x, int y, Vector3 focus, Vector3 lightDir, int layerMask)
    {
        if (!ReferenceEquals(list, _stillList))
        {
            _stillValid = _surveyed = false;
            _movers.Clear();
            _stillList = list;
        }
        if (_stillValid && (lightDir != _stillLight || layerMask != _stillMask)) _stillValid = _surveyed = false;
        if (_stillValid && !StillUnchanged()) _stillValid = false;

        int reach = _stillValid ? Math.Max(Math.Abs(x - _stillX), Math.Abs(y - _stillY)) : int.MaxValue;
        bool deep = MathF.Abs(Vector3.Dot(focus, lightDir) - _stillAlong) > AlongReach;
        if (reach <= StillReach - SurveyMargin && _fresh <= FreshLimit && !deep) return true;
        if (_surveyed && Math.Max(Math.Abs(x - _surveyX), Math.Abs(y - _surveyY)) <= SurveyMargin)
        {
            DrawStill(meshes, rot, r, u, focus, lightDir, layerMask);
            return true;
        }
        // Look at what lies around here now, to draw it next frame without what has moved by then.
        Survey(list, rot, r, u, x, y, focus, lightDir, layerMask);
        return reach <= StillReach;
    }

    /// <summary>Whether every caster drawn into the still map is still there as it was; those that are not move.</summary>
    private bool StillUnchanged()
    {
        bool same = true;
        for (int i = 0; i < _baked.Count; i++)
        {
            var c = _baked[i];
            if (c.Same()) continue;
            _movers.Add(c.Renderer);
            same = false;
        }
        return same;
    }

    private void Survey(SceneRenderList list, Quaternion rot, Vector3 r, Vector3 u, int x, int y, Vector3 focus, Vector3 lightDir, int layerMask)
    {
        _survey.Clear();
        float along = Vector3.Dot(focus, lightDir);
        var frustum = StillFrustum(rot, r, u, lightDir, x, y, along);
        var renderers = Near(list, r, u, lightDir, x, y, along, HalfExtent * StillSize / Size);
        VisitedCount += renderers.Length;
        for (int i = 0; i < renderers.Length; i++)
        {
            var rend = renderers[i];
            if (Casts(rend, layerMask) && Stays(rend) && !_movers.Contains(rend) && frustum.Intersects(rend.bounds)) _survey.Add(new StillCaster(rend));
        }
        _surveyX = x;
        _surveyY = y;
        _surveyed = true;
    }

    /// <summary>Draws the surveyed casters that have not moved since into the still map, centred where surveyed.</summary>
    private void DrawStill(GpuMeshCache meshes, Quaternion rot, Vector3 r, Vector3 u, Vector3 focus, Vector3 lightDir, int layerMask)
    {
        _movers.RemoveWhere(s_gone);
        _baked.Clear();
        _bakedSet.Clear();
        _stillX = _surveyX;
        _stillY = _surveyY;
        _stillAlong = Vector3.Dot(focus, lightDir);
        _stillLight = lightDir;
        _stillMask = layerMask;
        var view = LightView(rot, r, u, lightDir, _stillX, _stillY, _stillAlong);
        var proj = Orthographic(HalfExtent * StillSize / Size, 0.5f, Depth);

        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        BeginCasters(view, proj);
        for (int i = 0; i < _survey.Count; i++)
        {
            var c = _survey[i];
            if (!c.Same() || !Casts(c.Renderer, layerMask)) { _movers.Add(c.Renderer); continue; }
            if (!DrawCaster(c.Renderer, meshes)) continue;
            _baked.Add(c);
            _bakedSet.Add(c.Renderer);
        }
        EndCasters();
        _survey.Clear();
        _surveyed = false;
        _stillValid = true;
        _fresh = 0;
        StillDraws++;
    }

    private static readonly Predicate<MeshRenderer> s_gone = static r => !r.isActiveAndEnabled;

    private static bool Casts(MeshRenderer rend, int layerMask)
    {
        if (!rend.castShadows || (layerMask & (1 << rend.gameObject.layer)) == 0) return false;
        var mat = rend.material;
        return mat != null && !mat.transparent && !mat.unlit && rend.mesh != null;
    }

    /// <summary>Whether a caster may go into the still map: not small (see <see cref="SmallExtent"/>).</summary>
    private static bool Stays(MeshRenderer rend)
    {
        var e = rend.bounds.extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z)) >= SmallExtent;
    }

    private bool DrawCaster(MeshRenderer rend, GpuMeshCache meshes)
    {
        var gpu = meshes.Get(rend.mesh!);
        if (gpu == null) return false;
        Raylib.DrawMesh(gpu.Native, _depthMaterial, Matrix4x4.Transpose(rend.transform.localToWorldMatrix));
        return true;
    }

    /// <summary>The renderers the render index finds around the light's box of half width <paramref name="half"/> (see <see cref="LightView"/>).</summary>
    private static ReadOnlySpan<MeshRenderer> Near(SceneRenderList list, Vector3 r, Vector3 u, Vector3 lightDir, int x, int y, float along, float half)
    {
        var centre = r * (x * Texel) + u * (y * Texel) + lightDir * along;
        var reach = Vector3.Abs(r) * half + Vector3.Abs(u) * half + Vector3.Abs(lightDir) * (Depth * 0.5f) + Vector3.One;
        return list.Index.Gather(centre - reach, centre + reach);
    }

    private static Matrix4x4 LightView(Quaternion rot, Vector3 r, Vector3 u, Vector3 lightDir, int x, int y, float along)
    {
        var centre = r * (x * Texel) + u * (y * Texel) + lightDir * along;
        return CameraMath.View(centre - lightDir * (Depth * 0.5f), rot);
    }

    private static Frustum StillFrustum(Quaternion rot, Vector3 r, Vector3 u, Vector3 lightDir, int x, int y, float along) =>
        Frustum.FromViewProjection(LightView(rot, r, u, lightDir, x, y, along) * Orthographic(HalfExtent * StillSize / Size, 0.5f, Depth));

    private static void BeginCasters(Matrix4x4 view, Matrix4x4 proj)
    {
        RenderPass.Begin(view, proj, cullFace: 1);   // keep our back faces (GL's front), see the class note
        Rlgl.ColorMask(false, false, false, false);
    }

    private static void EndCasters()
    {
        RenderPass.End();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
    }

    // Raylib-cs binds this one without its arguments; the native function takes the rectangles' corners and the mask.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>A caster as it was drawn (or surveyed): any change to its pose, mesh or showing shows up against it.</summary>
    private readonly struct StillCaster(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        private readonly int _pose = renderer.transform.Version;
        private readonly EngineMesh? _mesh = renderer.mesh;
        private readonly int _meshVersion = renderer.mesh?.Version ?? 0;

        public bool Same()
        {
            var r = Renderer;
            if (!r.isActiveAndEnabled || !r.castShadows || r.transform.Version != _pose) return false;
            var m = r.mesh;
            return ReferenceEquals(m, _mesh) && m != null && m.Version == _meshVersion;
        }
    }

    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public void Dispose()
    {
        DestroyTarget(ref _target);
        DestroyTarget(ref _still);
        Raylib.UnloadShader(_depthShader);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
