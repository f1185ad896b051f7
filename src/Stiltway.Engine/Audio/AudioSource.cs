namespace Stiltway.Engine.Audio;

/// <summary>
/// Plays a main clip (looping or once) and overlapping one-shots. Muting silences all of them at once; the main
/// clip keeps running silently and is heard again at its current position when unmuted. Disabling the source
/// stops it; with playOnAwake it plays its clip each time it becomes enabled.
/// </summary>
public sealed class AudioSource : Component
{
    internal struct OneShot
    {
        public int Voice;
        public double EndsAt;
        public float Scale;
    }

    public AudioClip? clip;
    /// <summary>Read when Play starts.</summary>
    public bool loop;
    public bool playOnAwake;
    public float volume = 1;
    /// <summary>
    /// The player's volume for what this source plays, 0..1, over <see cref="volume"/> (which the game itself
    /// moves, e.g. to duck the music under a pause): the voices play at the product of the two.
    /// </summary>
    public float level = 1;

    internal float Loudness => volume * Math.Clamp(level, 0f, 1f);

    private bool _mute;

    // The main clip's timeline, in the audio clock (unscaled seconds).
    internal AudioClip? MainClip;
    internal bool MainLoop;
    internal bool MainPlaying;
    internal int MainVoice;
    internal double MainStartedAt;
    internal float AppliedVolume = 1;
    internal readonly List<OneShot> OneShots = new(4);
    internal bool Tracked;

    private AudioSystem System => gameObject.World.Audio;

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (IsAttachedToWorld) System.ApplyMute(this);
        }
    }

    /// <summary>Whether the main clip is playing (muted or not).</summary>
    public bool isPlaying => MainPlaying;

    /// <summary>Position of the main clip in seconds; it advances while muted too.</summary>
    public float time => MainPlaying ? System.PositionOf(this) : 0f;

    /// <summary>Plays clip from its start, replacing the main clip if one is playing.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!CanPlay(nameof(Play))) return;
        System.PlayMain(this, clip);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (IsAttachedToWorld) System.StopAll(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays; one-shots overlap freely.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (clip == null) return;
        if (!CanPlay(nameof(PlayOneShot))) return;
        System.PlayOneShot(this, clip, volumeScale);
    }

    private bool IsAttachedToWorld => IsAlive;

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled && IsAlive) return true;
        Log.Warn($"{what} on a disabled audio source on '{(IsAlive ? gameObject.name : "?")}' plays nothing.");
        return false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => System.StopAll(this);
}
