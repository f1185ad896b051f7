namespace Stiltway.Game.Player;

/// <summary>On the vehicle's feet: the feet meet death volumes and take speed-up pads.</summary>
public class FootControl : Component
{
    private readonly Dictionary<string, string> _lines = new();

    // Tags are few: each line is composed once, those of the track's volumes before the first run.
    protected override void Awake()
    {
        foreach (var tag in TrackTriggers.Rules.Keys) TriggerLine(tag);
        TriggerLine(Tags.Death);
        TriggerLine(Tags.SpeedPad);
    }

    private string TriggerLine(string tag)
    {
        if (!_lines.TryGetValue(tag, out var line)) _lines[tag] = line = "Trigger: " + tag;
        return line;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(TriggerLine(other.tag));
        if (other.tag == Tags.Death) PlayerControl.Instance.Dead("die");
        // After a death the model recoils and its feet may sweep back over a pad: a dead vehicle takes no speed-up.
        else if (other.tag == Tags.SpeedPad && PlayerControl.Instance.IsRunning) PlayerControl.Instance.DoSpeedUp();
    }
}
