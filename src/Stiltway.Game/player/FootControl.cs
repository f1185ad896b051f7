namespace Stiltway.Game.Player;

/// <summary>On the vehicle's feet: the feet meet death volumes and take speed-up pads.</summary>
public class FootControl : Component
{
    private readonly LogLineCache _lines = new("Trigger: ");

    // Tags are few: each line is composed once, those of the track's volumes before the first run.
    protected override void Awake()
    {
        foreach (var tag in TrackTriggers.Rules.Keys) _lines.Line(tag);
        _lines.Line(Tags.Death);
        _lines.Line(Tags.SpeedPad);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(_lines.Line(other.tag));
        if (other.tag == Tags.Death) PlayerControl.Instance.Dead("die");
        // After a death the model recoils and its feet may sweep back over a pad: a dead vehicle takes no speed-up.
        else if (other.tag == Tags.SpeedPad && PlayerControl.Instance.IsRunning) PlayerControl.Instance.DoSpeedUp();
    }
}
