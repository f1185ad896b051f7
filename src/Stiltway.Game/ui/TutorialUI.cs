using System.Numerics;

namespace Stiltway.Game.UI;

/// <summary>
/// The first run's lesson on stage 1. HOLD comes first, at the first red spike block (open feet straddle it): the
/// game slows to a stop and a hand presses while the feet under it open. Then RELEASE, at the next low striped bar
/// (or once the block is passed, on a stage with no bar after it): the hand lifts, the feet close, and the
/// vehicle's own closed feet glow so they can be seen tucked under the body. Play resumes once the press is right. Shown once: the saved flag
/// <see cref="DoneKey"/> keeps it from showing again, and <see cref="Replay"/> (the settings panel) clears it.
/// </summary>
public sealed class TutorialUI : Component
{
    public const string DoneKey = "tutorial_done";
    /// <summary>World units ahead of the vehicle at which the game stops for a prompt.</summary>
    public float promptDistance = 9f;
    /// <summary>World units past the held-for block after which RELEASE is asked, when no bar comes first.</summary>
    public float releaseAfter = 1.5f;
    /// <summary>Seconds (real time) a prompt stays up at least, so it can be read even when the press is already right.</summary>
    public float minimumShow = 0.8f;
    /// <summary>Seconds (real time) the game takes to slow to a stop.</summary>
    public float slowDown = 0.25f;
    /// <summary>Seconds (real time) of one press-and-lift of the hand.</summary>
    public float handCycle = 1.2f;
    /// <summary>Seconds (real time) the closed feet keep glowing after RELEASE is done.</summary>
    public float glowAfter = 1.5f;

    public GameObject? prompt;
    public Text? caption;
    public Text? hint;
    /// <summary>The hand, its press mark, and the little pair of feet under it that open and close with it.</summary>
    public UiRect? hand;
    public GameObject? pressMark;
    public UiRect? footL, footR, legL, legR;
    /// <summary>The hazard's picture in the prompt, one per pose asked (index 0 RELEASE, 1 HOLD).</summary>
    public GameObject?[] hazardIcons = new GameObject?[2];

    private readonly List<BoxCollider> _hazards = new();
    private int _roadStamp = -1;
    private bool _taughtOpen, _taughtClosed;
    private bool? _asking;
    private BoxCollider? _heldFor;
    private float _shown, _glow;
    private Vector2 _handRest;
    private readonly FeetGlow _feetGlow = new();

    /// <summary>Prompts seen, in order ("HOLD", "RELEASE"), for tests and the report.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>The prompt's words in the current language (again when the language changes under a paused lesson).</summary>
    public void ShowWords()
    {
        if (_asking is not bool open) return;
        if (caption != null) caption.text = Strings.Get(open ? "tutorial.hold" : "tutorial.release");
        if (hint != null) hint.text = Strings.Get(open ? "tutorial.hint_open" : "tutorial.hint_closed");
    }

    public bool IsPrompting => _asking != null;

    /// <summary>The pose the prompt up now asks for (true open), or null when none is up.</summary>
    public bool? AskedPose => _asking;

    /// <summary>Whether the vehicle's feet are lit for the lesson now.</summary>
    public bool FeetLit => _feetGlow.IsOn;

    /// <summary>The hand shows a press now (the feet under it open).</summary>
    public bool HandPressed { get; private set; }

    private static bool Allowed => GameSession.CurrentOrNull?.TutorialAllowed == true;

    /// <summary>Shows the lesson again on the next run of stage 1.</summary>
    public void Replay()
    {
        Prefs.SetInt(DoneKey, 0);
        _taughtOpen = _taughtClosed = false;
        _heldFor = null;
    }

    protected override void Start()
    {
        prompt?.SetActive(false);
        if (hand != null) _handRest = hand.anchoredPosition;
    }

    protected override void Update()
    {
        var pc = PlayerControl.Instance;
        if (_glow > 0f)
        {
            _glow -= Time.unscaledDeltaTime;
            if (_glow <= 0f || !pc.IsRunning) EndGlow();
        }
        if (_asking is bool wanted)
        {
            Wait(pc, wanted);
            return;
        }
        if (!Allowed || !pc.IsRunning || GameData.Instance.wuxian != 0 || GameData.Instance.CurStage != 1) return;
        if (Prefs.GetInt(DoneKey, 0) != 0) return;
        RefreshHazards();
        // RELEASE is taught at the bar it names; only a stage with no bar left asks for it once the block is passed.
        if (_taughtOpen && !_taughtClosed && _heldFor != null && (!_heldFor.IsAlive || Ahead(pc, _heldFor) < -releaseAfter)
            && !BarAhead(pc))
        {
            Ask(false);
            return;
        }
        foreach (var h in _hazards)
        {
            if (!h.IsAlive || !h.gameObject.activeInHierarchy) continue;
            bool? pose = PoseVolumes.RequiredPose(h);
            // HOLD first: a bar met before it is passed with the feet as they start, closed.
            if (pose is not bool open || (open ? _taughtOpen : _taughtClosed || !_taughtOpen)) continue;
            float ahead = Ahead(pc, h);
            if (ahead < 0f || ahead > promptDistance) continue;
            if (open) _heldFor = h;
            Ask(open);
            return;
        }
    }

