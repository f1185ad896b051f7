using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Player;

/// <summary>
/// The player's vehicle: drives itself along the track, switches pose on press and release, follows the road's
/// pitch, turns at curve runs, reacts to trigger volumes, jumps, falls, dies, revives and finishes.
/// </summary>
[ExecutionOrder(FrameOrder.Vehicle)]
public partial class PlayerControl : SingletonComponent<PlayerControl>
{
    public GameObject? followObj;
    public GameObject?[] speedFire = new GameObject?[2];
    public GameObject? speedLine;
    internal float m_runSpeed = 7f;
    public float m_speedUp = 1f;
    public float m_speedUpSecs = 3f;
    internal float m_gravity = 20f;
    internal bool m_speedDownJumping = true;
    private SkinnedMeshRenderer? m_meshRenderer;
    private AnimationPlayer? m_animation;
    private Vector3 m_currentDirection;
    private Vector3 startPos;
    private bool m_bStart;
    private bool m_bEndRoad;
    private bool m_bSuccess;
    private float m_fBaseAngle;
    private float m_fFollowPitch;
    private bool m_bFootOpen;
    private float m_fSpeedUp;
    private float m_fStopSpeedup;
    private bool m_bSpeedup;
    private bool m_bJumping;
    private float m_fJumpSpeed;
    private float m_fVerticalSpeed;
    private int m_nCameraHitID;
    private RebornRecord m_rebornRec = new();
    private bool m_bCanReborn = true;
    private string m_runMode = "run";
    private string m_modeChange = "";
    private int m_nEatGold;
    private int m_nPassBlock;

    private static readonly int RoadMask = 1 << Layers.RoadRay;
    private static readonly int WallMask = 1 << Layers.CameraRay;

    /// <summary>The endless mode's picker of the next segment's stage.</summary>
    public static class StageNumber
    {
        private static readonly SessionSlot<Random> _random = new(() => new Random());
        private static readonly int[] PossibleNumbers =
            { 1, 2, 3, 7, 9, 11, 12, 14, 16, 22, 24, 26, 27, 28, 29, 31, 32, 37, 38, 39, 41, 42, 44, 46, 18, 51, 52, 53 };

        public static int ONE
        {
            get
            {
                if (GameData.Instance.StartGame == 0)
                {
                    GameData.Instance.StartGame = 1;
                    return 53;
                }
                return PossibleNumbers[_random.Value!.Next(PossibleNumbers.Length)];
            }
        }

        public static IReadOnlyList<int> Numbers => PossibleNumbers;

        public static void Seed(int seed) => _random.Value = new Random(seed);
    }

    // ------------------------------------------------------------------ engine steps

    protected override void Start()
    {
        startPos = transform.position;
        m_rebornRec = new RebornRecord();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        m_animation = GetComponentInChildren<AnimationPlayer>();
        m_meshRenderer = GetComponentInChildren<SkinnedMeshRenderer>();
        var save = MyShopPanel.Instance.saveData;
        int inUse = 0;
        foreach (var member in save)
        {
            inUse = GameConfig.ParseInt(member.Value);
            break;
        }
        if (inUse != 0) ChangeSkin(0, inUse);
    }

    protected override void Update()
    {
        if (m_modeChange.Length != 0 && m_animation != null && !m_animation.IsPlaying(m_modeChange))
        {
            Log.Info(Line(m_modeChange, "   stop, switch to ", m_runMode));
            m_modeChange = "";
            CrossFade(m_runMode);
        }

        if (!m_bSpeedup) return;
        SetSpeedText("200km/h");
        GameData.Instance.shisu = 200;
        if (!m_speedDownJumping && m_bJumping) return;
        if (Time.time >= m_fStopSpeedup)
        {
            m_bSpeedup = false;
            m_fSpeedUp = 0f;
            m_fStopSpeedup = 0f;
            SetSpeedText("120km/h");
            GameData.Instance.shisu = 120;
            speedLine?.SetActive(false);
            SetFires(false);
        }
    }

    protected override void LateUpdate()
    {
        if (!m_bStart || m_bEndRoad) return;
        UpdateMove();
        UpdatePitch();
        UpdateJump();
        UpdateWallRay();
    }

