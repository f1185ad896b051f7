using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>A death is seen before the failed screen covers it: the model recoils, the burst slows, the screen waits.</summary>
public sealed class DeathBeatTests
{
    [Fact]
    public void The_failed_screen_comes_in_after_the_death_has_been_seen()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.StartRun();
        f.Seconds(0.5f);
        var node = f.Player.transform.position;
        double died = f.World.Time.Time;
        f.Player.Dead("die");
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 3f));
        double shown = f.World.Time.Time;
        Assert.InRange(shown - died, 0.8, 1.2);
        // Only the model recoils; the player's own node must stay exactly where it died.
        Assert.Equal(node, f.Player.transform.position);

        // The recoiling feet may sweep back over a pad: a dead vehicle takes no speed-up.
        var feet = f.Player.GetComponentInChildren<FootControl>()!;
        f.Trigger(feet, "Trigger_Speedup", new Vector3(0, -50, 0));
        Assert.False(f.Player.IsSpeedUp);
    }

    [Fact]
    public void Deaths_reported_together_in_one_step_die_once()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.StartRun();
        f.Seconds(0.5f);
        int deaths = 0, shown = RetryUI.Instance.cishu;
        f.Player.Died += () => deaths++;
        var feet = f.Player.gameObject.GetComponentsInChildren<FootControl>();
        Assert.Equal(2, feet.Count);
        var volume = new GameObject("water") { tag = "Trigger_Dead" };
        volume.transform.position = new Vector3(0, -50, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Both feet meet one death volume, and the motion reports a crash in the same step.
        foreach (var foot in feet) Assert.True(f.World.Physics.Touch(foot.GetComponent<Collider>()!, box));
        ((VehicleMotion.IHost)f.Player).OnCrashed();
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 3f));
        f.Seconds(1f);
        // One death, one failed screen, one step towards the interstitial.
        Assert.Equal((1, shown + 1), (deaths, RetryUI.Instance.cishu));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_model_recoils_off_what_killed_it_and_sits_back_for_the_next_run(bool reduce)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        PlayerSettings.ReduceMotion = reduce;
        f.StartRun();
        f.Seconds(0.5f);
        f.Player.Dead("die");
        f.Seconds(ModelRecoil.Seconds / 2);
        Assert.True(f.Player.ModelRecoil.Y > 0.2f, "no hop");
        f.Seconds(ModelRecoil.Seconds);
        Assert.Equal(-ModelRecoil.Back, f.Player.ModelRecoil.Z, 3);
        Assert.Equal(0f, f.Player.ModelRecoil.Y, 3);

        var bursts = GameLogic.Instance.GetComponent<GameFeel>()!.DeathBursts.ToList();
        Assert.NotEmpty(bursts);
        Assert.All(bursts, b => Assert.Equal(reduce, b.timeScale == 1f));

        f.Player.ResetPosition();
        Assert.Equal(System.Numerics.Vector3.Zero, f.Player.ModelRecoil);
    }
}