    private bool BarAhead(PlayerControl pc)
    {
        foreach (var h in _hazards)
            if (h.IsAlive && h.gameObject.activeInHierarchy && PoseVolumes.RequiredPose(h) == false && Ahead(pc, h) > 0f) return true;
        return false;
    }

    private static float Ahead(PlayerControl pc, BoxCollider h) =>
        Vector3.Dot(h.transform.position - pc.transform.position, pc.transform.forward);

    private void Ask(bool open)
    {
        _asking = open;
        _shown = 0f;
        // The record of prompts and the log line are the same in every language: the report and the tests read them.
        string word = open ? "HOLD" : "RELEASE";
        Shown.Add(word);
        ShowWords();
        for (int i = 0; i < hazardIcons.Length; i++) hazardIcons[i]?.SetActive(i == (open ? 1 : 0));
        prompt?.SetActive(true);
        if (!open)
        {
            _feetGlow.On(PlayerControl.Instance);
            _glow = float.PositiveInfinity;
        }
        ShowHand(0f, open);
        Log.Info("tutorial: " + word);
    }

    private void Wait(PlayerControl pc, bool open)
    {
        _shown += Time.unscaledDeltaTime;
        ShowHand(_shown, open);
        // Slow to a stop, and hold there until the press is right.
        Time.timeScale = MathF.Max(0f, 1f - _shown / slowDown);
        bool right = pc.IsFootOpen == open;
        if (_shown < minimumShow || !right) return;
        Time.timeScale = 1f;
        prompt?.SetActive(false);
        if (open) _taughtOpen = true; else _taughtClosed = true;
        if (!open) _glow = glowAfter;
        _asking = null;
        if (_taughtOpen && _taughtClosed) Prefs.SetInt(DoneKey, 1);
    }

    /// <summary>
    /// The hand presses and lifts: for HOLD it starts lifted and comes down, for RELEASE it starts down and lifts.
    /// The little feet follow it, open while it is down.
    /// </summary>
    private void ShowHand(float t, bool open)
    {
        float phase = t % handCycle / handCycle;
        bool pressed = open ? phase >= 0.3f : phase < 0.3f;
        HandPressed = pressed;
        if (hand != null)
        {
            hand.anchoredPosition = _handRest + new Vector2(0, pressed ? -22f : 0f);
            hand.transform.localScale = Vector3.One * (pressed ? 0.9f : 1f);
        }
        pressMark?.SetActive(pressed);
        const float closedX = 18f, openX = 64f, closedY = -2f, openY = -34f;
        float x = pressed ? openX : closedX, y = pressed ? openY : closedY;
        if (footL != null) footL.anchoredPosition = new Vector2(-x, y);
        if (footR != null) footR.anchoredPosition = new Vector2(x, y);
        Leg(legL, new Vector2(-30f, 12f), new Vector2(-x, y));
        Leg(legR, new Vector2(30f, 12f), new Vector2(x, y));
    }

    // A leg is a thin bar from the hip to the foot.
    private static void Leg(UiRect? leg, Vector2 hip, Vector2 foot)
    {
        if (leg == null) return;
        var d = foot - hip;
        leg.anchoredPosition = (hip + foot) / 2f;
        leg.size = new Vector2(leg.size.X, d.Length());
        leg.transform.localRotation = Rot.Z(DetMath.Atan2(d.X, -d.Y) * 180f / MathF.PI);
    }

    private void EndGlow()
    {
        _glow = 0f;
        _feetGlow.Off();
    }

    protected override void OnDisable()
    {
        // Never leave the game slowed, or the feet lit, when the lesson goes away mid-prompt.
        if (_asking != null) Time.timeScale = 1f;
        _asking = null;
        prompt?.SetActive(false);
        EndGlow();
    }

    private void RefreshHazards() => PoseVolumes.Collect(_hazards, ref _roadStamp, speedPads: false);

    /// <summary>Lights the vehicle's feet with a glowing copy of their material, and puts the originals back.</summary>
    private sealed class FeetGlow
    {
        private static readonly Color Glow = Color.Hex("#FFD23F");
        private readonly List<MeshRenderer> _lit = new();
        private readonly List<Material> _kept = new();
        private readonly List<MeshRenderer> _scratch = new();

        public bool IsOn => _lit.Count > 0;

        public void On(PlayerControl pc)
        {
            Off();
            var model = pc.followObj != null ? pc.followObj : pc.gameObject;
            model.GetComponentsInChildren(_scratch);
            foreach (var r in _scratch)
            {
                if (!IsFoot(r.transform)) continue;
                _lit.Add(r);
                _kept.Add(r.material);
                var m = r.material.Clone();
                m.emission = Glow;
                m.color = Glow;
                r.material = m;
            }
            _scratch.Clear();
        }

        public void Off()
        {
            for (int i = 0; i < _lit.Count; i++)
                if (_lit[i].IsAlive) _lit[i].material = _kept[i];
            _lit.Clear();
            _kept.Clear();
        }

        private static bool IsFoot(Transform t)
        {
            for (var p = t; p != null; p = p.parent)
                if (p.gameObject.name is "FootL" or "FootR") return true;
            return false;
        }
    }
}