    // ------------------------------------------------------------------ driving

    private void UpdateMove()
    {
        if (Input.GetMouseButtonDown(0))
        {
            if (!m_bFootOpen)
            {
                m_bFootOpen = true;
                OpenFoot();
            }
        }
        else if (Input.GetMouseButtonUp(0) && m_bFootOpen)
        {
            m_bFootOpen = false;
            CloseFoot();
        }

        Vector3 v = transform.forward * m_runSpeed * (m_fSpeedUp + 1f);
        m_currentDirection = v;
        transform.position += v * Time.deltaTime;
    }

    private void OpenFoot()
    {
        m_modeChange = "goup";
        CrossFade("goup");
        m_runMode = "run2";
        Log.Info(Line(m_modeChange, "   start", ""));
    }

    private void CloseFoot()
    {
        m_modeChange = "godown";
        CrossFade("godown");
        m_runMode = "run";
        Log.Info(Line(m_modeChange, "   start", ""));
    }

    private void Damping()
    {
        string clip;
        if (m_runMode == "run") clip = "damp";
        else if (m_runMode == "run2") clip = "damp2";
        else return;
        m_modeChange = clip;
        m_animation?.Play(clip);
        Log.Info(Line(clip, "   start", ""));
    }

    public void DoSpeedUp()
    {
        if (!m_bSpeedup)
        {
            m_bSpeedup = true;
            m_fSpeedUp = m_speedUp;
            speedLine?.SetActive(true);
            SetFires(true);
        }
        m_fStopSpeedup = Time.time + m_speedUpSecs;
    }

    private void UpdatePitch()
    {
        if (m_bJumping) return;
        if (!Physics.Raycast(transform.position + new Vector3(0, 10, 0), -transform.up, out var hit, 100f, RoadMask)) return;
        float angle = PitchOf(hit.normal);
        if (MathF.Abs(m_fFollowPitch - angle) > 0.1f) RotatePitch(angle);
    }

    /// <summary>Signed angle about the world right axis from up to the normal's (0, y, z) part.</summary>
    internal static float PitchOf(Vector3 n)
    {
        float angle = Rot.Angle(Vector3.UnitY, new Vector3(0f, n.Y, n.Z));
        return n.Z < 0f ? -angle : angle;
    }

    private void RotatePitch(float fAngle)
    {
        m_fFollowPitch = fAngle;
        Log.Info("PitchDir: " + Num(fAngle));
        if (followObj == null) return;
        Tweens.Kill(followObj.transform);
        Tweens.LocalRotate(followObj.transform, new Vector3(fAngle, 0f, 0f), 0.5f);
        Log.Info(Num(Time.time) + "]====> Pitch to " + Num(fAngle) + " in 0.5 secs");
    }

    private void RotateDir(int nInstanceID, float fAngle, int nDir)
    {
        int n = GameLogic.Instance.GetTurnLength(nInstanceID);
        if (n < 1) return;
        float delta = n * nDir * fAngle;
        m_fBaseAngle += delta;
        Log.Info("RotateDir: " + Num(delta));
        float duration = GameDefine.TURN_BLOCK_LENGTH * n / (m_runSpeed * (m_fSpeedUp + 1f));
        Tweens.Kill(transform);
        // Linear: the heading then changes at the rate the 1-unit curve blocks change it, so the vehicle stays on the run.
        Tweens.LocalRotate(transform, new Vector3(0f, m_fBaseAngle, 0f), duration).SetEase(Ease.Linear).OnComplete(OnLocalRotateComplete);
        Log.Info(Num(Time.time) + "]====> Rotate to " + Num(m_fBaseAngle) + " in " + Num(duration) + "secs");
    }

    private void OnLocalRotateComplete() => Log.Info(Num(Time.time) + "]====> Rotate OK ");

    // ------------------------------------------------------------------ jumps, walls, falls

    private void Jump(float fSpeed)
    {
        m_fJumpSpeed = fSpeed;
        m_fVerticalSpeed = fSpeed;
        m_bJumping = true;
        SoundMusicPlayer.Instance.PlayerSound("jump");
        Jumped?.Invoke(fSpeed);
    }

