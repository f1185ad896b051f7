namespace Stiltway.Game.Player;

/// <summary>On the vehicle's feet: the feet meet death volumes and take speed-up pads.</summary>
public class FootControl : Component
{
    private readonly Dictionary<string, string> _lines = new();

    // Tags are few: each line is composed once, those of the track's volumes before the first run.
    protected override void Awake()
    {
        foreach (var tag in TrackTriggers.Rules.Keys) TriggerLine(tag);
        TriggerLine("Trigger_Dead");
        TriggerLine("Trigger_Speedup");
    }

    private string TriggerLine(string tag)
    {
        if (!_lines.TryGetValue(tag, out var line)) _lines[tag] = line = "Trigger: " + tag;
        return line;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(TriggerLine(other.tag));
        if (other.tag == "Trigger_Dead") PlayerControl.Instance.Dead("die");
        // After a death the model recoils and its feet may sweep back over a pad: a dead vehicle takes no speed-up.
        else if (other.tag == "Trigger_Speedup" && PlayerControl.Instance.IsRunning) PlayerControl.Instance.DoSpeedUp();
    }
}
