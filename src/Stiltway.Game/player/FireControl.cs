namespace Stiltway.Game.Player;

/// <summary>On each speed-fire effect of a vehicle model: hands the effect to the vehicle's slot.</summary>
public class FireControl : Component
{
    protected override void Start()
    {
        int slot = gameObject.name switch { "fire_L" => 0, "fire_R" => 1, _ => -1 };
        if (slot < 0) return;
        // A model that is not the vehicle's (the shop's display model) must not take the vehicle's slots.
        if (!transform.IsChildOf(PlayerControl.Instance.transform))
        {
            gameObject.SetActive(false);
            return;
        }
        var fires = PlayerControl.Instance.speedFire;
        if (slot >= fires.Length) return;
        var current = fires[slot];
        bool state = current != null && !current.IsDestroyed && current.activeSelf && current.activeInHierarchy;
        fires[slot] = gameObject;
        gameObject.SetActive(state);
    }
}
