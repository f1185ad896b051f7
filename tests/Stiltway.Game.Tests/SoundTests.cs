
/*
 * Checks muting through the events and audible counts that HeadlessAudioBackend records, so no
 * real sound is needed. One test mutes before launch and restarts on the same data folder; the
 * other switches the mute fields of SoundMusicPlayer during play.
 */
namespace Stiltway.Game.Tests;

public class SoundTests
{
    private static HeadlessAudioBackend Audio(GameFixture f) => (HeadlessAudioBackend)f.World.Audio.Backend;

    [Fact]
    public void Music_muted_at_launch_is_never_loaded_and_unmuting_brings_no_music_until_the_next_launch()
    {
        string dir;
        using (var f = new GameFixture(beforeStart: d =>
               {
                   using var s = new PreferenceStore(d);
                   s.SetInt("muteMusic", 1);
               }))
        {
            dir = f.DataDir;
            f.Step(5);
            Assert.DoesNotContain(Audio(f).Events, e => e.ClipPath == "Audios/Musics/bgm");
            var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
            // The toggle is on when music is muted, so setting it to false below is the unmuting.
            Assert.True(setup.toggleMusic!.isOn);
            setup.toggleMusic.isOn = false;
            f.Step(5);
            Assert.Equal(0, Audio(f).AudibleCount("Audios/Musics/bgm"));
            f.Runner.Dispose();
            using var again = new GameFixture(dataDir: dir);
            again.Step(5);
            Assert.Equal(1, Audio(again).AudibleCount("Audios/Musics/bgm"));
        }
    }

    [Fact]
    public void Muting_music_keeps_it_running_and_two_sounds_in_one_frame_both_play()
    {
        using var f = new GameFixture();
        f.Step(5);
        var player = SoundMusicPlayer.Instance;
        Assert.Equal(1, Audio(f).AudibleCount("Audios/Musics/bgm"));
        f.Seconds(1f);
        player.muteMusic = 1;
        // Taken just after muting. One second passes before the comparison, so a gain above 0.9
        // shows the music ran on, with a little room for frame timing.
        float at = player.MusicSource.time;
        f.Seconds(1f);
        Assert.Equal(0, Audio(f).AudibleCount("Audios/Musics/bgm"));
        player.muteMusic = 0;
        Assert.Equal(1, Audio(f).AudibleCount("Audios/Musics/bgm"));
        Assert.True(player.MusicSource.time > at + 0.9f, "the music should have kept its place while muted");
        // A single Play event over the whole test shows that unmuting did not start the track
        // again.
        Assert.Equal(1, Audio(f).Events.Count(e => e.ClipPath == "Audios/Musics/bgm" && e.Kind == AudioEventKind.Play));

        player.PlayerSound("gold");
        player.PlayerSound("pass2");
        Assert.Equal(1, Audio(f).AudibleCount("Audios/Sounds/gold"));
        Assert.Equal(1, Audio(f).AudibleCount("Audios/Sounds/pass2"));
        player.muteSound = 1;
        // Muting also silences a sound that is already playing, whereas one requested while muted
        // is not recorded at all.
        Assert.Equal(0, Audio(f).AudibleCount("Audios/Sounds/gold"));
        player.PlayerSound("jump");
        Assert.DoesNotContain(Audio(f).Events, e => e.ClipPath == "Audios/Sounds/jump");
        // The value 2 counts as unmuted, like 0 for music.
        player.muteSound = 2;
        player.PlayerSound("jump");
        Assert.Equal(1, Audio(f).AudibleCount("Audios/Sounds/jump"));
        // Nothing is asserted after this: the test passes if an unknown name does not throw.
        player.PlayerSound("no-such-sound");
    }
}
