namespace Stiltway.Game.Player;

/// <summary>On the vehicle's feet: logs every volume they enter and hands it to the vehicle's trigger effects.</summary>
public class FootControl : Component
{
    private readonly LogLineCache _lines = new("Trigger: ");

    // Tags are few: each line is composed once, those of the track's volumes before the first run.
    protected override void Awake()
    {
        foreach (var tag in TrackTriggers.Rules.Keys) _lines.Line(tag);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(_lines.Line(other.tag));
        PlayerControl.Instance.Triggers.Entered(TrackTriggers.Part.Feet, other);
    }
}
