namespace Stiltway.Game.Tests;

/// <summary>The small pieces of the screens: the mute icons, the speed badge, the endless labels.</summary>
public sealed class ScreenSeamsTests
{
    [Fact]
    public void A_mute_is_a_switch_of_its_feature_and_keeps_the_stored_meaning()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        foreach (var (toggle, stored) in new (Toggle, Func<int>)[]
                 { (setup.toggleMusic!, () => f.Data.muteMusic), (setup.toggleSound!, () => f.Data.muteSound), (setup.toggleShake!, () => f.Data.muteShake) })
        {
            // The switch shows "on" while the feature plays: the off picture covers it only while muted.
            var off = toggle.transform.Find("Off")!.GetComponent<Image>()!;
            Assert.Equal("UI/toggle_on", toggle.GetComponent<Image>()!.sprite!.Path);
            Assert.False(off.enabled);
            toggle.isOn = true;
            Assert.Equal(1, stored());
            Assert.True(off.enabled);
            toggle.isOn = false;
            Assert.Equal(0, stored());
            Assert.False(off.enabled);
        }
    }

    [Fact]
    public void Every_settings_row_has_its_name_in_one_style_on_the_left_and_its_control_on_the_right()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        Assert.NotEmpty(setup.rows);
        foreach (var row in setup.rows)
        {
            var label = row.transform.Find("Label")!.GetComponent<Text>()!;
            Assert.Equal((44f, TextAlign.Left), (label.fontSize, label.alignment));
            // Sentence case, as "Music" and "Press key".
            Assert.True(char.IsUpper(label.text[0]) && label.text.Skip(1).Any(char.IsLower), label.text);
            Assert.Null(row.transform.Find("Icon"));
            // The rest of the row: its control (a switch, a button, a slider and its percentage, the saves' folder).
            var rest = Enumerable.Range(0, row.transform.childCount).Select(row.transform.GetChild).Where(t => t.gameObject.name != "Label").ToList();
            Assert.NotEmpty(rest);
            Assert.All(rest, t => Assert.True(t.localPosition.X > 0f, label.text + ": " + t.gameObject.name));
        }
        // Opened over a paused lesson, the panel draws above the lesson's prompt.
        Assert.True(f.Refs.Tutorial.transform.GetSiblingIndex() < setup.transform.GetSiblingIndex());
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
