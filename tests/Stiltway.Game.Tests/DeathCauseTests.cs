/*
 * Each case drives a short level until the vehicle dies by itself, then compares the player's
 * recorded cause with what the failed screen shows. The table supplies the level's key, whether
 * the pointer is held, and the cause expected.
 */
namespace Stiltway.Game.Tests;

/// <summary>The failed screen says what ended the run, with the hazard's picture.</summary>
public class DeathCauseTests
{
    public static TheoryData<string, bool, DeathCause> Deaths => new()
    {
        // A bar across the road meets open feet; the spike block in the middle meets closed ones.
        { "bar", true, DeathCause.LowBar },
        { "spikes", false, DeathCause.SpikeBlock },
        { "fall", false, DeathCause.Fell },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void The_failed_screen_names_the_hazard_and_shows_its_picture(string what, bool hold, DeathCause cause)
    {
        using var f = new GameFixture();
        // "fall" takes the default arm, so a mistyped key would also build the gap level.
        var level = what switch
        {
            "bar" => Level.Straight(6).Straight().Trigger(BlockCodes.Triggers.Sweeper, at: 2).Straight(10).End(),
            "spikes" => Level.Straight(6).Straight().Trigger(BlockCodes.Triggers.Pillar, at: 2).Straight(10).End(),
            _ => Level.Straight(6).Gap(6).Straight(6).End(),
        };
        f.UseLevels(level);
        f.StartRun();
        if (hold) f.World.Pointer.Press();
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 20f), "the run did not die");
        f.World.Pointer.Release();

        var retry = RetryUI.Instance;
        Assert.Equal(cause, f.Player.LastDeath);
        Assert.Equal(cause, retry.ShownCause);
        Assert.True(retry.cause!.activeInHierarchy);
        Assert.Equal(DeathCauses.Headline(cause), retry.txtCause!.text);
        // The enum's number is the index into the icons, so their order must match. A null slot
        // counts as hidden and fails only for the expected cause.
        for (int i = 0; i < retry.causeIcons.Length; i++)
            Assert.Equal(i == (int)cause, retry.causeIcons[i]?.activeInHierarchy == true);
    }
}
