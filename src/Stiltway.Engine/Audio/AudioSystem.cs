namespace Stiltway.Engine.Audio;

/// <summary>
/// The audio of one world: the timelines of the playing sources and the backend that makes them heard. The audio
/// clock runs on unscaled frame time, advanced at the end of each frame.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _live = new();
    private IAudioBackend _backend = new HeadlessAudioBackend();
    private double _clock;

    internal AudioSystem(World world) => _world = world;

    /// <summary>
    /// Where the voices go. Replacing it moves the playing main clips to the new backend at their current position;
    /// one-shots in flight are stopped.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            var old = _backend;
            _backend = value;
            for (int i = 0; i < _live.Count; i++)
            {
                var s = _live[i];
                StopOneShots(s, old);
                if (!s.MainPlaying || s.MainClip == null) continue;
                if (s.MainVoice != 0) old.Stop(s.MainVoice);
                s.MainVoice = value.Play(s, s.MainClip, false, s.MainLoop, s.Loudness, s.mute, PositionOf(s));
            }
        }
    }

    /// <summary>Seconds of audio clock since the world started.</summary>
    public double Clock => _clock;

    internal float PositionOf(AudioSource s)
    {
        double elapsed = _clock - s.MainStartedAt;
        float length = s.MainClip?.Length ?? 0f;
        if (s.MainLoop && length > 0f) elapsed %= length;
        return (float)elapsed;
    }

    internal void PlayMain(AudioSource s, AudioClip clip)
    {
        ApplyVolume(s);
        if (s.MainPlaying && s.MainVoice != 0) _backend.Stop(s.MainVoice);
        s.MainClip = clip;
        s.MainLoop = s.loop;
        s.MainPlaying = true;
        s.MainStartedAt = _clock;
        s.MainVoice = _backend.Play(s, clip, false, s.MainLoop, s.Loudness, s.mute, 0f);
        Track(s);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        ApplyVolume(s);
        int voice = _backend.Play(s, clip, true, false, s.Loudness * scale, s.mute, 0f);
        s.OneShots.Add(new AudioSource.OneShot { Voice = voice, EndsAt = _clock + Math.Max(0f, clip.Length), Scale = scale });
        Track(s);
    }

    internal void StopAll(AudioSource s)
    {
        if (s.MainPlaying && s.MainVoice != 0) _backend.Stop(s.MainVoice);
        s.MainPlaying = false;
        s.MainVoice = 0;
        StopOneShots(s, _backend);
    }

    private static void StopOneShots(AudioSource s, IAudioBackend backend)
    {
        for (int i = 0; i < s.OneShots.Count; i++)
            if (s.OneShots[i].Voice != 0) backend.Stop(s.OneShots[i].Voice);
        s.OneShots.Clear();
    }

    internal void ApplyMute(AudioSource s)
    {
        bool m = s.mute;
        if (s.MainPlaying && s.MainVoice != 0) _backend.SetMuted(s.MainVoice, m);
        for (int i = 0; i < s.OneShots.Count; i++)
            if (s.OneShots[i].Voice != 0) _backend.SetMuted(s.OneShots[i].Voice, m);
    }

    private void Track(AudioSource s)
    {
        if (s.Tracked) return;
        s.Tracked = true;
        _live.Add(s);
    }

    /// <summary>End of frame: advance the clock, end finished voices, pass on volume changes, feed the backend.</summary>
    internal void Update()
    {
        _clock += _world.Time.UnscaledDeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var s = _live[i];
            Tick(s);
            if (s.MainPlaying || s.OneShots.Count > 0) continue;
            s.Tracked = false;
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
        _backend.Update();
    }

    /// <summary>While the world is paused: volume changes reach the voices and the backend keeps streaming; the clock stands.</summary>
    internal void UpdatePaused()
    {
        for (int i = 0; i < _live.Count; i++) ApplyVolume(_live[i]);
        _backend.Update();
    }

    private void Tick(AudioSource s)
    {
        if (s.MainPlaying && !s.MainLoop)
        {
            float length = s.MainClip?.Length ?? 0f;
            // A clip of unknown length plays until stopped.
            if (length > 0f && _clock - s.MainStartedAt >= length)
            {
                if (s.MainVoice != 0) _backend.Release(s.MainVoice);
                s.MainPlaying = false;
                s.MainVoice = 0;
            }
        }

        var shots = s.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (_clock < shots[i].EndsAt) continue;
            if (shots[i].Voice != 0) _backend.Release(shots[i].Voice);
            shots.RemoveAt(i);
        }

        ApplyVolume(s);
    }

    /// <summary>Passes a changed source volume on to the voices already playing.</summary>
    private void ApplyVolume(AudioSource s)
    {
        if (s.Loudness == s.AppliedVolume) return;
        s.AppliedVolume = s.Loudness;
        if (s.MainPlaying && s.MainVoice != 0) _backend.SetVolume(s.MainVoice, s.Loudness);
        var shots = s.OneShots;
        for (int i = 0; i < shots.Count; i++)
            if (shots[i].Voice != 0) _backend.SetVolume(shots[i].Voice, s.Loudness * shots[i].Scale);
    }
}
