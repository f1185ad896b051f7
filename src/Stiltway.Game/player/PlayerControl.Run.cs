/*
 * Turns trigger contacts into score, sounds, lights, jumps and stage events, and takes the vehicle
 * through the start, death, revive and finish of a run. Control hangs on m_bStart: the countdown
 * coroutine sets it, Dead and FinishStage clear it, and contacts count only while it is set. A
 * fresh run needs StartRun before Go, since Go shows the block count that StartRun clears. A
 * revive needs RebornPosition before Reborn, since Reborn wipes the record that RebornPosition
 * reads. Screens are opened from coroutines that first wait for the end of the frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Player;

public partial class PlayerControl
{
    // ------------------------------------------------------------------ trigger contacts

    protected override void OnTriggerEnter(Collider other)
    {
        // Contacts made during the countdown, after a death or after the finish give neither score
        // nor effects.
        if (!m_bStart) return;
        var data = GameData.Instance;
        switch (other.tag)
        {
            case "Road_Pass":
                // The score in these cases does not depend on the helper: a gate whose light is
                // missing still pays.
                PassRoad(other);
                data.score += 10;
                break;
            case "Block_Pass":
                PassBlock(1);
                data.score += 100;
                break;
            case "Barrier_Pass":
                PassBarrier(other);
                data.score += 100;
                break;
            case "Pillar_Pass":
                PassPillar(other);
                data.score += 100;
                break;
            case "Trigger_Gold":
                PassGold(other);
                data.score += 100;
                break;
            case "Trigger_Jump":
                Jump(10f);
                data.score += 100;
                break;
            case "Trigger_Jump2":
                data.score += 300;
                Jump(20f);
                break;
            case "Trigger_Reborn":
                PassReborn(other);
                break;
            case "EndLine":
                PassEndLine(other);
                break;
            case "EndPlant":
                // With wuxian at 1 the end of a stage is a seam, not a finish: m_bStart stays set,
                // the old stage is cleaned before the next is built, and the new one begins 20
                // units further along world z, whatever the heading.
                if (data.wuxian != 1)
                {
                    m_bEndRoad = true;
                    FinishStage(other);
                    Destroy(other.gameObject);
                    MyFollowCamera.Instance.VictoryTween();
                }
                else
                {
                    DoSpeedUp();
                    Jump(20f);
                    GameLogic.Instance.CleanStage();
                    Destroy(other.gameObject);
                    int n = StageNumber.ONE;
                    GameLogic.Instance.BuildStagewuxian(n, transform.position + new Vector3(0, 0, 20));
                    data.score += 500;
                    SegmentsPassed++;
                }
                break;
        }
    }

    private void PassEndLine(Collider other)
    {
        // The end line fills the progress to the stage's full block count, even if some block
        // triggers were missed.
        PassBlock(-1);
        var child = FindChild(other.transform.parent, "fireworks");
        child?.SetActive(true);
    }

    /// <summary>
    /// A positive nPass adds to the count; zero or less sets it to the stage's total. With 7 passed
    /// of 10, PassBlock(1) gives 8 and PassBlock(-1) gives 10.
    /// </summary>
    private void PassBlock(int nPass)
    {
        if (nPass <= 0) m_nPassBlock = GameLogic.Instance.GetBlockCount();
        else m_nPassBlock += nPass;
        GameUI.Instance.UpdateStageProgress(m_nPassBlock, 0.2f);
    }

    private void PassBarrier(Collider other)
    {
        var shines = FindChild(other.transform.parent, "shines");
        if (shines == null) return;
        shines.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound("pass1");
    }

    private void PassRoad(Collider other) => LightNumbered(other, "shines", "pass2");

    private void PassPillar(Collider other) => LightNumbered(other, "pillars", "pass3");

    /// <summary>
    /// Pairs a numbered trigger with the sibling that carries the same number. The number is read
    /// from the eighth character on, so with the prefix "shines" a trigger named "Trigger3" lights
    /// "shines3". A name of seven characters or fewer, or one whose rest is no integer, is ignored
    /// silently.
    /// </summary>
    private static void LightNumbered(Collider other, string prefix, string sound)
    {
        var name = other.gameObject.name;
        if (name.Length <= 7 || !int.TryParse(name.AsSpan(7), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        // The number is formatted afresh, so a trigger ending in "03" looks for "shines3", not
        // "shines03".
        var child = FindChild(other.transform.parent, prefix + n.ToString(CultureInfo.InvariantCulture));
        if (child == null) return;
        child.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound(sound);
    }

    /// <summary>
    /// Each revive point overwrites the last, so the latest one counts. Once the revive is used,
    /// m_bCanReborn is false and nothing more is recorded.
    /// </summary>
    private void PassReborn(Collider other)
    {
        if (!m_bCanReborn) return;
        var p = other.transform.position;
        // Height comes from the vehicle, not the trigger, whose centre may lie at another level.
        m_rebornRec.vPos = new Vector3(p.X, transform.position.Y, p.Z);
        m_rebornRec.fBaseAngle = m_fBaseAngle;
        m_rebornRec.fFollowPitch = m_fFollowPitch;
        m_rebornRec.nPassBlock = m_nPassBlock;
    }

    private void PassGold(Collider other)
    {
        m_nEatGold += 1;
        GameData.Instance.Gold += 1;
        GoldUI.Instance.UpdateGold();
        SoundMusicPlayer.Instance.PlayerSound("gold");
        // The trigger is only a part of the coin; its parent is what rises and is destroyed.
        // Without a parent the gold still counts, but there is no rise and no GoldPicked.
        var g = other.transform.parent?.gameObject;
        if (g == null) return;
        var gt = g.transform;
        Tweens.LocalMoveY(gt, gt.localPosition.Y + 3f, 0.5f, false).OnComplete(() => Destroy(g));
        GoldPicked?.Invoke(gt.position);
    }

    public int GetEatGold() => m_nEatGold;

    /// <summary>
    /// Looks at direct children only and returns the first exact name match. Walking by index also
    /// reaches children that are switched off, which the callers rely on to switch them on.
    /// </summary>
    private static GameObject? FindChild(Transform? parent, string childName)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i).gameObject;
            if (c.name == childName) return c;
        }
        return null;
    }

    // ------------------------------------------------------------------ run life

    private static void TrailReset()
    {
        foreach (var n in TrailNames)
        {
            var t = GameObject.Find(n)?.GetComponent<TrailRenderer>();
            if (t == null) continue;
            // Callers move the vehicle first; clearing afterwards keeps the trail from drawing a
            // streak from the old place to the new one.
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

    /// <summary>
    /// The stored angles and the two rotations are reset together, so that heading and pitch agree
    /// with what is shown. The camera gets its target only after the vehicle stands at the start.
    /// </summary>
    public void ResetPosition()
    {
        transform.position = startPos;
        m_fBaseAngle = 0f;
        m_fFollowPitch = 0f;
        transform.localRotation = Rot.Euler(0, 0, 0);
        if (followObj != null) followObj.transform.localRotation = Rot.Euler(0, 0, 0);
        CrossFade("idle");
        MyFollowCamera.Instance.Init();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        TrailReset();
    }

    /// <summary>
    /// Puts back the place, heading, pitch and block count that PassReborn stored. Gold and score
    /// are left alone.
    /// </summary>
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
        CrossFade("idle");
        MyFollowCamera.Instance.Init();
        MyFollowCamera.Instance.SetTarget(followObj, transform);
        TrailReset();
    }

    /// <summary>
    /// Prepares the values of a new run but does not set it moving or place the vehicle; Go and
    /// ResetPosition do that.
    /// </summary>
    public void StartRun()
    {
        ResetRunState(canReborn: true);
        m_fBaseAngle = 0f;
        m_fFollowPitch = 0f;
        m_nEatGold = 0;
        m_nPassBlock = 0;
        CrossFade("idle");
        SoundMusicPlayer.Instance.PlayerSound("start");
        SetSpeedText("120km/h");
        GameData.Instance.shisu = 120;
        SegmentsPassed = 0;
    }

    /// <summary>
    /// Passing canReborn as false makes the revive a single one: the next death offers only a
    /// retry.
    /// </summary>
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
        m_bJumping = false;
        m_fSpeedUp = 0f;
        m_fStopSpeedup = 0f;
        EffectsOff();
        m_fJumpSpeed = 0f;
        m_fVerticalSpeed = 0f;
        m_nCameraHitID = 0;
        m_rebornRec.Zero();
        // CountdownStart plays m_runMode when the run begins, so it must be back at "run" by then.
        m_runMode = "run";
        m_modeChange = "";
    }

    public void Go()
    {
        GameUI.Instance.UpdateStageProgress(m_nPassBlock, 0f);
        StartCoroutine(CountdownStart(false));
    }

    /// <summary>
    /// Even without a countdown the run begins only after the end of the frame. With one, each step
    /// that CountdownNext grants costs a second, so three steps delay the start by three seconds.
    /// </summary>
    private IEnumerator CountdownStart(bool bCountdown)
    {
        yield return WaitForEndOfFrame.Instance;
        if (bCountdown)
        {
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
        // Set last, so no contact or death can register while the countdown is still showing.
        m_bStart = true;
        CrossFade(m_runMode);
        Log.Info(Line("switch to ", m_runMode, ""));
    }

    public void Dead(string aniName)
    {
        if (!m_bStart) return;
        // Cleared before anything else, so a second deadly contact returns at the check above and
        // the death plays once.
        m_bStart = false;
        TrailStop();
        EffectsOff();
        if (GameData.Instance.muteShake != 1 && followObj != null)
        {
            Tweens.ShakePosition(followObj.transform, 0.36f, 0.18f, 25, 90f, false);
            Haptics.HeavyImpact();
        }
        // Stops tweens on the vehicle's own transform; the shake started above targets followObj's
        // transform.
        Tweens.Kill(transform);
        SoundMusicPlayer.Instance.PlayerSound("fail");
        Died?.Invoke();
        StartCoroutine(ToShowReBorn(aniName, m_bCanReborn ? "reborn" : "retry"));
    }

    private IEnumerator ToShowReBorn(string aniName, string showMode)
    {
        yield return WaitForEndOfFrame.Instance;
        CrossFade(aniName);
        Log.Info(">>>>>>>>>>>  switch to " + aniName);
        MainUI.Instance.ShowRetry(showMode == "reborn");
    }

    /// <summary>
    /// Clearing m_bStart also makes Dead return early, so a vehicle that has finished can no longer
    /// die.
    /// </summary>
    private void FinishStage(Collider other)
    {
        m_bStart = false;
        m_bSuccess = true;
        TrailStop();
        EffectsOff();
        FindChild(other.transform.parent, "victory")?.SetActive(true);
        SoundMusicPlayer.Instance.PlayerSound("success");
        Finished?.Invoke();
        StartCoroutine(ToShowNext("win"));
    }

    private IEnumerator ToShowNext(string aniName)
    {
        yield return WaitForEndOfFrame.Instance;
        CrossFade(aniName);
        Log.Info(">>>>>>>>>>>  switch to " + aniName);
        // Leaves the win animation three seconds before the next screen covers it.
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
        // The model has to sit at index 0, because the next skin change destroys whatever child is
        // there.
        copy.transform.SetSiblingIndex(0);
        copy.transform.SetPositionAndRotation(Vector3.Zero, Rot.Euler(0, 180, 0));
        // The cached components belonged to the old model, so they are fetched again from the new
        // one; either may be null.
        m_animation = copy.GetComponent<AnimationPlayer>();
        m_meshRenderer = copy.GetComponent<SkinnedMeshRenderer>();
    }

    // ------------------------------------------------------------------ read-outs for the screens, the driver and tests

    public bool IsRunning => m_bStart;
    public bool IsFinished => m_bSuccess;
    public bool IsFootOpen => m_bFootOpen;
    public bool IsJumping => m_bJumping;
    public bool IsSpeedUp => m_bSpeedup;
    public bool CanReborn => m_bCanReborn;
    public int PassedBlocks => m_nPassBlock;
    public float BaseAngle => m_fBaseAngle;
    public float FollowPitch => m_fFollowPitch;
    public float VerticalSpeed => m_fVerticalSpeed;
    /// <summary>
    /// m_fSpeedUp is a fraction added to the base speed: at 0 the speed is m_runSpeed, at 0.5 it is
    /// one and a half times that.
    /// </summary>
    public float CurrentSpeed => m_runSpeed * (m_fSpeedUp + 1f);
    public Vector3 StartPosition => startPos;
    /// <summary>
    /// The start position's height, which GameFeel subtracts from the vehicle's position to place
    /// bursts at its feet.
    /// </summary>
    public float RideHeight => startPos.Y;
    public string RunMode => m_runMode;
    public string ModeChange => m_modeChange;
    public int CameraHitID => m_nCameraHitID;
    public RebornRecord RebornRec => m_rebornRec;
    public AnimationPlayer? Animation => m_animation;
    public Vector3 CurrentDirection => m_currentDirection;
    public SkinnedMeshRenderer? MeshRenderer => m_meshRenderer;

    /// <summary>Endless segments passed in this run.</summary>
    public int SegmentsPassed { get; private set; }

    public event Action? Died;
    /// <summary>
    /// Raised by FinishStage, which the endless branch of EndPlant does not call.
    /// </summary>
    public event Action? Finished;
    public event Action<Vector3>? GoldPicked;
}
