using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// On an overhead piece (a gantry, an arch): while it stands between the camera and the vehicle its surface fades
/// to see-through, so the bars do not wipe across the view as they pass the camera. Only the look changes: the
/// piece keeps its volumes and colliders. The faded surface is a copy of the shared material, handed back to the
/// session's spare copies once the piece is opaque. Looked at only near the camera (after the camera's late update): a piece far away is never
/// in the way.
/// </summary>
public sealed class CameraFade : Component, INearbyAnimated, IReusable
{
    /// <summary>How see-through a piece in the way becomes, and how fast (alpha per second) it goes and comes back.</summary>
    public const float FadedAlpha = 0.25f, FadeRate = 6f;
    /// <summary>Room around the piece's box and the vehicle's body that still counts as in the way.</summary>
    public const float Margin = 0.3f;

    private MeshRenderer? _renderer;
    private Material? _shared, _faded;
    private float _alpha = 1f;

    private readonly MotionSlot _slot = new();
    private static readonly SessionSlot<Stack<Material>> s_spare = new(static () => new Stack<Material>());

    public float Alpha => _alpha;

    protected override void OnEnable() => gameObject.World.Motion.Add(_slot, this, transform, nearCamera: true);
    protected override void OnDisable() => gameObject.World.Motion.Remove(_slot);

    /// <summary>Opaque again, its own material back, as a new piece starts.</summary>
    public void Rewind()
    {
        _alpha = 1f;
        if (_renderer != null) Apply();
    }

    public void Animate(double time, float dt)
    {
        if (!MyFollowCamera.Exists || !PlayerControl.Exists) return;
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        var eye = MyFollowCamera.Instance.transform.position;
        var vehicle = PlayerControl.Instance.transform.TransformPoint(VehicleGeometry.BodyCenter);
        var box = _renderer.bounds;
        box.extents += new Vector3(Margin);
        bool inTheWay = box.IntersectsSegment(eye, vehicle);
        float want = inTheWay ? FadedAlpha : 1f;
        float step = FadeRate * dt;
        _alpha = want < _alpha ? MathF.Max(want, _alpha - step) : MathF.Min(want, _alpha + step);
        Apply();
    }

    private void Apply()
    {
        var r = _renderer!;
        if (_alpha >= 1f)
        {
            if (_faded != null && r.material == _faded)
            {
                r.material = _shared!;
                // Back to the session's spare copies: the next piece in the way takes it instead of cloning.
                s_spare.Value!.Push(_faded);
                _faded = null;
            }
            return;
        }
        if (r.material != _faded)
        {
            _shared = r.material;
            var spare = s_spare.Value!;
            if (_faded == null) _faded = spare.Count > 0 ? spare.Pop() : new Material();
            _faded.CopyFrom(_shared);
            _faded.transparent = true;
            r.material = _faded;
        }
        _faded!.color = _shared!.color.WithAlpha(_shared.color.a * _alpha);
    }
}
