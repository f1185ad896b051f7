using System.Numerics;

namespace Stiltway.Game.UI;

/// <summary>
/// The first run's lesson: on stage 1, before the first sweeper and the first pillar, the game slows to a stop and a
/// hand says what to do ("RELEASE" for a low sweeper: feet closed; "HOLD" for a middle pillar: feet open). Play
/// resumes once the press is right. Shown once: the saved flag <see cref="DoneKey"/> keeps it from showing again,
/// and <see cref="Replay"/> (the settings panel) clears it.
/// </summary>
public sealed class TutorialUI : Component
{
    public const string DoneKey = "tutorial_done";
    /// <summary>World units ahead of the vehicle at which the game stops for a prompt.</summary>
    public float promptDistance = 9f;
    /// <summary>Seconds (real time) a prompt stays up at least, so it can be read even when the press is already right.</summary>
    public float minimumShow = 0.8f;
    /// <summary>Seconds (real time) the game takes to slow to a stop.</summary>
    public float slowDown = 0.25f;

    public GameObject? prompt;
    public Text? caption;
    public Text? hint;

    private readonly List<BoxCollider> _hazards = new();
    private int _roadStamp = -1;
    private bool _taughtOpen, _taughtClosed;
    private bool? _asking;
    private BoxCollider? _askedFor;
    private float _shown;

    /// <summary>Prompts seen, in order ("HOLD", "RELEASE"), for tests and the report.</summary>
    public List<string> Shown { get; } = new();

    public bool IsPrompting => _asking != null;

    private static bool Allowed => GameSession.CurrentOrNull?.TutorialAllowed == true;

    /// <summary>Shows the lesson again on the next run of stage 1.</summary>
    public void Replay()
    {
        Prefs.SetInt(DoneKey, 0);
        _taughtOpen = _taughtClosed = false;
    }

    protected override void Start() => prompt?.SetActive(false);

    protected override void Update()
    {
        var pc = PlayerControl.Instance;
        if (_asking is bool wanted)
        {
            Wait(pc, wanted);
            return;
        }
        if (!Allowed || !pc.IsRunning || GameData.Instance.wuxian != 0 || GameData.Instance.CurStage != 1) return;
        if (Prefs.GetInt(DoneKey, 0) != 0) return;
        RefreshHazards();
        foreach (var h in _hazards)
        {
            if (!h.IsAlive || !h.gameObject.activeInHierarchy) continue;
            bool? pose = PoseVolumes.RequiredPose(h);
            if (pose is not bool open || (open ? _taughtOpen : _taughtClosed)) continue;
            float ahead = Vector3.Dot(h.transform.position - pc.transform.position, pc.transform.forward);
            if (ahead < 0f || ahead > promptDistance) continue;
            Ask(open, h);
            return;
        }
    }

    private void Ask(bool open, BoxCollider hazard)
    {
        _asking = open;
        _askedFor = hazard;
        _shown = 0f;
        string word = open ? "HOLD" : "RELEASE";
        Shown.Add(word);
        if (caption != null) caption.text = word;
        if (hint != null) hint.text = open ? "Open the feet over the pillar" : "Close the feet under the sweeper";
        prompt?.SetActive(true);
        Log.Info("tutorial: " + word);
    }

    private void Wait(PlayerControl pc, bool open)
    {
        _shown += Time.unscaledDeltaTime;
        // Slow to a stop, and hold there until the press is right.
        Time.timeScale = MathF.Max(0f, 1f - _shown / slowDown);
        bool right = pc.IsFootOpen == open;
        if (_shown < minimumShow || !right) return;
        Time.timeScale = 1f;
        prompt?.SetActive(false);
        if (open) _taughtOpen = true; else _taughtClosed = true;
        _asking = null;
        _askedFor = null;
        if (_taughtOpen && _taughtClosed) Prefs.SetInt(DoneKey, 1);
    }

    protected override void OnDisable()
    {
        // Never leave the game slowed when the lesson goes away mid-prompt.
        if (_asking != null) Time.timeScale = 1f;
        _asking = null;
    }

    private void RefreshHazards() => PoseVolumes.Collect(_hazards, ref _roadStamp, speedPads: false);
}
