namespace Stiltway.Game.UI;

/// <summary>What ended a run that died, as the failed screen tells it.</summary>
public enum DeathCause
{
    None,
    /// <summary>Open feet met the low striped bar across the road.</summary>
    LowBar,
    /// <summary>Closed feet met the red spike block in the middle of the road.</summary>
    SpikeBlock,
    /// <summary>A death volume that both poses meet (or neither).</summary>
    Hazard,
    /// <summary>The vehicle dropped below the stage's death height.</summary>
    Fell,
    /// <summary>The vehicle came down more than half a unit below the road under it.</summary>
    HardLanding,
}

/// <summary>The hazards' names by their looks, and the failed screen's words for each cause.</summary>
public static class DeathCauses
{
    /// <summary>The cause of a death in <paramref name="volume"/>: the pose that would have passed it names the hazard.</summary>
    public static DeathCause OfVolume(BoxCollider volume) => PoseVolumes.RequiredPose(volume) switch
    {
        true => DeathCause.SpikeBlock,
        false => DeathCause.LowBar,
        null => DeathCause.Hazard,
    };

    /// <summary>The headline: what happened, in a few words.</summary>
    public static string Headline(DeathCause cause) => cause switch
    {
        DeathCause.LowBar => Strings.Get("cause.low_bar"),
        DeathCause.SpikeBlock => Strings.Get("cause.spike_block"),
        DeathCause.Fell => Strings.Get("cause.fell"),
        DeathCause.HardLanding => Strings.Get("cause.hard_landing"),
        DeathCause.Hazard => Strings.Get("cause.hazard"),
        _ => "",
    };

    /// <summary>The line under it: what passes next time.</summary>
    public static string Hint(DeathCause cause) => cause switch
    {
        DeathCause.LowBar => Strings.Get("cause.hint_low_bar"),
        DeathCause.SpikeBlock => Strings.Get("cause.hint_spike_block"),
        DeathCause.Fell => Strings.Get("cause.hint_fell"),
        DeathCause.HardLanding => Strings.Get("cause.hint_hard_landing"),
        _ => "",
    };
}
