using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>Holds the mesh an object draws; copies of a template share it.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            // The renderer's box changes with its mesh: where it is listed by place, it is placed again.
            if (IsAlive) gameObject.World.RenderList.Index.NoteFilter(gameObject);
        }
    }

    // A filter given its mesh before it was attached has its renderer placed again once it is on.
    protected internal override void OnEnable() => gameObject.World.RenderList.Index.NoteFilter(gameObject);
}

/// <summary>How a surface looks: base colour (times vertex colours), glow, and whether light or blending apply.</summary>
public sealed class Material
{
    public string Name = "Material";
    public Color color = Color.White;
    /// <summary>Added after lighting, so emissive surfaces glow even in shade and through fog.</summary>
    public Color emission = Color.Black;
    public bool unlit;
    /// <summary>Blended with what is behind it by the colour's alpha; drawn after opaque surfaces, far to near.</summary>
    public bool transparent;
    /// <summary>
    /// For a transparent surface: its depth is laid before its colour, so only its nearest faces blend. A solid
    /// piece faded out then keeps its shape instead of showing its own far and inner faces through it.
    /// </summary>
    public bool depthFirst;
    /// <summary>
    /// Drawn as a see-through silhouette in its colour (a faint fill, brighter toward the outline), after every
    /// opaque surface, depth-tested but writing no depth; renderers under the render list's
    /// <see cref="SceneRenderList.ClearOfSilhouettes"/> are drawn again after it, so it never covers them.
    /// </summary>
    public bool silhouette;

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Takes every setting of <paramref name="other"/>, for a reused copy.</summary>
    public void CopyFrom(Material other)
    {
        Name = other.Name;
        color = other.color;
        emission = other.emission;
        unlit = other.unlit;
        transparent = other.transparent;
        depthFirst = other.depthFirst;
        silhouette = other.silhouette;
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material material = new();
    public bool castShadows = true;

    private MeshFilter? _filter;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1, _boundsTransformVersion = -1;
    private Bounds _worldBounds;
    internal int RegistryIndex = -1;
    // Where the render index holds this renderer.
    internal bool IndexListed, IndexNoted;
    internal RenderIndex.Cell? IndexCell;
    internal int IndexSlot;
    internal RenderIndex.MeshUsers? IndexUsers;
    internal int IndexUsersSlot;

    /// <summary>The mesh to draw, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_filter == null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    /// <summary>World-space box around the drawn mesh; recomputed only when the mesh or the pose changed.</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds { center = transform.position };
            int tv = transform.Version;
            if (m != _boundsMesh || m.Version != _boundsMeshVersion || tv != _boundsTransformVersion)
            {
                _worldBounds = BoundsMath.Transform(m.bounds, transform.localToWorldMatrix);
                _boundsMesh = m;
                _boundsMeshVersion = m.Version;
                _boundsTransformVersion = tv;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnEnable()
    {
        var list = gameObject.World.RenderList;
        list.Renderers.Add(this, ref RegistryIndex);
        list.Index.Enabled(this);
    }

    protected internal override void OnDisable()
    {
        var list = gameObject.World.RenderList;
        list.Renderers.Remove(this, ref RegistryIndex);
        list.Index.Disabled(this);
    }
}

/// <summary>Marks the mesh renderers of an animated vehicle model.</summary>
public sealed class SkinnedMeshRenderer : Component { }

/// <summary>A perspective camera looking along its transform's forward axis; vertical field of view in degrees.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60;
    public float nearClip = 0.1f;
    public float farClip = 300;
    /// <summary>Layers this camera draws; the UI layer's 3D models are drawn only by their model views.</summary>
    public int cullingMask = ~(1 << Layers.UI);
    /// <summary>
    /// Narrower than this width-to-height, the view keeps the horizontal field it has at this aspect and opens
    /// vertically instead, so what is framed sits where a UI letterboxed to this aspect expects it; 0: off.
    /// </summary>
    public float minAspect;
    internal int RegistryIndex = -1;

    /// <summary>The vertical field of view, in degrees, for a view of <paramref name="aspect"/>.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (minAspect <= 0f || aspect <= 0f || aspect >= minAspect) return fieldOfView;
        float tan = DetMath.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * minAspect / aspect;
        return 2f * DetMath.Atan(tan) * 180f / MathF.PI;
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, of the current world.</summary>
    public static Camera? main => World.HasCurrent ? MainOf(World.Current.RenderList) : null;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, of a world's render list.</summary>
    public static Camera? MainOf(SceneRenderList list)
    {
        var cams = list.Cameras;
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.gameObject.tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>World to view space (row vectors, view looks down −z, as GL expects).</summary>
    public Matrix4x4 viewMatrix => CameraMath.View(transform.position, transform.rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Perspective(FieldOfViewFor(aspect), aspect, nearClip, farClip);

    /// <summary>Window pixels (origin top-left) of a world point, and whether it lies in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, Vector2 screenSize, out bool inFront)
    {
        var clip = DetMath.Transform(new Vector4(world, 1), DetMath.Mul(viewMatrix, ProjectionMatrix(screenSize.X / MathF.Max(1, screenSize.Y))));
        inFront = clip.W > 1e-6f;
        float w = inFront ? clip.W : 1e-6f;
        return new Vector2((clip.X / w * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / w * 0.5f) * screenSize.Y);
    }

    protected internal override void OnEnable() => gameObject.World.RenderList.Cameras.Add(this, ref RegistryIndex);
    protected internal override void OnDisable() => gameObject.World.RenderList.Cameras.Remove(this, ref RegistryIndex);
}

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1;
    internal int RegistryIndex = -1;

    public Vector3 direction => transform.forward;

    /// <summary>The first enabled light of the current world, or null.</summary>
    public static Light? main =>
        World.HasCurrent && World.Current.RenderList.Lights.Count > 0 ? World.Current.RenderList.Lights[0] : null;

    protected internal override void OnEnable() => gameObject.World.RenderList.Lights.Add(this, ref RegistryIndex);
    protected internal override void OnDisable() => gameObject.World.RenderList.Lights.Remove(this, ref RegistryIndex);
}

/// <summary>Scene-wide look of one session: ambient light, distance fog and the sky gradient.</summary>
public sealed class RenderLook
{
    /// <summary>Ambient light; the renderer tints it toward the sky above and darkens it below (hemisphere light).</summary>
    public Color ambient;
    public Color fogColor;
    public float fogStart, fogEnd;
    public Color skyTop, skyHorizon;

    public RenderLook() => ResetToDefaults();

    /// <summary>A clear afternoon: pale horizon, deep blue zenith, fog that fades into the horizon.</summary>
    public void ResetToDefaults()
    {
        ambient = new Color(0.52f, 0.56f, 0.66f);
        skyTop = new Color(0.24f, 0.50f, 0.90f);
        skyHorizon = new Color(0.80f, 0.89f, 0.98f);
        fogColor = skyHorizon;
        fogStart = 45f;
        fogEnd = 170f;
    }
}

/// <summary>The current session's look.</summary>
public static class RenderSettings
{
    private static RenderLook Look => Session.Current.Look;

    public static Color ambient { get => Look.ambient; set => Look.ambient = value; }
    public static Color fogColor { get => Look.fogColor; set => Look.fogColor = value; }
    public static float fogStart { get => Look.fogStart; set => Look.fogStart = value; }
    public static float fogEnd { get => Look.fogEnd; set => Look.fogEnd = value; }
    public static Color skyTop { get => Look.skyTop; set => Look.skyTop = value; }
    public static Color skyHorizon { get => Look.skyHorizon; set => Look.skyHorizon = value; }
    public static void ResetToDefaults() => Look.ResetToDefaults();
}
