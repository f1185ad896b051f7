using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>On the vehicle's feet: the feet meet death volumes and take speed-up pads.</summary>
public class FootControl : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Trigger: " + other.tag);
        if (other.tag == "Trigger_Dead") PlayerControl.Instance.Dead("die");
        else if (other.tag == "Trigger_Speedup") PlayerControl.Instance.DoSpeedUp();
    }
}
