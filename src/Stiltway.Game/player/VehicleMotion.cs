using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// How the vehicle keeps to the road without the physics engine moving it. A side ray to the right-hand wall keeps
/// it centred and spots curve pieces; a ground ray holds it at ride height and notices where the road ends; jumps
/// and falls are integrated by hand under gravity until they land or end in death. It moves the vehicle's node and
/// keeps the airborne state; what follows (a turn, the landing clip, a death, the sound) is the host's to do.
/// </summary>
public sealed class VehicleMotion
{
    /// <summary>What the motion reads from the vehicle and tells it.</summary>
    public interface IHost
    {
        /// <summary>Downward acceleration while airborne, units per second squared.</summary>
        float Gravity { get; }
        /// <summary>How far above the road surface the vehicle's origin rides.</summary>
        float RideHeight { get; }
        /// <summary>The height below which a falling vehicle dies; read only while coming down.</summary>
        float DeadLine { get; }
        /// <summary>A jump or a fall has begun.</summary>
        void OnAirborne();
        /// <summary>Came down onto road; the height is snapped to it right after.</summary>
        void OnLanded();
        /// <summary>Came down below the death height, or beside or under the road found below.</summary>
        void OnCrashed();
        /// <summary>The side ray met the curve wall of a road piece not met before.</summary>
        void OnCurve(int pieceId, float angle, int dir);
    }

    public const float SideRayLength = 10f;
    /// <summary>Ground rays start this far above the vehicle's origin and reach this far: road from 10 above to 90 below.</summary>
    public const float GroundRayLift = 10f, GroundRayLength = 100f;
    /// <summary>The landing window about the ride height over the road below.</summary>
    public const float LandBelow = 0.5f, LandAbove = 0.2f;

    private static readonly int RoadMask = 1 << Layers.RoadRay;
    private static readonly int WallMask = 1 << Layers.CameraRay;

    private readonly Transform _body;
    private readonly IHost _host;
    // The vehicle's own world, held rather than looked up through the session for each of a frame's rays.
    private readonly PhysicsWorld _physics;
    private bool m_bJumping;
    private float m_fJumpSpeed;
    private float m_fVerticalSpeed;
    private int m_nCameraHitID;

    public VehicleMotion(Transform body, IHost host)
    {
        _body = body;
        _host = host;
        _physics = body.gameObject.World.Physics;
    }

    /// <summary>Airborne after a jump or while falling.</summary>
    public bool IsJumping => m_bJumping;
    /// <summary>Launch speed of the last jump, 0 for a fall.</summary>
    public float JumpSpeed => m_fJumpSpeed;
    /// <summary>Vertical speed while airborne, up positive.</summary>
    public float VerticalSpeed => m_fVerticalSpeed;
    /// <summary>Instance identifier of the road piece whose curve wall was last recognised.</summary>
    public int CameraHitID => m_nCameraHitID;

    /// <summary>Back on the road with no airborne state and no curve remembered, as a run starts.</summary>
    public void Reset()
    {
        m_bJumping = false;
        m_fJumpSpeed = 0f;
        m_fVerticalSpeed = 0f;
        m_nCameraHitID = 0;
    }

    public void Jump(float fSpeed)
    {
        m_fJumpSpeed = fSpeed;
        m_fVerticalSpeed = fSpeed;
        m_bJumping = true;
        _host.OnAirborne();
    }

    /// <summary>A fall is a jump with no upward speed.</summary>
    public void Falldown()
    {
        m_fJumpSpeed = 0f;
        m_fVerticalSpeed = 0f;
        m_bJumping = true;
        _host.OnAirborne();
    }

    /// <summary>The road under the vehicle, found from above its origin along its down axis.</summary>
    public bool GroundRay(out RaycastHit hit) => GroundRay(_body.position, out hit);

    private bool GroundRay(Vector3 at, out RaycastHit hit) =>
        _physics.Raycast(at + new Vector3(0, GroundRayLift, 0), -_body.up, out hit, GroundRayLength, RoadMask);

    /// <summary>Vertical motion while airborne: gravity, then, coming down, a landing or a death.</summary>
    public void UpdateJump(float dt)
    {
        if (!m_bJumping) return;
        Vector3 pos = _body.position;
        float s = m_fVerticalSpeed;
        float s2 = s - _host.Gravity * dt;
        m_fVerticalSpeed = s2;
        // The mean of the two speeds, so the path is exact for constant gravity.
        float y2 = pos.Y + dt * (s + s2) / 2f;
        if (s2 < 0f)
        {
            if (y2 < _host.DeadLine)
            {
                _host.OnCrashed();
                m_bJumping = false;
                return;
            }
            if (GroundRay(pos, out var hit))
            {
                float g = hit.point.Y + _host.RideHeight;
                if (y2 + LandBelow < g)
                {
                    _host.OnCrashed();
                    m_bJumping = false;
                    return;
                }
                if (y2 <= g + LandAbove)
                {
                    m_bJumping = false;
                    _host.OnLanded();
                    y2 = g;
                }
            }
        }
        _body.position = new Vector3(pos.X, y2, pos.Z);
    }

    /// <summary>Centring on the right-hand wall, curve walls, then (on the road) the ride height or a fall.</summary>
    public void UpdateWallRay()
    {
        Vector3 right = _body.right;
        if (_physics.Raycast(_body.position, right, out var wall, SideRayLength, WallMask))
        {
            _body.position = wall.point - right * (GameDefine.ROAD_WIDTH / 2f);
            CurveWall(wall.gameObject);
        }
        if (m_bJumping) return;
        Vector3 p = _body.position;
        if (GroundRay(p, out var ground))
            _body.position = new Vector3(p.X, ground.point.Y + _host.RideHeight, p.Z);
        else
            Falldown();
    }

    /// <summary>A wall tagged "TurnL" or "TurnR", one more character and the turn angle per piece.</summary>
    private void CurveWall(GameObject w)
    {
        if (w.tag.Length < Tags.Turn.Length || string.CompareOrdinal(w.tag, 0, Tags.Turn, 0, Tags.Turn.Length) != 0) return;
        int id = w.transform.parent?.gameObject.InstanceId ?? 0;
        // Every piece of a curve run has such a wall; its piece is handled once.
        if (id == m_nCameraHitID) return;
        m_nCameraHitID = id;
        string tag = w.tag;
        if (tag.Length <= 6 || !float.TryParse(tag.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float a)) return;
        if (tag.StartsWith(Tags.TurnLeft, StringComparison.Ordinal))
        {
            _host.OnCurve(id, a, -1);
            // Composed in the log's reused buffer: a curve's every piece logs its angle.
            LogLine line = $">>>>>>>>>>>  turn left {a}";
            Log.Info(ref line);
        }
        else if (tag.StartsWith(Tags.TurnRight, StringComparison.Ordinal))
        {
            _host.OnCurve(id, a, 1);
            // Composed in the log's reused buffer: a curve's every piece logs its angle.
            LogLine line = $">>>>>>>>>>>  turn TurnR {a}";
            Log.Info(ref line);
        }
    }
}
