using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// On an overhead piece (a gantry, an arch): while it stands between the camera and the vehicle its surface fades
/// to see-through, so the bars do not wipe across the view as they pass the camera. The piece fades as one: its own
/// surface and the parts it was given (<see cref="With"/>: a flag, lamps), each still lit as before and laid depth
/// first, so a faded piece keeps its shape and shading. Only the look changes: the piece keeps its volumes and
/// colliders. Each faded surface is a copy of its material, taken again every frame (a lamp's glow changes while
/// faded) and handed back to the session's spare copies once the piece is opaque. Looked at only near the camera
/// (after the camera's late update): a piece far away is never in the way.
/// </summary>
public sealed class CameraFade : Component, INearbyAnimated, IReusable
{
    /// <summary>How see-through a piece in the way becomes, and how fast (alpha per second) it goes and comes back.</summary>
    public const float FadedAlpha = 0.35f, FadeRate = 6f;
    /// <summary>Room around the piece's box and the vehicle's body that still counts as in the way.</summary>
    public const float Margin = 0.3f;
    /// <summary>The least alpha of a faded surface glowing at full strength.</summary>
    public const float GlowShowsThrough = 0.75f;

    private readonly List<MeshRenderer> _parts = new(4);
    private readonly List<Material?> _shared = new(4), _faded = new(4);
    private bool _ready;
    private float _alpha = 1f;

    private readonly MotionSlot _slot = new();
    private static readonly SessionSlot<Stack<Material>> s_spare = new(static () => new Stack<Material>());

    public float Alpha => _alpha;

    /// <summary>The surfaces that fade together: this object's own first, then those given with <see cref="With"/>.</summary>
    public IReadOnlyList<MeshRenderer> Parts => _parts;

    /// <summary>Another surface of the piece that fades with it (the template calls it as it builds the piece).</summary>
    public CameraFade With(MeshRenderer part)
    {
        Ready();
        if (!_parts.Contains(part)) Add(part);
        return this;
    }

    protected override void OnEnable() => gameObject.World.Motion.Add(_slot, this, transform, nearCamera: true);
    protected override void OnDisable() => gameObject.World.Motion.Remove(_slot);

    /// <summary>Opaque again, the parts' own materials back, as a new piece starts.</summary>
    public void Rewind()
    {
        _alpha = 1f;
        Apply();
    }

    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        if (GetComponent<MeshRenderer>() is { } own) _parts.Insert(0, own);
        for (int i = _shared.Count; i < _parts.Count; i++) { _shared.Add(null); _faded.Add(null); }
    }

    private void Add(MeshRenderer part)
    {
        _parts.Add(part);
        _shared.Add(null);
        _faded.Add(null);
    }

    public void Animate(double time, float dt)
    {
        if (!MyFollowCamera.Exists || !PlayerControl.Exists) return;
        Ready();
        if (_parts.Count == 0) return;
        var eye = MyFollowCamera.Instance.transform.position;
        var vehicle = PlayerControl.Instance.transform.TransformPoint(VehicleGeometry.BodyCenter);
        bool inTheWay = false;
        for (int i = 0; i < _parts.Count && !inTheWay; i++)
        {
            if (!_parts[i].isActiveAndEnabled) continue;
            var box = _parts[i].bounds;
            box.extents += new Vector3(Margin);
            inTheWay = box.IntersectsSegment(eye, vehicle);
        }
        float want = inTheWay ? FadedAlpha : 1f;
        float step = FadeRate * dt;
        _alpha = want < _alpha ? MathF.Max(want, _alpha - step) : MathF.Min(want, _alpha + step);
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < _parts.Count; i++) Apply(i);
    }

    private void Apply(int i)
    {
        var r = _parts[i];
        var faded = _faded[i];
        if (_alpha >= 1f)
        {
            if (faded == null) return;
            if (r.material == faded) r.material = _shared[i]!;
            // Back to the session's spare copies: the next piece in the way takes it instead of cloning.
            s_spare.Value!.Push(faded);
            _faded[i] = null;
            _shared[i] = null;
            return;
        }
        if (faded == null || r.material != faded)
        {
            _shared[i] = r.material;
            var spare = s_spare.Value!;
            faded ??= spare.Count > 0 ? spare.Pop() : new Material();
            _faded[i] = faded;
            r.material = faded;
        }
        var shared = _shared[i]!;
        faded.CopyFrom(shared);
        faded.transparent = true;
        faded.depthFirst = true;
        // A surface that glows shows through the fade by its glow: a lamp flaring on a faded arch is still seen.
        var e = shared.emission;
        float glow = Math.Clamp(MathF.Max(e.r, MathF.Max(e.g, e.b)), 0f, 1f) * GlowShowsThrough;
        faded.color = shared.color.WithAlpha(shared.color.a * MathF.Max(_alpha, glow));
    }
}
