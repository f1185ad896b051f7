namespace Stiltway.Game.Tests;

/// <summary>The small pieces of the screens: the mute icons, the speed badge, the endless labels.</summary>
public sealed class ScreenSeamsTests
{
    [Fact]
    public void A_mute_strikes_its_icon_out_and_keeps_the_stored_meaning()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        foreach (var (toggle, stored) in new (Toggle, Func<int>)[]
                 { (setup.toggleMusic!, () => f.Data.muteMusic), (setup.toggleSound!, () => f.Data.muteSound), (setup.toggleShake!, () => f.Data.muteShake) })
        {
            var strike = toggle.transform.Find("Muted")!.GetComponent<Image>()!;
            Assert.NotNull(toggle.transform.Find("Icon")!.GetComponent<Image>()!.sprite);
            Assert.False(strike.enabled);
            toggle.isOn = true;
            Assert.Equal(1, stored());
            Assert.True(strike.enabled);
            toggle.isOn = false;
            Assert.Equal(0, stored());
            Assert.False(strike.enabled);
        }
    }

    [Fact]
    public void The_speed_sits_in_a_badge_and_the_banked_distance_has_its_caption()
    {
        using var f = new GameFixture();
        f.Step(3);
        var speed = GameLogic.Instance.txtspeed!;
        Assert.Equal("SpeedBadge", speed.transform.parent!.gameObject.name);
        var banked = GameLogic.Instance.txtlucheng2!.transform;
        Assert.Equal("BANKED AT LAST SPEED CHANGE", banked.parent!.Find("BankedCaption")!.GetComponent<Text>()!.text);
    }
}
