namespace Stiltway.Game.Data;

/// <summary>Plays the background music and the sound effects by name, and applies the two mute settings.</summary>
public class SoundMusicPlayer : SingletonComponent<SoundMusicPlayer>
{
    private AudioSource musicSource = null!;
    private AudioSource soundSource = null!;
    private int _muteSound;
    private int _muteMusic;

    protected override void Awake()
    {
        base.Awake();
        soundSource = gameObject.AddComponent<AudioSource>();
        musicSource = gameObject.AddComponent<AudioSource>();
        musicSource.playOnAwake = true;
        musicSource.loop = true;
        // Every sound effect is read now: its first play, mid-run, then loads nothing.
        foreach (var name in Effects) Resources.LoadAudioClip(SoundPath(name));
        // The saved volumes apply from the first note; the settings' sliders change them later.
        musicVolume = GameData.Volume(GameData.Saved.MusicVolume);
        soundVolume = GameData.Volume(GameData.Saved.SoundVolume);
    }

    /// <summary>The music's volume in percent (0–100), over the mute: a muted source stays silent at any volume.</summary>
    public int musicVolume
    {
        get => (int)MathF.Round(musicSource.level * GameData.FullVolume);
        set => musicSource.level = Math.Clamp(value, 0, GameData.FullVolume) / (float)GameData.FullVolume;
    }

    /// <summary>The sound effects' volume in percent (0–100), as <see cref="musicVolume"/>.</summary>
    public int soundVolume
    {
        get => (int)MathF.Round(soundSource.level * GameData.FullVolume);
        set => soundSource.level = Math.Clamp(value, 0, GameData.FullVolume) / (float)GameData.FullVolume;
    }

    /// <summary>The sound effects the game plays.</summary>
    private static readonly string[] Effects = { "countdown", "fail", "gold", "jump", "pass1", "pass2", "pass3", "start", "success" };

    public int muteMusic
    {
        get => _muteMusic;
        set { _muteMusic = value; musicSource.mute = value == 1; }
    }

    public int muteSound
    {
        get => _muteSound;
        set { _muteSound = value; soundSource.mute = value == 1; }
    }

    public void PlayerMusic(string audioName)
    {
        if (_muteMusic == 1) return;
        var clip = Resources.LoadAudioClip("Audios/Musics/" + audioName);
        if (clip == null) return;
        musicSource.clip = clip;
        musicSource.Play();
    }

    // Sound names are few: each path is composed once.
    private readonly Dictionary<string, string> _soundPaths = new();

    private string SoundPath(string audioName)
    {
        if (!_soundPaths.TryGetValue(audioName, out var path)) _soundPaths[audioName] = path = "Audios/Sounds/" + audioName;
        return path;
    }

    public void PlayerSound(string audioName)
    {
        if (_muteSound == 1) return;
        var clip = Resources.LoadAudioClip(SoundPath(audioName));
        if (clip == null) return;
        soundSource.PlayOneShot(clip);
    }

    internal AudioSource MusicSource => musicSource;
    internal AudioSource SoundSource => soundSource;
}
