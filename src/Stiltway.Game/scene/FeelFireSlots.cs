using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>
/// Hands the speed-fire effects of the vehicle model now shown (its "fire_L" and "fire_R" children) to the vehicle's
/// fire slots, at start and after every skin change. The effects are dormant in the model, so they cannot announce
/// themselves; a new model's fires take over the state of the old ones, burning through a speed-up that is on.
/// </summary>
[ExecutionOrder(-50)]
public sealed class FeelFireSlots : Component
{
    private static readonly string[] s_names = { "fire_L", "fire_R" };
    private PlayerControl? _vehicle;
    private Transform? _model;

    protected override void Start() => _vehicle = GetComponent<PlayerControl>();

    protected override void Update()
    {
        var pc = _vehicle;
        if (pc?.followObj == null) return;
        var follow = pc.followObj.transform;
        var model = follow.childCount > 0 ? follow.GetChild(0) : null;
        if (model == _model) return;
        _model = model;
        if (model == null) return;
        var slots = pc.speedFire;
        for (int i = 0; i < s_names.Length && i < slots.Length; i++)
        {
            var fire = model.Find(s_names[i])?.gameObject;
            if (fire == null) continue;
            fire.SetActive(pc.IsSpeedUp);
            slots[i] = fire;
        }
    }
}
