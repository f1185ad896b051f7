namespace Stiltway.Engine.Audio;

/// <summary>
/// What plays the sources' sounds. The engine keeps each source's timeline (position, end, mute) and tells the
/// backend which voices to start, silence and stop; a voice is one playing clip, named by a handle.
/// Calls happen only when something changes, never once per voice per frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts a voice and returns its handle (non-zero), or 0 when the clip cannot be played. A main voice
    /// (oneShot false) may loop; startAt is the position to begin at, in seconds. A muted voice plays silently.
    /// </summary>
    int Play(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volume, bool muted, float startAt);

    /// <summary>Stops a voice before its end.</summary>
    void Stop(int voice);

    void SetMuted(int voice, bool muted);
    void SetVolume(int voice, float volume);

    /// <summary>The voice has reached its end; what played it may be reused.</summary>
    void Release(int voice);

    /// <summary>Once per frame, after the sources' bookkeeping (streams are fed here).</summary>
    void Update();
}

public enum AudioEventKind { Play, OneShot, Stop, Mute, Unmute }

/// <summary>One recorded change: game-clock time, the source's object, the clip's resource path, what happened.</summary>
public readonly record struct AudioEvent(double Time, GameObject Source, string ClipPath, AudioEventKind Kind);

/// <summary>Plays nothing and records every change of every voice, for tests and headless runs.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public GameObject Source;
        public string ClipPath;
        public bool Muted;
        public float Volume;
    }

    private readonly List<AudioEvent> _events = new();
    // Room for the voices a run has at once (a row of pickups, the engine, the music), so a busy moment grows nothing.
    private readonly Dictionary<int, Voice> _voices = new(64);
    private int _nextVoice;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Beyond this many events the older half is dropped, so a long run does not grow without bound.</summary>
    public int MaxEvents
    {
        get => _maxEvents;
        set
        {
            _maxEvents = value;
            // A small bound takes its room at once, so that filling it does not grow the list in the middle of a run.
            if (value <= 4096 && _events.Capacity < value) _events.Capacity = value;
        }
    }

    private int _maxEvents = 100_000;

    /// <summary>Voices started and not yet stopped or ended.</summary>
    public int LiveVoiceCount => _voices.Count;

    public bool IsLive(int voice) => _voices.ContainsKey(voice);

    /// <summary>Live, not muted and with some volume: would be heard.</summary>
    public bool IsAudible(int voice) => _voices.TryGetValue(voice, out var v) && !v.Muted && v.Volume > 0f;

    /// <summary>Live voices of a clip that would be heard now.</summary>
    public int AudibleCount(string clipPath)
    {
        int n = 0;
        foreach (var v in _voices.Values)
            if (v.ClipPath == clipPath && !v.Muted && v.Volume > 0f) n++;
        return n;
    }

    /// <summary>The loudest live voice of the clip (muted or not), 0 when none plays it.</summary>
    public float VolumeOf(string clipPath)
    {
        float most = 0f;
        foreach (var v in _voices.Values)
            if (v.ClipPath == clipPath) most = Math.Max(most, v.Volume);
        return most;
    }

    public void ClearEvents() => _events.Clear();

    public int Play(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volume, bool muted, float startAt)
    {
        int id = ++_nextVoice;
        _voices[id] = new Voice { Source = source.gameObject, ClipPath = clip.Path, Muted = muted, Volume = volume };
        Record(source.gameObject, clip.Path, oneShot ? AudioEventKind.OneShot : AudioEventKind.Play);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Record(v.Source, v.ClipPath, AudioEventKind.Stop);
    }

    public void SetMuted(int voice, bool muted)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Muted == muted) return;
        v.Muted = muted;
        _voices[voice] = v;
        Record(v.Source, v.ClipPath, muted ? AudioEventKind.Mute : AudioEventKind.Unmute);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        _voices[voice] = v;
    }

    public void Release(int voice) => _voices.Remove(voice);

    public void Update() { }

    private void Record(GameObject source, string clipPath, AudioEventKind kind)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, _events.Count / 2);
        _events.Add(new AudioEvent(source.World.Time.Time, source, clipPath, kind));
    }
}
