namespace Stiltway.Game.UI;

/// <summary>
/// The pause panel (Resume, Settings, Quit to the start screen, Quit game) and the question asked before quitting
/// from the start screen. While paused the host steps no frame of the world, so the game clock, the vehicle and the
/// ad network all stand still; only this UI takes the pointer. Quitting is a request the host reads.
/// </summary>
public class PauseUI : Component
{
    /// <summary>Music volume while paused.</summary>
    public const float DuckedVolume = 0.3f;

    public GameObject? pausePanel;
    public GameObject? quitAsk;

    private bool _paused;
    private float _musicVolume = 1f;

    public bool IsPaused => _paused;
    /// <summary>The player asked to quit the game: the host closes the window.</summary>
    public bool QuitRequested { get; private set; }
    public bool IsAsking => quitAsk != null && quitAsk.activeSelf;

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        pausePanel?.SetActive(true);
        if (PlayerControl.Exists) PlayerControl.Instance.ShowSpeed(paused: true);
        if (SoundMusicPlayer.Exists)
        {
            var music = SoundMusicPlayer.Instance.MusicSource;
            _musicVolume = music.volume;
            music.volume = _musicVolume * DuckedVolume;
        }
    }

    /// <summary>The HUD's pause button: the same pause as Escape or a lost focus.</summary>
    public void OnClickPause() => MainUI.Instance.Pause();

    public void OnClickResume()
    {
        if (!_paused) return;
        _paused = false;
        pausePanel?.SetActive(false);
        if (PlayerControl.Exists) PlayerControl.Instance.ShowSpeed();
        CloseSettings();
        if (SoundMusicPlayer.Exists) SoundMusicPlayer.Instance.MusicSource.volume = _musicVolume;
    }

    /// <summary>The settings panel over the paused run; closing it comes back here.</summary>
    public void OnClickSettings()
    {
        if (!_paused) return;
        var setup = MainUI.Instance.setupUI;
        if (setup == null) return;
        pausePanel?.SetActive(false);
        setup.SetActive(true);
        setup.GetComponent<SetupUI>()?.OpenOverPause();
    }

    /// <summary>Back from the settings opened over the pause: the panel goes, the pause panel comes back.</summary>
    public void OnSettingsClosed()
    {
        if (!_paused) return;
        CloseSettings();
        pausePanel?.SetActive(true);
    }

    private static void CloseSettings()
    {
        var setup = MainUI.Instance.setupUI;
        // The settings screen object is not part of a running game (the screen switcher hides it there).
        if (setup != null && MainUI.Instance.gameUI is { activeSelf: true }) setup.SetActive(false);
    }

    /// <summary>Gives the run up: the stage is rebuilt and the start screen shown, as the retry button does.</summary>
    public void OnClickQuitToStart()
    {
        if (!_paused) return;
        OnClickResume();
        PlayerControl.Instance.AbandonRun();
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
    }

    public void OnClickQuitGame()
    {
        Prefs.Save();
        QuitRequested = true;
    }

    public void AskQuit() => quitAsk?.SetActive(true);

    public void OnClickQuitNo() => quitAsk?.SetActive(false);

    /// <summary>Closes the question if it is open; false if it was not.</summary>
    public bool CloseQuestion()
    {
        if (!IsAsking) return false;
        OnClickQuitNo();
        return true;
    }
}
