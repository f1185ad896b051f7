/*
 * Drives the settings panel of a headless game and reads each result where it ends up: in the
 * stored preferences, in the recorded audio, in the window runner or in the panel's own texts.
 * Each test that needs a game starts its own GameFixture and steps it a few frames before it takes
 * the panel from MainUI. Changes to the volumes and the mutes are followed by a step before the
 * audio is read. The path shortening is a plain function and is tested without a game.
 */
namespace Stiltway.Game.Tests;

/// <summary>The settings beyond the three mutes: the volumes, the display page, the credits, the saves' folder.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Looked up anew at each use, because MainUI.Instance follows the running game: after a second
    /// fixture starts, this gives that game's panel, while a local taken earlier still holds the
    /// first one.
    /// </summary>
    private static SetupUI Setup => MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
    private static HeadlessAudioBackend Audio(GameFixture f) => (HeadlessAudioBackend)f.World.Audio.Backend;
    private const string Bgm = "Audios/Musics/bgm";

    [Fact]
    public void A_volume_is_saved_heard_at_once_kept_for_the_next_launch_and_leaves_the_mute_its_meaning()
    {
        using var f = new GameFixture();
        f.Step(5);
        var setup = Setup;
        Assert.Equal((100, 1f), (setup.sliderMusic!.value, Audio(f).VolumeOf(Bgm)));
        setup.sliderMusic.value = 0;
        f.Step();
        // Silent, not stopped: the music goes on where it was.
        Assert.Equal((0, 0, 1), (f.Data.musicVolume, Audio(f).AudibleCount(Bgm), Audio(f).Events.Count(e => e.ClipPath == Bgm && e.Kind == AudioEventKind.Play)));
        setup.sliderMusic.value = 60;
        setup.sliderSound!.value = 35;
        f.Step();
        Assert.Equal(0.6f, Audio(f).VolumeOf(Bgm), 3);
        Assert.Equal("60%", setup.txtMusicVolume!.text);

        // The mute still mutes at any volume, and unmuting brings the volume back.
        setup.toggleMusic!.isOn = true;
        f.Step();
        Assert.Equal((1, 0), (f.Data.muteMusic, Audio(f).AudibleCount(Bgm)));
        setup.toggleMusic.isOn = false;
        f.Step();
        Assert.Equal(1, Audio(f).AudibleCount(Bgm));
        // The first game's runner must end before a second one opens the same data folder. The
        // fixture itself lives on to the end of the test, and since using declarations unwind in
        // reverse order, the second game is gone before it.
        f.Runner.Dispose();
        using var again = new GameFixture(dataDir: f.DataDir);
        again.Step(5);
        Assert.Equal((60, 35), (SoundMusicPlayer.Instance.musicVolume, SoundMusicPlayer.Instance.soundVolume));
        Assert.Equal(0.6f, Audio(again).VolumeOf(Bgm), 3);
        Assert.Equal((60, "35%"), (Setup.sliderMusic!.value, Setup.txtSoundVolume!.text));
        // A stored value past full reads as full.
        Prefs.SetInt(GameData.Saved.SoundVolume.Key, 250);
        // The 250 went straight into the preferences, past the slider, so the limit of 100 has to
        // come from the reading side.
        Assert.Equal(100, again.Data.soundVolume);
    }

    [Fact]
    public void The_display_page_stores_vsync_and_the_frame_cap_and_hands_the_fullscreen_switch_to_the_window()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = Setup;
        var window = new WindowedRunner(f.Runner);
        setup.OnClickSetup();
        setup.OnClickDisplay();
        Assert.Equal((true, 60), window.Display);
        Assert.Equal("60 FPS", setup.txtFrameCap!.text);

        setup.toggleVSync!.isOn = false;
        var caps = new List<string>();
        // Four clicks go once round the caps, from 60 through 120, unlimited and 30 back to 60.
        // The fifth click below leaves 120, which differs from the starting cap, so the stored
        // value can't be mistaken for the default.
        for (int i = 0; i < 4; i++)
        {
            setup.OnClickFrameCap();
            caps.Add(setup.txtFrameCap.text);
        }
        Assert.Equal(["120 FPS", "UNLIMITED", "30 FPS", "60 FPS"], caps);
        setup.OnClickFrameCap();
        Assert.Equal((false, 120), window.Display);
        // The fallback of -1 tells a key that was never written from a stored 0, which here means
        // vsync off.
        Assert.Equal((0, 120), (Prefs.GetInt(DisplaySettings.VSyncKey, -1), Prefs.GetInt(DisplaySettings.FrameCapKey, -1)));

        // The switch shows the window's state; a flip is handed over once, and the window's answer shows after.
        Assert.Null(window.SyncFullscreen(false));
        setup.toggleFullscreen!.isOn = true;
        // The argument is the window's present state and the result is the change asked for, or
        // null for none. The window is still reported as not fullscreen here, so the flip comes
        // out as true.
        Assert.Equal(true, window.SyncFullscreen(false));
        Assert.Null(window.SyncFullscreen(true));
        Assert.True(setup.toggleFullscreen.isOn);

        // Back leaves the page for the panel, then closes the panel.
        Assert.True(setup.CloseOpenPanel());
        Assert.Equal((false, true), (setup.displayPage!.activeSelf, setup.IsPanelOpen));
        Assert.True(setup.CloseOpenPanel());
        Assert.False(setup.IsPanelOpen);
    }

    [Fact]
    public void The_credits_page_wraps_the_notices_scrolls_within_them_and_says_so_in_one_line_when_they_are_missing()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = Setup;
        setup.OnClickSetup();

        setup.OpenCredits(Path.Combine(f.DataDir, "none.txt"));
        Assert.Equal(["none.txt is missing from the game's folder."], setup.CreditsLines);
        Assert.True(setup.creditsPage!.activeSelf);

        string notices = Path.Combine(f.DataDir, SetupUI.NoticesFileName);
        var source = Enumerable.Range(1, 30).Select(i => $"line {i}").Prepend(string.Join(' ', Enumerable.Repeat("licence", 12))).Append("");
        File.WriteAllLines(notices, source);
        setup.OpenCredits(notices);
        var lines = setup.CreditsLines;
        Assert.All(lines, l => Assert.True(l.Length <= SetupUI.CreditsColumns, l));
        Assert.Equal(("licence licence", "line 30"), (lines[1][^15..], lines[^1]));
        Assert.StartsWith(lines[0], setup.txtCredits!.text);

        // Ten calls are more than enough in either direction, so these loops test the stops: the
        // top line rests at the count less the lines shown, where the last line is still in view,
        // and then at 0.
        for (int i = 0; i < 10; i++) setup.ScrollCredits(1);
        Assert.Equal(lines.Count - setup.creditsLinesShown, setup.CreditsTop);
        Assert.EndsWith("line 30", setup.txtCredits.text);
        for (int i = 0; i < 10; i++) setup.ScrollCredits(-1);
        Assert.Equal(0, setup.CreditsTop);
    }

    /// <summary>
    /// The home folder counts only as a whole folder name: "/home/ada" also begins "/home/adam/x",
    /// yet that path stays as it is. A slash at the end of the home makes no difference. The long
    /// case is 45 characters once the tilde is in, and becomes 28: the first 8, three dots and the
    /// last 17, so the end of the path stays readable.
    /// </summary>
    [Theory]
    [InlineData("/home/ada/.local/share/stiltway", "/home/ada", "~/.local/share/stiltway")]
    [InlineData("/home/ada/.local/share/stiltway", "/home/ada/", "~/.local/share/stiltway")]
    [InlineData("/home/adam/x", "/home/ada", "/home/adam/x")]
    [InlineData("/home/ada/.var/app/org.example.Stiltway/data/stiltway", "/home/ada", "~/.var/a...way/data/stiltway")]
    [InlineData(@"C:\Users\Ada\AppData\Local\Stiltway", @"C:\Users\Ada", @"~\AppData\Local\Stiltway")]
    public void The_saves_folder_is_shown_with_the_home_as_a_tilde_and_cut_in_the_middle_to_fit(string path, string home, string shown)
    {
        Assert.Equal(shown, SetupUI.ShortPath(path, home, SetupUI.DataFolderChars));
        Assert.True(shown.Length <= SetupUI.DataFolderChars);
    }

    [Fact]
    public void Without_haptics_the_vibration_row_names_the_shake_and_the_row_shows_the_saves_folder()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = Setup;
        Assert.Equal("Vibration & shake", setup.toggleShake!.transform.parent!.Find("Label")!.GetComponent<Text>()!.text);
        // Only the last eight characters of the folder's name are compared, since a long path
        // loses its middle and the tilde may replace its start.
        Assert.EndsWith(Path.GetFileName(f.DataDir)[^8..], setup.txtDataFolder!.text);
    }
}
