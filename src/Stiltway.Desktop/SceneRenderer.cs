using System.Numerics;
using Raylib_cs;
using Transform = Stiltway.Engine.Transform;
using EngineColor = Stiltway.Engine.Color;
using EngineMaterial = Stiltway.Engine.Rendering.Material;
using EngineMesh = Stiltway.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Stiltway.Desktop;

/// <summary>
/// Draws a world's scene: the sky, every enabled mesh renderer the main camera can see (opaque first, then
/// transparent far to near), trails and particle bursts; and, on request, the models of UI model views into
/// their own textures. Needs an open raylib window. Allocates nothing per frame once meshes are uploaded.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _fx, _skyHigh, _skyLow;
    private readonly Shader _litHigh, _litLow, _litLowNear, _litUnshadowed;
    private readonly LitLocations _litHighLoc, _litLowLoc, _litLowNearLoc, _litUnshadowedLoc;
    // The lit program of the frame being drawn, chosen by the quality.
    private Shader _lit;
    private LitLocations _litLoc;
    private readonly AutoQuality _auto = new();
    private readonly int _fxViewPos, _fxFogColor, _fxFogRange;
    private readonly SkyLocations _skyHighLoc;
    private RlMaterial _material;
    private readonly GpuMeshCache _meshes = new();
    private readonly ModelViewTargets _modelViews;
    private readonly ShadowMap _shadows;
    private readonly GlFlush _flush = new();
    // The depth map as the material's texture: raylib binds it around every draw, so only high's material has it.
    private readonly Texture2D _shadowTexture;

    private DrawItem[] _transparent = new DrawItem[64];
    private int _transparentCount;
    // Span.Sort with a cached delegate: Array.Sort with a comparer object makes a delegate every call.
    private static readonly Comparison<DrawItem> s_farToNear = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);
    // Opaque pieces near to far, so the depth test rejects hidden pixels before they are shaded; with shadows, those
    // wholly outside the shadow map's box come first, so the GL driver renders the map while they are sent.
    private DrawItem[] _opaque = new DrawItem[256];
    private int _opaqueCount;
    private static readonly Comparison<DrawItem> s_nearToFar = static (a, b) =>
        a.Shadowed != b.Shadowed ? (a.Shadowed ? 1 : -1) : a.DistanceSq.CompareTo(b.DistanceSq);
    // Silhouettes (a replay's ghost), and the opaque pieces drawn again over them.
    private DrawItem[] _silhouettes = new DrawItem[16], _kept = new DrawItem[16];
    private int _silhouetteCount, _keptCount;
    private readonly Shader _silhouette;
    private readonly SilhouetteLocations _silhouetteLoc;
    private RlMaterial _silhouetteMaterial;

    // Per-draw uniform values, set only when they change between draws.
    private Vector3 _lastEmission = new(float.NaN);
    private float _lastUnlit = float.NaN;
    private bool _disposed;

    /// <summary>The sun casts shadows (when the GL driver can render depth textures and the quality is high).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The quality asked for on the command line; null reads the stored choice each frame.</summary>
    public RenderQuality? QualityOverride { get; set; }
    public RenderQuality Quality => QualityOverride ?? RenderQualities.Stored();
    /// <summary>Multisampling as asked (tests); null follows the display page's switch and the GL renderer.</summary>
    internal bool? MultisampleOverride { get; set; }
    /// <summary>Whether the last main pass was drawn multisampled.</summary>
    public bool Multisampled { get; private set; }
    private readonly MultisampleTarget _multisample = new();
    // Read once: the renderer does not change under an open window.
    private readonly string? _glRenderer = GlCalls.RendererName();

    /// <summary>Whether the last frame was shaded low (asked for, or chosen by auto).</summary>
    public bool ShadedLow { get; private set; }

    /// <summary>Renderers the last main pass looked at: those the render index gathered around the eye.</summary>
    public int VisitedCount { get; private set; }
    /// <summary>Renderers the shadow pass looked at in the last frame.</summary>
    internal int ShadowVisitedCount => _shadows.VisitedCount;

    /// <summary>Renderers drawn and culled by the last main pass.</summary>
    public int DrawnCount { get; private set; }
    public int CulledCount { get; private set; }
    internal int GpuMeshCount => _meshes.Count;
    /// <summary>Times the still part of the sun's shadow was drawn.</summary>
    internal int ShadowStillDraws => _shadows.StillDraws;
    /// <summary>Casters drawn into the live shadow map by the last frame.</summary>
    internal int ShadowLiveCasters => _shadows.LiveCasters;

    /// <summary>Hears every draw of the main pass (benchmarks dump frames with it); null in play.</summary>
    public IDrawRecorder? Recorder { get; set; }

    public SceneRenderer()
    {
        _litHigh = LoadShader(Shaders.LitVertex, Shaders.LitFragmentHigh, "lit");
        _litLow = LoadShader(Shaders.LitVertexLow, Shaders.LitFragmentLow, "lit (low)");
        _litLowNear = LoadShader(Shaders.LitVertexLow, Shaders.LitFragmentLowNear, "lit (low, near)");
        _litUnshadowed = LoadShader(Shaders.LitVertex, Shaders.LitFragmentHighUnshadowed, "lit (outside the shadow)");
        _litHighLoc = new LitLocations(_litHigh);
        _litLowLoc = new LitLocations(_litLow);
        _litLowNearLoc = new LitLocations(_litLowNear);
        _litUnshadowedLoc = new LitLocations(_litUnshadowed);
        _lit = _litHigh;
        _litLoc = _litHighLoc;
        _fx = LoadShader(Shaders.EffectVertex, Shaders.EffectFragment, "effect");
        _skyHigh = LoadShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _skyLow = LoadShader(Shaders.SkyVertexLow, Shaders.SkyFragmentLow, "sky (low)");
        _fxViewPos = Raylib.GetShaderLocation(_fx, "viewPos");
        _fxFogColor = Raylib.GetShaderLocation(_fx, "fogColor");
        _fxFogRange = Raylib.GetShaderLocation(_fx, "fogRange");
        _skyHighLoc = new SkyLocations(_skyHigh);
        _silhouette = LoadShader(Shaders.SilhouetteVertex, Shaders.SilhouetteFragment, "silhouette");
        _silhouetteLoc = new SilhouetteLocations(_silhouette);
        _silhouetteMaterial = Raylib.LoadMaterialDefault();
        _silhouetteMaterial.Shader = _silhouette;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _shadows = new ShadowMap();
        if (_shadows.Valid)
        {
            // raylib binds each material map's texture to its own unit and names it by the shader's map location.
            _shadowTexture = new Texture2D { Id = _shadows.DepthTextureId, Width = ShadowMap.Size, Height = ShadowMap.Size, Mipmaps = 1 };
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowTexture;
            _litHigh.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_litHigh, "shadowMap");
        }
        _modelViews = new ModelViewTargets(this);
    }

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (GLSL 330 is needed).");
        return s;
    }

    /// <summary>The texture of a model view, rendered on its first request of each frame.</summary>
    public (Texture2D tex, bool ok) ModelViewTexture(UiModelView view) => _modelViews.Get(view);

    // ------------------------------------------------------------------ the main pass

    /// <summary>Draws the world as its main camera sees it into the current target (the window).</summary>
    public void Render(World world, int width, int height)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderInner(world, width, height);
        CpuMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Time the last main pass took on this thread (the GL driver may draw later).</summary>
    public float CpuMs { get; private set; }

    private void RenderInner(World world, int width, int height)
    {
        _modelViews.BeginFrame(world.Time.FrameCount, width, height);
        var quality = Quality;
        ShadedLow = quality == RenderQuality.Low || (quality == RenderQuality.Auto && _auto.Feed(Raylib.GetFrameTime()));
        UseLit(ShadedLow);
        _meshes.Sweep();
        var list = SceneRenderList.For(world);
        var cam = Camera.MainOf(list);
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.skyHorizon));
            DrawnCount = CulledCount = 0;
            return;
        }

        var t = cam.transform;
        var pass = new Pass
        {
            Eye = t.position,
            Rotation = t.rotation,
            Fov = cam.FieldOfViewFor(width / (float)Math.Max(1, height)),
            Near = cam.nearClip,
            Far = cam.farClip,
            Aspect = width / (float)Math.Max(1, height),
            PixelWidth = Math.Max(1, width),
            PixelHeight = Math.Max(1, height),
            Mask = cam.cullingMask,
            Fog = true,
            Sky = true,
        };
        if (Shadows && _shadows.Valid && !ShadedLow)
        {
            GetLight(list, out var sunDir, out _);
            var focus = pass.Eye + t.forward * 14f;
            _shadows.Render(list, _meshes, focus, sunDir, pass.Mask);
            pass.Shadows = true;
        }
        // After the shadow map's pass, which makes its own target current and the window again after it.
        bool multisample = MultisampleOverride ?? MultisampleRule.On(MultisampleRule.Stored(), _glRenderer);
        Multisampled = multisample && _multisample.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(ToRl(RenderSettings.fogColor));
        DrawPass(list, pass, effects: true);
        if (Multisampled) _multisample.End();
    }

    private void UseLit(bool low)
    {
        Use(low ? _litLow : _litHigh, low ? _litLowLoc : _litHighLoc);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = low ? default : _shadowTexture;
    }

    /// <summary>Switches between high's two programs, in and outside the shadow's box.</summary>
    private void UseUnshadowed(bool on) => Use(on ? _litUnshadowed : _litHigh, on ? _litUnshadowedLoc : _litHighLoc);

    private void Use(Shader s, in LitLocations loc)
    {
        _lit = s;
        _litLoc = loc;
        _material.Shader = s;
        // The per-draw values were set on the other program.
        _lastEmission = new Vector3(float.NaN);
        _lastUnlit = float.NaN;
    }

    internal struct Pass
    {
        public Vector3 Eye;
        public Quaternion Rotation;
        public float Fov, Near, Far, Aspect;
        public int Mask;
        public int PixelWidth, PixelHeight;   // of the target, for shaders that work from the pixel's position
        public bool Fog, Sky, Shadows;
        public Transform? Root;   // only renderers under this node (model views)
    }

    /// <summary>A quad at 98% of the far distance filling the view, shaded by the sky shader where nothing nearer is.</summary>
    private void DrawSky(SceneRenderList list, in Pass p)
    {
        GetLight(list, out var lightDir, out var lightColor);
        float tanY = MathF.Tan(Math.Clamp(p.Fov, 1f, 179f) * Rot.Deg2Rad * 0.5f);
        float d = p.Far * 0.98f;
        var f = Rot.Apply(p.Rotation, Vector3.UnitZ) * d;
        var r = Rot.Apply(p.Rotation, Vector3.UnitX) * (d * tanY * p.Aspect * 1.02f);
        var u = Rot.Apply(p.Rotation, Vector3.UnitY) * (d * tanY * 1.02f);
        var c = p.Eye + f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (ShadedLow)
        {
            Raylib.BeginShaderMode(_skyLow);
            DrawSkyGrid(p.Eye, c, r, u);
        }
        else
        {
            SetVec3(_skyHigh, _skyHighLoc.ViewPos, p.Eye);
            SetVec3(_skyHigh, _skyHighLoc.Top, ToVec3(RenderSettings.skyTop));
            SetVec3(_skyHigh, _skyHighLoc.Horizon, ToVec3(RenderSettings.skyHorizon));
            SetVec3(_skyHigh, _skyHighLoc.FogColor, ToVec3(RenderSettings.fogColor));
            SetVec3(_skyHigh, _skyHighLoc.SunDir, lightDir);
            SetVec3(_skyHigh, _skyHighLoc.SunColor, lightColor);
            Raylib.BeginShaderMode(_skyHigh);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            SkyVertex(c - r - u); SkyVertex(c - r + u); SkyVertex(c + r + u); SkyVertex(c + r - u);
            Rlgl.End();
        }
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SkyVertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // Rows close enough that the blend between them stays within a step or two of the per-pixel gradient.
    private const int SkyColumns = 4, SkyRows = 24;

    /// <summary>
    /// The quad (centre c, half axes r and u) as a grid whose corners carry the sky's colour toward them. Cells
    /// whose corners are all the fog colour are left out: the frame was cleared to it.
    /// </summary>
    private static void DrawSkyGrid(Vector3 eye, Vector3 c, Vector3 r, Vector3 u)
    {
        var top = ToVec3(RenderSettings.skyTop);
        var horizon = ToVec3(RenderSettings.skyHorizon);
        var fog = ToVec3(RenderSettings.fogColor);
        uint clear = Pack(ToRl(RenderSettings.fogColor)) | 0xFF000000u;
        const int Stride = SkyColumns + 1;
        Span<Vector3> at = stackalloc Vector3[Stride * (SkyRows + 1)];
        Span<uint> rgba = stackalloc uint[Stride * (SkyRows + 1)];
        for (int j = 0; j <= SkyRows; j++)
        {
            float v = -1f + 2f * j / SkyRows;
            for (int i = 0; i <= SkyColumns; i++)
            {
                var p = c + r * (-1f + 2f * i / SkyColumns) + u * v;
                float y = Vector3.Normalize(p - eye).Y;
                var col = y >= 0f
                    ? Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(y, 0f, 1f), 0.55f))
                    : Vector3.Lerp(horizon, fog, Math.Clamp(-y * 6f, 0f, 1f));
                at[j * Stride + i] = p;
                rgba[j * Stride + i] = GpuMesh.ToByte(col.X) | (uint)GpuMesh.ToByte(col.Y) << 8 | (uint)GpuMesh.ToByte(col.Z) << 16 | 0xFF000000u;
            }
        }
        Rlgl.CheckRenderBatchLimit(SkyColumns * SkyRows * 4);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int j = 0; j < SkyRows; j++)
        {
            for (int i = 0; i < SkyColumns; i++)
            {
                int k = j * Stride + i;
                if (rgba[k] == clear && rgba[k + 1] == clear && rgba[k + Stride] == clear && rgba[k + Stride + 1] == clear) continue;
                Corner(at[k], rgba[k]); Corner(at[k + Stride], rgba[k + Stride]); Corner(at[k + Stride + 1], rgba[k + Stride + 1]); Corner(at[k + 1], rgba[k + 1]);
            }
        }
        Rlgl.End();

        static void Corner(Vector3 at, uint rgba)
        {
            Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), 255);
            SkyVertex(at);
        }
    }

    private static uint Pack(RlColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    private void DrawPass(SceneRenderList list, in Pass p, bool effects)
    {
        var view = CameraMath.View(p.Eye, p.Rotation);
        var proj = CameraMath.Perspective(p.Fov, p.Aspect, p.Near, p.Far);
        var frustum = Frustum.FromViewProjection(view * proj);

        RenderPass.Begin(view, proj, cullFace: 0); // our front faces are clockwise on screen: cull GL's counter-clockwise "front"

        // A low pass starts on the fogged program; the environment goes to both of low's.
        if (ShadedLow) SelectLow(fogged: true);
        SetEnvironment(list, p);
        var recorder = p.Root == null ? Recorder : null;
        recorder?.BeginFrame(view, proj);

        var shadowBox = p.Shadows ? _shadows.Box : default;
        int drawn = 0, culled = 0;
        float fogFromSq = p.Fog ? RenderSettings.fogStart * RenderSettings.fogStart : float.PositiveInfinity;
        var sight = p.Fog ? Sight.Of(p) : Sight.Unbounded;
        _transparentCount = 0;
        _opaqueCount = 0;
        _silhouetteCount = 0;
        _keptCount = 0;
        // Model views look at their own subtree; the main pass only at what lies within its sight.
        var renderers = p.Root != null || !sight.Bounded ? list.Renderers.AsSpan() : list.Index.Gather(p.Eye - new Vector3(sight.Reach), p.Eye + new Vector3(sight.Reach));
        if (p.Root == null) VisitedCount = renderers.Length;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            var go = r.gameObject;
            if ((p.Mask & (1 << go.layer)) == 0) continue;
            if (p.Root != null && !r.transform.IsChildOf(p.Root)) continue;
            var mesh = r.mesh;
            var mat = r.material;
            if (mesh == null || mat == null) continue;
            var b = r.bounds;
            if (!sight.Sees(b, p.Eye) || !frustum.Intersects(b)) { culled++; continue; }
            if (mat.silhouette)
            {
                if (_silhouetteCount == _silhouettes.Length) Array.Resize(ref _silhouettes, _silhouettes.Length * 2);
                _silhouettes[_silhouetteCount++] = new DrawItem(0f, r, false, false);
                continue;
            }
            if (mat.transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new DrawItem(Vector3.DistanceSquared(b.center, p.Eye), r, false, ReachesFog(b, p.Eye, fogFromSq));
                continue;
            }
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = new DrawItem(Vector3.DistanceSquared(b.center, p.Eye), r, p.Shadows && shadowBox.Intersects(b), ReachesFog(b, p.Eye, fogFromSq));
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(s_nearToFar);
        var keepClear = _silhouetteCount > 0 ? list.ClearOfSilhouettes : null;
        bool unshadowed = false;
        int sinceFlush = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            var item = _opaque[i];
            if (p.Shadows && unshadowed == item.Shadowed) UseUnshadowed(unshadowed = !item.Shadowed);
            if (ShadedLow) SelectLow(item.Fogged);
            var r = item.Renderer;
            if (DrawRenderer(r, r.mesh!, r.material))
            {
                drawn++;
                recorder?.Draw(r.mesh!, r.transform.localToWorldMatrix, r.material.color);
                recorder?.Drew(r, DrawStep.Opaque);
                if (keepClear != null && r.transform.IsChildOf(keepClear)) Keep(item);
            }
            _opaque[i] = default;
            // A software rasterizer starts shading only at a flush, and its threads then work while this one goes
            // on transforming: handing over the nearest pieces early overlaps the two instead of running them in
            // turn. A GPU is already busy by then; to it a flush or two a frame costs next to nothing.
            sinceFlush += r.mesh!.vertexCount;
            if (sinceFlush >= FlushAfterVertices && i < _opaqueCount - 1)
            {
                _flush.Now();
                sinceFlush = 0;
            }
        }
        if (unshadowed) UseUnshadowed(false);

        if (p.Sky) DrawSky(list, p);

        if (_silhouetteCount > 0) drawn += DrawSilhouettes(list, p, recorder);

        // Before the transparent surfaces: a piece faded out lays its depth, which would hide the sparks behind it.
        if (effects) DrawEffects(list, p, view);

        if (_transparentCount > 0)
        {
            _transparent.AsSpan(0, _transparentCount).Sort(s_farToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                var r = _transparent[i].Renderer;
                if (ShadedLow) SelectLow(_transparent[i].Fogged);
                if (r.material.depthFirst && DrawDepthFirst(r)) recorder?.Drew(r, DrawStep.Depth);
                if (DrawRenderer(r, r.mesh!, r.material))
                {
                    drawn++;
                    recorder?.Draw(r.mesh!, r.transform.localToWorldMatrix, r.material.color);
                    recorder?.Drew(r, DrawStep.Transparent);
                }
                _transparent[i] = default;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        RenderPass.End();
        Rlgl.SetCullFace(1);   // raylib's own, for what is drawn after the scene

        if (p.Root == null)
        {
            DrawnCount = drawn;
            CulledCount = culled;
        }
    }

    /// <summary>
    /// What the eye can make out: nothing wholly past the fog's end (the fog paints it in the colour the frame was
    /// cleared to) and nothing whose bounding sphere covers less than <see cref="LeastPixels"/> across on screen.
    /// </summary>
    internal readonly struct Sight
    {
        private readonly float _farSq, _pixelsPerSlope;

        public static readonly Sight Unbounded = new(float.PositiveInfinity, 0f);

        private Sight(float farSq, float pixelsPerSlope)
        {
            _farSq = farSq;
            _pixelsPerSlope = pixelsPerSlope;
        }

        /// <summary>The farthest distance seen (infinity when unbounded).</summary>
        public float Reach => MathF.Sqrt(_farSq);
        public bool Bounded => float.IsFinite(_farSq);

        /// <param name="far">The farthest distance seen, or infinity.</param>
        /// <param name="fovDegrees">The vertical field of view.</param>
        /// <param name="pixelHeight">The target's height in pixels.</param>
        public static Sight For(float far, float fovDegrees, int pixelHeight)
        {
            float tanY = MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Rot.Deg2Rad * 0.5f);
            // A sphere of radius r at distance d spans r / d · pixelHeight / tanY pixels across.
            return new Sight(far * far, pixelHeight / tanY);
        }

        /// <summary>The main pass's sight: to the fog's end (within the far plane) at the target's height.</summary>
        internal static Sight Of(in Pass p)
        {
            float fogEnd = Math.Max(RenderSettings.fogStart, RenderSettings.fogEnd);
            float far = fogEnd > 0f ? Math.Min(fogEnd, p.Far) : p.Far;
            return For(far, p.Fov, p.PixelHeight);
        }

        public bool Sees(in Bounds b, Vector3 eye)
        {
            var offset = b.center - eye;
            var outside = Vector3.Max(Vector3.Abs(offset) - b.extents, Vector3.Zero);
            if (outside.LengthSquared() > _farSq) return false;
            if (_pixelsPerSlope <= 0f) return true;
            float across = b.extents.Length() * _pixelsPerSlope;
            return across * across >= LeastPixels * LeastPixels * offset.LengthSquared();
        }
    }

    /// <summary>Pieces narrower than this on screen are left out: at most a pixel or so of the picture changes.</summary>
    internal const float LeastPixels = 1f;

    /// <summary>Opaque vertices drawn between flushes: enough that each handover keeps the rasterizer's threads busy.</summary>
    private const int FlushAfterVertices = 20000;

    private bool DrawRenderer(MeshRenderer r, EngineMesh mesh, EngineMaterial mat)
    {
        var gpu = _meshes.Get(mesh);
        if (gpu == null) return false;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        var emission = ToVec3(mat.emission);
        if (emission != _lastEmission) { SetVec3(_lit, _litLoc.Emission, emission); _lastEmission = emission; }
        float unlit = mat.unlit ? 1f : 0f;
        if (unlit != _lastUnlit) { SetFloat(_lit, _litLoc.Unlit, unlit); _lastUnlit = unlit; }
        Raylib.DrawMesh(gpu.Native, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        return true;
    }

    private void Keep(in DrawItem item)
    {
        if (_keptCount == _kept.Length) Array.Resize(ref _kept, _kept.Length * 2);
        _kept[_keptCount++] = item;
    }

    /// <summary>Lays the depth of a transparent surface without colour (the depth mask is off around it).</summary>
    private bool DrawDepthFirst(MeshRenderer r)
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        bool drawn = DrawRenderer(r, r.mesh!, r.material);
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        return drawn;
    }

    /// <summary>
    /// The silhouettes over the opaque scene, tested against its depth and writing none; then what must stay clear of
    /// them is drawn again as it was, at the very same depth, so a silhouette over it is painted out.
    /// </summary>
    private int DrawSilhouettes(SceneRenderList list, in Pass p, IDrawRecorder? recorder)
    {
        int drawn = 0;
        GetLight(list, out var lightDir, out _);
        SetVec3(_silhouette, _silhouetteLoc.LightDir, lightDir);
        SetVec3(_silhouette, _silhouetteLoc.ViewPos, p.Eye);
        SetVec3(_silhouette, _silhouetteLoc.FogColor, ToVec3(RenderSettings.fogColor));
        SetVec2(_silhouette, _silhouetteLoc.FogRange, p.Fog ? new Vector2(RenderSettings.fogStart, RenderSettings.fogEnd) : new Vector2(1e6f, 2e6f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _silhouetteCount; i++)
        {
            var r = _silhouettes[i].Renderer;
            var gpu = _meshes.Get(r.mesh!);
            if (gpu != null)
            {
                _silhouetteMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.material.color);
                Raylib.DrawMesh(gpu.Native, _silhouetteMaterial, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
                drawn++;
                recorder?.Draw(r.mesh!, r.transform.localToWorldMatrix, r.material.color);
                recorder?.Drew(r, DrawStep.Silhouette);
            }
            _silhouettes[i] = default;
        }
        Rlgl.EnableDepthMask();
        bool unshadowed = false;
        for (int i = 0; i < _keptCount; i++)
        {
            var item = _kept[i];
            if (p.Shadows && unshadowed == item.Shadowed) UseUnshadowed(unshadowed = !item.Shadowed);
            if (ShadedLow) SelectLow(item.Fogged);
            if (DrawRenderer(item.Renderer, item.Renderer.mesh!, item.Renderer.material)) recorder?.Drew(item.Renderer, DrawStep.KeptClear);
            _kept[i] = default;
        }
        if (unshadowed) UseUnshadowed(false);
        return drawn;
    }

    private void SetEnvironment(SceneRenderList list, in Pass p)
    {
        GetLight(list, out var lightDir, out var lightColor);
        var fogColor = ToVec3(RenderSettings.fogColor);
        var fogRange = p.Fog ? new Vector2(RenderSettings.fogStart, RenderSettings.fogEnd) : new Vector2(1e6f, 2e6f);
        SetLitEnvironment(_lit, _litLoc, p, lightDir, lightColor, fogColor, fogRange);
        if (p.Shadows) SetLitEnvironment(_litUnshadowed, _litUnshadowedLoc, p, lightDir, lightColor, fogColor, fogRange);
        if (ShadedLow) SetLitEnvironment(_litLowNear, _litLowNearLoc, p, lightDir, lightColor, fogColor, fogRange);
        SetVec3(_fx, _fxViewPos, p.Eye);
        SetVec3(_fx, _fxFogColor, fogColor);
        SetVec2(_fx, _fxFogRange, fogRange);
        _lastEmission = new Vector3(float.NaN);
        _lastUnlit = float.NaN;
    }

    private void SetLitEnvironment(Shader s, in LitLocations loc, in Pass p, Vector3 lightDir, Vector3 lightColor, Vector3 fogColor, Vector2 fogRange)
    {
        var ambient = ToVec3(RenderSettings.ambient);
        var skyTint = Vector3.Lerp(ambient, ToVec3(RenderSettings.skyTop), 0.3f) * 1.05f;
        var ground = ambient * 0.58f;
        SetVec3(s, loc.LightDir, lightDir);
        SetVec3(s, loc.LightColor, lightColor);
        SetVec3(s, loc.AmbientSky, skyTint);
        SetVec3(s, loc.AmbientGround, ground);
        SetVec3(s, loc.ViewPos, p.Eye);
        SetVec3(s, loc.FogColor, fogColor);
        SetVec2(s, loc.FogRange, fogRange);
        SetFloat(s, loc.ShadowStrength, p.Shadows ? 0.72f : 0f);
        if (loc.PixelToView >= 0)
        {
            // A pixel's position to its view ray at unit depth: (x, y) · scale + offset.
            float tanY = MathF.Tan(Math.Clamp(p.Fov, 1f, 179f) * Rot.Deg2Rad * 0.5f), tanX = tanY * p.Aspect;
            var toView = new Vector4(2f * tanX / p.PixelWidth, 2f * tanY / p.PixelHeight, -tanX, -tanY);
            Raylib.SetShaderValue(s, loc.PixelToView, &toView, ShaderUniformDataType.Vec4);
        }
        if (p.Shadows)
        {
            SetFloat(s, loc.ShadowBias, 0.04f * _shadows.DepthPerUnit);
            if (loc.LightVP >= 0) Raylib.SetShaderValueMatrix(s, loc.LightVP, Matrix4x4.Transpose(_shadows.LightViewProjection));
        }
    }

    private static readonly Vector3 s_defaultSun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private static void GetLight(SceneRenderList list, out Vector3 dir, out Vector3 color)
    {
        if (list.Lights.Count > 0)
        {
            var l = list.Lights[0];
            var f = l.direction;
            dir = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : s_defaultSun;
            color = ToVec3(l.color) * l.intensity;
        }
        else
        {
            // A scene without a light still reads as daylight rather than flat ambient.
            dir = s_defaultSun;
            color = new Vector3(1f, 0.97f, 0.9f);
        }
    }

    // ------------------------------------------------------------------ trails and particles

    private void DrawEffects(SceneRenderList list, in Pass p, Matrix4x4 view)
    {
        if (list.Trails.Count == 0 && list.Bursts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_fx);
        for (int i = 0; i < list.Trails.Count; i++)
        {
            var t = list.Trails[i];
            if ((p.Mask & (1 << t.gameObject.layer)) != 0) DrawTrail(t, p.Eye);
        }
        // Camera axes in world space, for squares that face the viewer.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        for (int i = 0; i < list.Bursts.Count; i++)
        {
            var b = list.Bursts[i];
            if (b.AliveCount > 0 && (p.Mask & (1 << b.gameObject.layer)) != 0) DrawBurst(b, right, up);
        }
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int n = trail.PointCount;
        if (n == 0 || trail.time <= 0) return;
        // The samples, then the object itself as the newest point while it emits.
        bool head = trail.emitting;
        int total = n + (head ? 1 : 0);
        if (total < 2) return;
        Vector3 headPos = trail.transform.position;
        var c = trail.color;
        Rlgl.CheckRenderBatchLimit(total * 4);
        Rlgl.Begin((int)DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        float prevA = 0;
        for (int i = 0; i < total; i++)
        {
            Vector3 pos = i < n ? trail.GetPoint(i) : headPos;
            Vector3 before = i > 0 ? (i - 1 < n ? trail.GetPoint(i - 1) : headPos) : pos;
            Vector3 after = i + 1 < total ? (i + 1 < n ? trail.GetPoint(i + 1) : headPos) : pos;
            float age = i < n ? trail.GetPointAge(i) : 0f;
            float life = Math.Clamp(1f - age / trail.time, 0f, 1f);
            var tangent = after - before;
            var toEye = eye - pos;
            var side = Vector3.Cross(tangent, toEye);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            var half = side * (trail.width * 0.5f * (0.35f + 0.65f * life));
            Vector3 l = pos - half, r = pos + half;
            float a = c.a * life;
            if (i > 0)
            {
                Vertex(prevL, c, prevA); Vertex(l, c, a); Vertex(r, c, a); Vertex(prevR, c, prevA);
            }
            prevL = l; prevR = r; prevA = a;
        }
        Rlgl.End();
    }

    private static void DrawBurst(ParticleBurst burst, Vector3 right, Vector3 up)
    {
        var c = burst.color;
        int n = burst.AliveCount;
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            burst.GetParticle(i, out var pos, out float life01);
            float s = burst.size * 0.5f * (1f - 0.6f * life01);
            float a = c.a * (1f - life01 * life01);
            Vector3 rx = right * s, uy = up * s;
            Vertex(pos - rx - uy, c, a); Vertex(pos - rx + uy, c, a); Vertex(pos + rx + uy, c, a); Vertex(pos + rx - uy, c, a);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, EngineColor c, float alpha)
    {
        Rlgl.Color4f(c.r, c.g, c.b, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ------------------------------------------------------------------ model views

    /// <summary>Draws the subtree of a view's model root into the current target (a render texture).</summary>
    internal void RenderModel(World world, UiModelView view, Transform root, int width, int height)
    {
        var list = SceneRenderList.For(world);
        var target = root.position + new Vector3(0, 0.6f, 0);
        var eye = root.position + view.cameraOffset;
        var pass = new Pass
        {
            Eye = eye,
            Rotation = Rot.LookRotation(target - eye, Vector3.UnitY),
            Fov = view.fieldOfView,
            Near = 0.05f,
            Far = 100f,
            Aspect = width / (float)Math.Max(1, height),
            PixelWidth = Math.Max(1, width),
            PixelHeight = Math.Max(1, height),
            Mask = 1 << Layers.UI,
            Fog = false,
            Root = root,
        };
        DrawPass(list, pass, effects: false);
    }

    // ------------------------------------------------------------------ helpers

    internal static RlColor ToRl(EngineColor c) => new(GpuMesh.ToByte(c.r), GpuMesh.ToByte(c.g), GpuMesh.ToByte(c.b), GpuMesh.ToByte(c.a));
    private static Vector3 ToVec3(EngineColor c) => new(c.r, c.g, c.b);
    // The pointer overload: the generic one is not free of allocation.
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2); }
    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
        public readonly int ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        public readonly int LightVP = Raylib.GetShaderLocation(s, "lightVP");
        public readonly int PixelToView = Raylib.GetShaderLocation(s, "pixelToView");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int Top = Raylib.GetShaderLocation(s, "skyTop");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
    }

    private readonly struct SilhouetteLocations(Shader s)
    {
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
    }

    private readonly struct DrawItem(float distanceSq, MeshRenderer renderer, bool shadowed, bool fogged)
    {
        public readonly float DistanceSq = distanceSq;
        public readonly MeshRenderer Renderer = renderer;
        /// <summary>Reaches into the shadow map's box, so it is drawn with the program that samples the map.</summary>
        public readonly bool Shadowed = shadowed;
        /// <summary>Reaches past where the fog starts, so low draws it with its fogged program.</summary>
        public readonly bool Fogged = fogged;
    }

    /// <summary>Whether any point of the box is farther from the eye than the fog's start (given squared).</summary>
    private static bool ReachesFog(in Bounds b, Vector3 eye, float fogFromSq) =>
        (Vector3.Abs(b.center - eye) + b.extents).LengthSquared() > fogFromSq;

    /// <summary>
    /// Low's fogged program, or the one without fog for pieces wholly nearer than its start (where the fog adds
    /// nothing): the pieces are drawn near to far, so a frame switches about once.
    /// </summary>
    private void SelectLow(bool fogged)
    {
        var s = fogged ? _litLow : _litLowNear;
        if (_lit.Id != s.Id) Use(s, fogged ? _litLowLoc : _litLowNearLoc);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _modelViews.Dispose();
        _multisample.Dispose();
        _shadows.Dispose();
        _meshes.ReleaseAll();
        Raylib.UnloadShader(_litHigh);
        Raylib.UnloadShader(_litLow);
        Raylib.UnloadShader(_litLowNear);
        Raylib.UnloadShader(_litUnshadowed);
        Raylib.UnloadShader(_fx);
        Raylib.UnloadShader(_skyHigh);
        Raylib.UnloadShader(_skyLow);
        Raylib.UnloadShader(_silhouette);
        // The default material's texture is raylib's own; free only the map array.
        Raylib.MemFree(_material.Maps);
        _material = default;
        Raylib.MemFree(_silhouetteMaterial.Maps);
        _silhouetteMaterial = default;
    }
}
