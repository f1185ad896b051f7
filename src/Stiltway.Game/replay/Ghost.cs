using System.Numerics;

namespace Stiltway.Game.Replay;

/// <summary>
/// A see-through copy of the vehicle that drives the best clear of the stage along its recorded poses (a pose every
/// few frames, interpolated), legs opening and closing as they did. Its clock is the run's: it waits at the start
/// until the run it drives beside goes live, then shows the pose recorded at the same game time since the start, so
/// it stops with the vehicle while a lesson holds the game. It has no collider and no trigger reporter: nothing on
/// the road ever hears it. Not made in headless runs.
/// It is drawn as a silhouette of one tint, a faint fill with a bright outline, a little larger than the vehicle,
/// and never over the vehicle's own pixels: driving the same line, it shows as a glowing outline around the car.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>The saved setting: 1 (the default) shows the ghost, 0 hides it.</summary>
    public const string PrefKey = "ghost";
    /// <summary>The ghost's one colour; its alpha is the outline's, the fill is fainter.</summary>
    public static readonly Color Tint = new(0.55f, 0.9f, 1f, 0.9f);
    /// <summary>How much larger than the vehicle it is drawn, so that over the vehicle its outline still shows.</summary>
    public const float Swell = 1.12f;
    /// <summary>Where the vehicle's model sits under its follow node when there is no vehicle to ask.</summary>
    internal static readonly Vector3 ModelOffset = new(0, -1, 0);

    public static bool Enabled
    {
        get => Prefs.GetInt(PrefKey, 1) != 0;
        set => Prefs.SetInt(PrefKey, value ? 1 : 0);
    }

    private RunReplay? _best;
    private AnimationPlayer? _anim;
    private Func<double?> _runStartedAt = () => null;
    private bool _open, _shown = true;

    /// <summary>The model of the best clear's skin under a fresh object, stripped of what could touch the road.</summary>
    /// <param name="runStartedAt">The game clock at which the run beside it went live, null until then.</param>
    public static Ghost? Create(RunReplay best, Func<double?> runStartedAt)
    {
        if (best.PosePositions.Length == 0) return null;
        string name = MyShopPanel.Exists ? MyShopPanel.Instance.GetSkinName(best.SkinTab, best.SkinIdx) : "";
        var template = Resources.LoadTemplate("Cars/" + name) ?? Resources.LoadTemplate("Cars/" + VehicleTemplates.Skins[0].Name);
        if (template == null) return null;
        var root = new GameObject("Ghost");
        root.SetActive(false);
        var model = template.Instantiate(root.transform);
        // The recorded poses are the vehicle's follow node; its model hangs below that node (wheels on the road),
        // and the ghost's hangs the same way.
        var (at, turn) = PlayerControl.Exists && PlayerControl.Instance.followObj is { } follow && follow.transform.childCount > 0
            ? (follow.transform.GetChild(0).localPosition, follow.transform.GetChild(0).localRotation)
            : (ModelOffset, Rot.Euler(0, 180, 0));
        model.transform.localPosition = at;
        model.transform.localRotation = turn;
        model.transform.localScale *= Swell;
        Strip(model);
        var ghost = root.AddComponent<Ghost>();
        ghost._best = best;
        ghost._runStartedAt = runStartedAt;
        ghost._anim = model.GetComponent<AnimationPlayer>();
        ghost.Place(0);
        root.SetActive(true);
        return ghost;
    }

    /// <summary>No collider, no foot or fire behaviour, no speed fire shown; every material the ghost's silhouette.</summary>
    internal static void Strip(GameObject model)
    {
        foreach (var c in model.GetComponentsInChildren<Collider>(includeInactive: true)) { c.enabled = false; Destroy(c); }
        foreach (var c in model.GetComponentsInChildren<FootControl>(includeInactive: true)) { c.enabled = false; Destroy(c); }
        foreach (var c in model.GetComponentsInChildren<FireControl>(includeInactive: true))
        {
            // The fire's own control would have put it out; without it the flames would burn all the way.
            c.gameObject.SetActive(false);
            c.enabled = false;
            Destroy(c);
        }
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.material.Clone();
            m.silhouette = true;
            m.transparent = false;
            m.unlit = false;
            m.emission = Color.Black;
            m.color = Tint;
            r.material = m;
            r.castShadows = false;
        }
    }

    protected override void OnEnable()
    {
        // The vehicle is drawn again over the ghost, so the player's car stays crisp where the two overlap.
        if (PlayerControl.Exists && PlayerControl.Instance.followObj is { } follow)
            SceneRenderList.For(gameObject.World).ClearOfSilhouettes = follow.transform;
    }

    protected override void OnDisable()
    {
        var list = SceneRenderList.For(gameObject.World);
        if (PlayerControl.Exists && list.ClearOfSilhouettes == PlayerControl.Instance.followObj?.transform) list.ClearOfSilhouettes = null;
    }

    protected override void Update()
    {
        if (_runStartedAt() is double start) Place((float)((Time.timeAsDouble - start) / GameRunner.FixedFrame));
    }

    private void Place(float frames)
    {
        if (_best == null) return;
        if (!_best.TryPose(frames, out var p, out var q, out bool open))
        {
            if (_shown) { _shown = false; foreach (var child in Children()) child.SetActive(false); }
            return;
        }
        transform.SetPositionAndRotation(p, q);
        if (open != _open)
        {
            _open = open;
            _anim?.Play(open ? "goup" : "godown");
        }
    }

    private IEnumerable<GameObject> Children()
    {
        for (int i = 0; i < transform.childCount; i++) yield return transform.GetChild(i).gameObject;
    }
}