    /// <summary>Raised on every jump with its launch speed.</summary>
    public event Action<float>? Jumped;

    private void Falldown()
    {
        m_fJumpSpeed = 0f;
        m_fVerticalSpeed = 0f;
        m_bJumping = true;
        SoundMusicPlayer.Instance.PlayerSound("jump");
    }

    private void UpdateJump()
    {
        if (!m_bJumping) return;
        float dt = Time.deltaTime;
        Vector3 pos = transform.position;
        float s = m_fVerticalSpeed;
        float s2 = s - m_gravity * dt;
        m_fVerticalSpeed = s2;
        float y2 = pos.Y + dt * (s + s2) / 2f;
        if (s2 < 0f)
        {
            if (y2 < GameLogic.Instance.GetDeadLine())
            {
                Dead("die");
                m_bJumping = false;
                return;
            }
            if (Physics.Raycast(pos + new Vector3(0, 10, 0), -transform.up, out var hit, 100f, RoadMask))
            {
                float g = hit.point.Y + startPos.Y;
                if (y2 + 0.5f < g)
                {
                    Dead("die");
                    m_bJumping = false;
                    return;
                }
                if (y2 <= g + 0.2f)
                {
                    m_bJumping = false;
                    Damping();
                    y2 = g;
                    Landed?.Invoke();
                }
            }
        }
        transform.position = new Vector3(pos.X, y2, pos.Z);
    }

    private void UpdateWallRay()
    {
        if (!m_bStart) return;
        Vector3 right = transform.right;
        if (Physics.Raycast(transform.position, right, out var wall, 10f, WallMask))
        {
            transform.position = wall.point - right * (GameDefine.ROAD_WIDTH / 2f);
            var w = wall.gameObject;
            if (w.tag.Length >= 4 && string.CompareOrdinal(w.tag, 0, "Turn", 0, 4) == 0)
            {
                int id = w.transform.parent?.gameObject.InstanceId ?? 0;
                if (id != m_nCameraHitID)
                {
                    m_nCameraHitID = id;
                    string tag = w.tag;
                    if (tag.Length > 6 && float.TryParse(tag.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float a))
                    {
                        if (tag.StartsWith("TurnL", StringComparison.Ordinal))
                        {
                            RotateDir(id, a, -1);
                            Log.Info(">>>>>>>>>>>  turn left " + Num(a));
                        }
                        else if (tag.StartsWith("TurnR", StringComparison.Ordinal))
                        {
                            RotateDir(id, a, 1);
                            Log.Info(">>>>>>>>>>>  turn TurnR " + Num(a));
                        }
                    }
                }
            }
        }
        if (m_bJumping) return;
        Vector3 p = transform.position;
        if (Physics.Raycast(p + new Vector3(0, 10, 0), -transform.up, out var ground, 100f, RoadMask))
            transform.position = new Vector3(p.X, ground.point.Y + startPos.Y, p.Z);
        else
            Falldown();
    }

    // ------------------------------------------------------------------ helpers

    private void CrossFade(string clip) => m_animation?.CrossFade(clip, 0.3f);

    private static void SetSpeedText(string text)
    {
        var label = GameLogic.Instance.txtspeed;
        if (label != null && label.text != text) label.text = text;
    }

    private void SetFires(bool on)
    {
        for (int i = 0; i < speedFire.Length; i++)
        {
            var f = speedFire[i];
            if (f != null && !f.IsDestroyed) f.SetActive(on);
        }
    }

    private void EffectsOff()
    {
        speedLine?.SetActive(false);
        SetFires(false);
    }

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // The pose lines come from a handful of clip names; composing each once keeps pose changes free of allocation.
    private readonly Dictionary<(string, string, string), string> _lines = new();

    private string Line(string clip, string middle, string tail)
    {
        if (!_lines.TryGetValue((clip, middle, tail), out var line))
            _lines[(clip, middle, tail)] = line = ">>>>>>>>>>>  " + clip + middle + tail;
        return line;
    }

    /// <summary>Raised on every landing, for the feel (dust, sound) and the driver.</summary>
    public event Action? Landed;
}
