/*
 * Plays clips on audio sources in a headless world and checks the events, voices and play
 * positions that result. Fixture holds one source for music and one for sounds, and advances in
 * frames of 0.1 s, so step counts translate directly into seconds of playing. The headless backend
 * keeps a growing list of events, which lets a test tell a voice that ended from one that was
 * stopped, and muting from restarting. The last test swaps in RecordingBackend to see what is
 * handed over to a new backend.
 */
namespace Stiltway.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The lengths of 10, 0.5 and 0.4 s decide when a voice ends or loops, and the step counts in
    /// the tests are chosen around them. The paths serve to find a clip's events again.
    /// </summary>
    private static readonly AudioClip Bgm = new("Audios/Musics/bgm", "/none/bgm.wav", 10f);
    private static readonly AudioClip Gold = new("Audios/Sounds/gold", "/none/gold.wav", 0.5f);
    private static readonly AudioClip Pass = new("Audios/Sounds/pass2", "/none/pass2.wav", 0.4f);

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new() { FrameTime = 0.1f };
        public AudioSource Music = null!, Sound = null!;
        /// <summary>
        /// Casts whatever backend is set at the time of the call, so it throws once a test has
        /// installed another kind; such a test must keep the old one in a local first.
        /// </summary>
        public HeadlessAudioBackend Backend => (HeadlessAudioBackend)Host.World.Audio.Backend;

        public Fixture()
        {
            Host.Build(() =>
            {
                var go = new GameObject("player");
                Sound = go.AddComponent<AudioSource>();
                Music = go.AddComponent<AudioSource>();
                Music.loop = true;
                Music.playOnAwake = true; // no clip yet: nothing plays on enable
            });
            // One frame runs before a test begins, so that enabling, with playOnAwake set and no
            // clip, is already over.
            Host.Step();
        }

        /// <summary>
        /// Counts over the whole history since the world was made, not just the last frame, so an
        /// expected 0 means that it never happened.
        /// </summary>
        public int Count(AudioEventKind kind, string path)
        {
            int n = 0;
            foreach (var e in Backend.Events) if (e.Kind == kind && e.ClipPath == path) n++;
            return n;
        }
    }

    [Fact]
    public void Mute_silences_one_shots_at_once_and_later_ones_start_silent()
    {
        var f = new Fixture();
        Assert.Empty(f.Backend.Events);
        f.Sound.PlayOneShot(Gold);
        f.Host.Step();
        Assert.Equal(1, f.Backend.AudibleCount(Gold.Path));

        // No step between this and the checks: muting has to reach the voices already playing from
        // within the setter.
        f.Sound.mute = true;
        var muted = f.Backend.Events[^1];
        Assert.Equal((AudioEventKind.Mute, Gold.Path), (muted.Kind, muted.ClipPath));
        Assert.Equal(0, f.Backend.AudibleCount(Gold.Path)); // in the same frame, not at its end

        f.Sound.PlayOneShot(Pass);
        // The muted one-shot still takes up a voice, which is why unmuting can make it heard
        // partway through.
        Assert.Equal(2, f.Backend.LiveVoiceCount);
        Assert.Equal(0, f.Backend.AudibleCount(Pass.Path));
        f.Sound.mute = false;
        Assert.Equal(1, f.Backend.AudibleCount(Pass.Path));

        // Six steps are 0.6 s, longer than either clip.
        f.Host.Steps(6); // both one-shots have ended
        Assert.Equal(0, f.Backend.LiveVoiceCount);
        Assert.Equal(0, f.Count(AudioEventKind.Stop, Gold.Path)); // ending is not stopping
    }

    [Fact]
    public void Muted_music_keeps_running_and_is_heard_again_where_it_is()
    {
        var f = new Fixture();
        f.Music.clip = Bgm;
        f.Music.Play();
        f.Host.Steps(20);
        // Compared to three decimals because the position is a sum of float frame times.
        Assert.Equal(2f, f.Music.time, 3);

        f.Music.mute = true;
        f.Host.Steps(30);
        Assert.True(f.Music.isPlaying);
        Assert.Equal(5f, f.Music.time, 3);
        Assert.Equal(0, f.Backend.AudibleCount(Bgm.Path));

        f.Music.mute = false;
        Assert.Equal(1, f.Backend.AudibleCount(Bgm.Path));
        // Six more seconds take the position from 5 to 11, which wraps to 1 in the 10 s clip.
        f.Host.Steps(60); // loops past its 10 s end
        Assert.Equal(1f, f.Music.time, 2);
        Assert.Equal(1, f.Count(AudioEventKind.Play, Bgm.Path)); // never restarted
        Assert.Equal(0, f.Count(AudioEventKind.Stop, Bgm.Path));
        Assert.Equal(1, f.Count(AudioEventKind.Mute, Bgm.Path));
        Assert.Equal(1, f.Count(AudioEventKind.Unmute, Bgm.Path));
    }

    [Fact]
    public void A_muted_source_with_nothing_playing_starts_its_next_clip_silent()
    {
        var f = new Fixture();
        f.Music.mute = true;
        // With no voice to silence, muting records nothing; the source just remembers it for the
        // next Play.
        Assert.Empty(f.Backend.Events);
        f.Music.clip = Bgm;
        f.Music.Play();
        Assert.Equal(0, f.Backend.AudibleCount(Bgm.Path));
        f.Music.mute = false;
        Assert.Equal(1, f.Backend.AudibleCount(Bgm.Path));
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        var host = new HeadlessHost();
        AudioSource src = null!;
        host.Build(() =>
        {
            src = new GameObject("music").AddComponent<AudioSource>();
            src.clip = Bgm;
            src.loop = true;
            src.playOnAwake = true;
        });
        var backend = (HeadlessAudioBackend)host.World.Audio.Backend;
        Assert.Empty(backend.Events);
        // Building alone starts nothing; the first step enables the source, and that starts the
        // clip.
        host.Step();
        Assert.True(src.isPlaying);
        Assert.Equal(AudioEventKind.Play, backend.Events[^1].Kind);

        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(AudioEventKind.Stop, backend.Events[^1].Kind);
        src.PlayOneShot(Gold); // a disabled source plays nothing
        // Still just Play and Stop: the refused one-shot leaves no trace.
        Assert.Equal(2, backend.Events.Count);

        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        // Enabling again begins the clip anew at 0 instead of resuming it, and adds the third
        // event.
        Assert.Equal(0f, src.time);
        Assert.Equal(3, backend.Events.Count);
    }

    [Fact]
    public void Two_one_shots_in_one_frame_are_both_recorded_and_heard()
    {
        var f = new Fixture();
        f.Host.Step();
        f.Sound.PlayOneShot(Gold);
        f.Sound.PlayOneShot(Pass, 0.5f);
        var events = f.Backend.Events;
        Assert.Equal(2, events.Count);
        Assert.Equal((AudioEventKind.OneShot, Gold.Path), (events[0].Kind, events[0].ClipPath));
        Assert.Equal((AudioEventKind.OneShot, Pass.Path), (events[1].Kind, events[1].ClipPath));
        // Both carry the time of the same frame, so their order in the list is what tells them
        // apart.
        Assert.Equal(events[0].Time, events[1].Time);
        Assert.Same(f.Sound.gameObject, events[0].Source);
        Assert.Equal((1, 1), (f.Backend.AudibleCount(Gold.Path), f.Backend.AudibleCount(Pass.Path)));
    }

    [Fact]
    public void A_clip_played_once_ends_and_stop_silences_everything()
    {
        var f = new Fixture();
        f.Music.loop = false;
        f.Music.clip = Gold;
        f.Music.Play();
        // Four steps are 0.4 s, short of the clip's 0.5; two more pass its end, and the position
        // goes back to 0.
        f.Host.Steps(4);
        Assert.True(f.Music.isPlaying);
        f.Host.Steps(2);
        Assert.False(f.Music.isPlaying);
        Assert.Equal(0f, f.Music.time);
        Assert.Equal(0, f.Backend.LiveVoiceCount);

        f.Sound.clip = Bgm;
        f.Sound.Play();
        // The source now has two voices, its own clip and a one-shot, and a single Stop must end
        // both with an event for each.
        f.Sound.PlayOneShot(Gold);
        f.Sound.Stop();
        Assert.Equal(0, f.Backend.LiveVoiceCount);
        Assert.Equal(1, f.Count(AudioEventKind.Stop, Gold.Path));
        Assert.Equal(1, f.Count(AudioEventKind.Stop, Bgm.Path));
    }

    [Fact]
    public void A_new_backend_takes_over_the_music_at_its_position()
    {
        var f = new Fixture();
        f.Music.clip = Bgm;
        f.Music.mute = true;
        f.Music.Play();
        f.Host.Steps(15);
        // Kept before the swap, because f.Backend could no longer cast the new one.
        var old = f.Backend;
        var next = new RecordingBackend();
        f.Host.World.Audio.Backend = next;
        Assert.Equal(AudioEventKind.Stop, old.Events[^1].Kind);
        Assert.Equal(0, old.LiveVoiceCount);
        // Fifteen steps are 1.5 s. The new backend must be told the position and the mute in the
        // Play call itself, or the music would restart or be heard.
        Assert.Equal((Bgm.Path, true, 1.5f), next.Started);
        // RecordingBackend keeps no clock, so this position can only come from outside it.
        Assert.Equal(1.5f, f.Music.time, 3);
    }

    /// <summary>
    /// Remembers the arguments of the latest Play and ignores everything else. It hands out the
    /// same voice number each time, which is enough for a test with a single voice.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public (string, bool, float) Started;
        public int Play(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volume, bool muted, float startAt)
        {
            // Rounded so that the whole tuple can be compared exactly despite the summed frame
            // times.
            Started = (clip.Path, muted, MathF.Round(startAt, 3));
            return 1;
        }
        public void Stop(int voice) { }
        public void SetMuted(int voice, bool muted) { }
        public void SetVolume(int voice, float volume) { }
        public void Release(int voice) { }
        public void Update() { }
    }
}
