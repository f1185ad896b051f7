using System.Collections;
using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>
/// The player's vehicle: drives itself along the track, switches pose on press and release, follows the road's
/// pitch, turns at curve runs, reacts to trigger volumes, jumps, falls, dies, revives and finishes.
/// </summary>
[ExecutionOrder(FrameOrder.Vehicle)]
public class PlayerControl : SingletonComponent<PlayerControl>, VehicleMotion.IHost, TriggerEffects.IHost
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
    // Jumps, falls, the ground and wall rays; it keeps the airborne state and the last curve piece met.
    private VehicleMotion? m_motion;
    private RebornRecord m_rebornRec = new();
    private bool m_bCanReborn = true;
    private string m_runMode = "run";
    private string m_modeChange = "";
    private int m_nEatGold;
    private int m_nPassBlock;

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
        // The pose lines a run can write, composed before it starts.
        foreach (var clip in PoseClips)
        {
            _lines.Line(clip, "   start");
            foreach (var mode in RunModes) _lines.Line(clip, "   stop, switch to ", mode);
        }
        foreach (var mode in RunModes) _lines.Line("switch to ", mode);
        startPos = transform.position;
        gameObject.World.Tweens.ReserveMoves(TriggerEffects.GoldInFlight);
        m_rebornRec = new RebornRecord();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        m_animation = GetComponentInChildren<AnimationPlayer>();
        m_meshRenderer = GetComponentInChildren<SkinnedMeshRenderer>();
        // The scene's model is item 0 of tab 0; any other skin in use is loaded over it.
        var (tab, inUse) = MyShopPanel.Instance.SkinInUse();
        if (tab != 0 || inUse != 0) ChangeSkin(tab, inUse);
    }

    protected override void Update()
    {
        if (m_modeChange.Length != 0 && m_animation != null && !m_animation.IsPlaying(m_modeChange))
        {
            Log.Info(_lines.Line(m_modeChange, "   stop, switch to ", m_runMode));
            m_modeChange = "";
            CrossFade(m_runMode);
        }

        if (!m_bSpeedup) return;
        ShowSpeed();
        GameData.Instance.shisu = 200;
        if (!m_speedDownJumping && Motion.IsJumping) return;
        if (Time.time >= m_fStopSpeedup)
        {
            m_bSpeedup = false;
            m_fSpeedUp = 0f;
            m_fStopSpeedup = 0f;
            ShowSpeed();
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
        transform.position += v * gameObject.World.Time.DeltaTime;
    }

    private void OpenFoot()
    {
        m_modeChange = "goup";
        CrossFade("goup");
        m_runMode = "run2";
        Log.Info(_lines.Line(m_modeChange, "   start"));
    }

    private void CloseFoot()
    {
        m_modeChange = "godown";
        CrossFade("godown");
        m_runMode = "run";
        Log.Info(_lines.Line(m_modeChange, "   start"));
    }

    private void Damping()
    {
        string clip;
        if (m_runMode == "run") clip = "damp";
        else if (m_runMode == "run2") clip = "damp2";
        else return;
        m_modeChange = clip;
        m_animation?.Play(clip);
        Log.Info(_lines.Line(clip, "   start"));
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
        if (Motion.IsJumping) return;
        if (!Motion.GroundRay(out var hit)) return;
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
        Log.Info($"PitchDir: {fAngle}");
        if (followObj == null) return;
        Tweens.Kill(followObj.transform);
        Tweens.LocalRotate(followObj.transform, new Vector3(fAngle, 0f, 0f), 0.5f);
        Log.Info($"{Time.time}]====> Pitch to {fAngle} in 0.5 secs");
    }

    private void RotateDir(int nInstanceID, float fAngle, int nDir)
    {
        int n = GameLogic.Instance.GetTurnLength(nInstanceID);
        if (n < 1) return;
        float delta = n * nDir * fAngle;
        m_fBaseAngle += delta;
        Log.Info($"RotateDir: {delta}");
        float duration = GameDefine.TURN_BLOCK_LENGTH * n / (m_runSpeed * (m_fSpeedUp + 1f));
        Tweens.Kill(transform);
        // Linear: the heading then changes at the rate the 1-unit curve blocks change it, so the vehicle stays on the run.
        Tweens.LocalRotate(transform, new Vector3(0f, m_fBaseAngle, 0f), duration).SetEase(Ease.Linear).OnComplete(_onLocalRotateComplete ??= OnLocalRotateComplete);
        Log.Info($"{Time.time}]====> Rotate to {m_fBaseAngle} in {duration}secs");
    }

    private Action? _onLocalRotateComplete;

    private void OnLocalRotateComplete() => Log.Info($"{Time.time}]====> Rotate OK ");

    // ------------------------------------------------------------------ jumps, walls, falls

    private VehicleMotion Motion => m_motion ??= new VehicleMotion(transform, this);

    private void Jump(float fSpeed)
    {
        Motion.Jump(fSpeed);
        Jumped?.Invoke(fSpeed);
    }

    /// <summary>Raised on every jump with its launch speed.</summary>
    public event Action<float>? Jumped;

    /// <summary>Raised on every landing, for the feel (dust, sound) and the driver.</summary>
    public event Action? Landed;

    private void UpdateJump() => Motion.UpdateJump(gameObject.World.Time.DeltaTime);

    private void UpdateWallRay()
    {
        // A death in this frame's jump step ends the run before the rays.
        if (!m_bStart) return;
        Motion.UpdateWallRay();
    }

    float VehicleMotion.IHost.Gravity => m_gravity;
    float VehicleMotion.IHost.RideHeight => startPos.Y;
    float VehicleMotion.IHost.DeadLine => GameLogic.Instance.GetDeadLine();
    void VehicleMotion.IHost.OnAirborne() => SoundMusicPlayer.Instance.PlayerSound("jump");
    void VehicleMotion.IHost.OnCrashed()
    {
        // A drop below the death height is a fall; a landing far below the road under the vehicle, a hard landing.
        _crash = transform.position.Y < GameLogic.Instance.GetDeadLine() + 1f ? DeathCause.Fell : DeathCause.HardLanding;
        Dead("die");
    }

    private DeathCause _crash;
    void VehicleMotion.IHost.OnCurve(int pieceId, float angle, int dir) => RotateDir(pieceId, angle, dir);

    void VehicleMotion.IHost.OnLanded()
    {
        Damping();
        Landed?.Invoke();
    }

    // ------------------------------------------------------------------ trigger contacts

    // What the track's volumes do is TrackTriggers' table; TriggerEffects carries it out.
    private readonly TriggerEffects m_triggers;

    public PlayerControl() => m_triggers = new TriggerEffects(this);

    /// <summary>The effects of the trigger volumes the vehicle's body and feet enter.</summary>
    public TriggerEffects Triggers => m_triggers;

    protected override void OnTriggerEnter(Collider other) => Triggers.Entered(TrackTriggers.Part.Body, other);

    public int GetEatGold() => m_nEatGold;

    Vector3 TriggerEffects.IHost.Position => transform.position;
    int TriggerEffects.IHost.PassedBlocks { get => m_nPassBlock; set => m_nPassBlock = value; }
    int TriggerEffects.IHost.EatGold { get => m_nEatGold; set => m_nEatGold = value; }
    void TriggerEffects.IHost.Jump(float speed) => Jump(speed);
    void TriggerEffects.IHost.OnSegmentBegun() => SegmentsPassed++;
    void TriggerEffects.IHost.OnGoldPicked(Vector3 at) => GoldPicked?.Invoke(at);

    void TriggerEffects.IHost.OnStageEnd(Collider endPlant)
    {
        m_bEndRoad = true;
        FinishStage(endPlant);
    }

    // ------------------------------------------------------------------ run life

    private static void TrailReset()
    {
        foreach (var n in TrailNames)
        {
            var t = GameObject.Find(n)?.GetComponent<TrailRenderer>();
            if (t == null) continue;
            t.Clear();
            t.emitting = true;
        }
    }

    private static void TrailStop()
    {
        foreach (var n in TrailNames)
        {
            var t = GameObject.Find(n)?.GetComponent<TrailRenderer>();
            if (t != null) t.emitting = false;
        }
    }

    private static readonly string[] TrailNames = { "TrailL", "TrailR" };

    public void ResetPosition()
    {
        transform.position = startPos;
        m_fBaseAngle = 0f;
        m_fFollowPitch = 0f;
        transform.localRotation = Rot.Euler(0, 0, 0);
        if (followObj != null) followObj.transform.localRotation = Rot.Euler(0, 0, 0);
        _recoil.Rest();
        CrossFade("idle");
        MyFollowCamera.Instance.Init();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        TrailReset();
    }

    public void RebornPosition()
    {
        var r = m_rebornRec;
        transform.position = r.vPos;
        m_fBaseAngle = r.fBaseAngle;
        m_fFollowPitch = r.fFollowPitch;
        transform.localRotation = Rot.Euler(0, r.fBaseAngle, 0);
        if (followObj != null) followObj.transform.localRotation = Rot.Euler(r.fFollowPitch, 0, 0);
        m_nPassBlock = r.nPassBlock;
        GameUI.Instance.UpdateStageProgress(m_nPassBlock, 0f);
        _recoil.Rest();
        CrossFade("idle");
        MyFollowCamera.Instance.Init();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        TrailReset();
    }

    public void StartRun()
    {
        ResetRunState(canReborn: true);
        m_fBaseAngle = 0f;
        m_fFollowPitch = 0f;
        m_nEatGold = 0;
        m_nPassBlock = 0;
        CrossFade("idle");
        SoundMusicPlayer.Instance.PlayerSound("start");
        ShowSpeed();
        GameData.Instance.shisu = 120;
        SegmentsPassed = 0;
    }

    public void Reborn()
    {
        // A revive keeps the heading, pitch, passed blocks and gold that the revive point restored.
        ResetRunState(canReborn: false);
        CrossFade("idle");
        SoundMusicPlayer.Instance.PlayerSound("start");
        StartCoroutine(CountdownStart(true));
    }

    /// <summary>What a fresh run and a revived run both clear: flags, speed-up, airborne state, revive record, pose.</summary>
    private void ResetRunState(bool canReborn)
    {
        m_bEndRoad = false;
        m_bSuccess = false;
        m_bFootOpen = false;
        m_bCanReborn = canReborn;
        m_bSpeedup = false;
        m_fSpeedUp = 0f;
        m_fStopSpeedup = 0f;
        EffectsOff();
        Motion.Reset();
        m_rebornRec.Zero();
        m_runMode = "run";
        m_modeChange = "";
    }

    public void Go()
    {
        GameUI.Instance.UpdateStageProgress(m_nPassBlock, 0f);
        StartCoroutine(CountdownStart(false));
    }

    private IEnumerator CountdownStart(bool bCountdown)
    {
        yield return WaitForEndOfFrame.Instance;
        if (bCountdown)
        {
            // The revive comes as the video ends, while its last card may still cover the screen: the countdown
            // waits until the player can see it.
            while (AdViewer.TryGetShowing(out _)) yield return null;
            var ui = GameUI.Instance;
            if (!ui.CountdownStart())
            {
                ui.HideCountdown();
            }
            else
            {
                while (ui.CountdownNext())
                {
                    SoundMusicPlayer.Instance.PlayerSound("countdown");
                    yield return new WaitForSeconds(1f);
                }
                ui.HideCountdown();
            }
        }
        m_bStart = true;
        ShowSpeed();
        CrossFade(m_runMode);
        Log.Info(_lines.Line("switch to ", m_runMode));
        // A press held as the run goes live (through the countdown, say) is the player's pose: the feet open now
        // rather than wait for a press that already happened. Read once, here; from now on presses drive them.
        if (Input.GetMouseButton(0))
        {
            m_bFootOpen = true;
            OpenFoot();
        }
    }

    /// <summary>The player gave the run up from the pause panel: it ends where it is, with no death and no screen.</summary>
    public void AbandonRun()
    {
        StopAllCoroutines();
        m_bStart = false;
        ShowSpeed();
        TrailStop();
        EffectsOff();
        Tweens.Kill(transform);
    }

    public void Dead(string aniName)
    {
        if (!m_bStart) return;
        m_bStart = false;
        LastDeath = m_triggers.Killer is BoxCollider killer ? DeathCauses.OfVolume(killer) : _crash;
        _crash = DeathCause.None;
        ShowSpeed();
        TrailStop();
        EffectsOff();
        if (GameData.Instance.muteShake != 1 && followObj != null)
        {
            if (PlayerSettings.ShakeAllowed) Tweens.ShakePosition(followObj.transform, 0.36f, 0.18f, 25, 90f, false);
            Haptics.HeavyImpact();
        }
        Tweens.Kill(transform);
        DistanceAtDeathKm = GameLogic.Instance.ShownDistanceKm;
        if (followObj != null) _recoil.Start(followObj.transform);
        SoundMusicPlayer.Instance.PlayerSound("fail");
        Died?.Invoke();
        StartCoroutine(ToShowReBorn(aniName, m_bCanReborn ? "reborn" : "retry"));
    }

    private IEnumerator ToShowReBorn(string aniName, string showMode)
    {
        yield return WaitForEndOfFrame.Instance;
        CrossFade(aniName);
        Log.Info(">>>>>>>>>>>  switch to " + aniName);
        // The player sees the crash before the screen covers it.
        yield return new WaitForSeconds(DeathBeatSeconds);
        MainUI.Instance.ShowRetry(showMode == "reborn");
    }

    /// <summary>What ended the last run that died, for the failed screen.</summary>
    public DeathCause LastDeath { get; private set; }

    /// <summary>The run's distance when the vehicle died: the display's clock runs on behind the failed screen.</summary>
    public float DistanceAtDeathKm { get; private set; }

    /// <summary>Game-clock seconds between a death and the failed screen.</summary>
    public const float DeathBeatSeconds = 0.9f;

    // The model hops back off what killed it; the node stays where it died.
    private readonly ModelRecoil _recoil = new();

    /// <summary>The model's offset from where it sat when the vehicle died (zero when it has not recoiled).</summary>
    public Vector3 ModelRecoil => _recoil.Offset;

    private void FinishStage(Collider other)
    {
        m_bStart = false;
        m_bSuccess = true;
        ShowSpeed();
        TrailStop();
        EffectsOff();
        TriggerEffects.FindChild(other.transform.parent, "victory")?.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound("success");
        Finished?.Invoke();
        StartCoroutine(ToShowNext("win"));
    }

    private IEnumerator ToShowNext(string aniName)
    {
        yield return WaitForEndOfFrame.Instance;
        CrossFade(aniName);
        Log.Info(">>>>>>>>>>>  switch to " + aniName);
        yield return new WaitForSeconds(3f);
        MainUI.Instance.ShowNext();
    }

    public void ChangeSkin(int tab, int idx)
    {
        var template = Resources.LoadTemplate("Cars/" + MyShopPanel.Instance.GetSkinName(tab, idx));
        // A skin without a model keeps the current one rather than leaving the vehicle empty.
        if (template == null || followObj == null) return;
        var ft = followObj.transform;
        if (ft.childCount > 0) Destroy(ft.GetChild(0).gameObject);
        var copy = Instantiate(template, ft);
        copy.transform.SetSiblingIndex(0);
        copy.transform.SetPositionAndRotation(Vector3.Zero, Rot.Euler(0, 180, 0));
        m_animation = copy.GetComponent<AnimationPlayer>();
        m_meshRenderer = copy.GetComponent<SkinnedMeshRenderer>();
    }

    // ------------------------------------------------------------------ read-outs for the screens, the driver and tests

    public bool IsRunning => m_bStart;
    public bool IsFinished => m_bSuccess;
    public bool IsFootOpen => m_bFootOpen;
    public bool IsJumping => Motion.IsJumping;
    public bool IsSpeedUp => m_bSpeedup;
    public bool CanReborn => m_bCanReborn;
    public int PassedBlocks => m_nPassBlock;
    public float BaseAngle => m_fBaseAngle;
    public float FollowPitch => m_fFollowPitch;
    public float VerticalSpeed => Motion.VerticalSpeed;
    public float CurrentSpeed => m_runSpeed * (m_fSpeedUp + 1f);
    public Vector3 StartPosition => startPos;
    public float RideHeight => startPos.Y;
    public string RunMode => m_runMode;
    public string ModeChange => m_modeChange;
    public int CameraHitID => Motion.CameraHitID;
    public RebornRecord RebornRec => m_rebornRec;
    public AnimationPlayer? Animation => m_animation;
    public Vector3 CurrentDirection => m_currentDirection;
    public SkinnedMeshRenderer? MeshRenderer => m_meshRenderer;

    /// <summary>Endless segments passed in this run.</summary>
    public int SegmentsPassed { get; private set; }

    public event Action? Died;
    public event Action? Finished;
    public event Action<Vector3>? GoldPicked;

    // ------------------------------------------------------------------ helpers

    private void CrossFade(string clip) => m_animation?.CrossFade(clip, 0.3f);

    /// <summary>
    /// The speed text as the run stands: "0km/h" while it is not live (before the start, in a countdown, at the
    /// finish, dead, paused), else "120km/h", or "200km/h" during a speed-up.
    /// </summary>
    public void ShowSpeed(bool paused = false) => SetSpeedText(!m_bStart || paused ? "0km/h" : m_bSpeedup ? "200km/h" : "120km/h");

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

    private static readonly string[] PoseClips = { "goup", "godown", "damp", "damp2" }, RunModes = { "run", "run2" };

    // The pose lines come from a handful of clip names; composing each once keeps pose changes free of allocation.
    private readonly LogLineCache _lines = new(">>>>>>>>>>>  ");
}
