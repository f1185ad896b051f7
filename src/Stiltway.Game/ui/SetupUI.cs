namespace Stiltway.Game.UI;

/// <summary>The settings button and its panel of three toggles: music off, sound off, vibration off.</summary>
public class SetupUI : Component
{
    public GameObject? setting;
    public Toggle? toggleMusic;
    public Toggle? toggleSound;
    public Toggle? toggleShake;

    public void OnShowUI()
    {
        setting?.SetActive(false);
        var data = GameData.Instance;
        if (toggleMusic != null) toggleMusic.isOn = data.muteMusic == 1;
        if (toggleSound != null) toggleSound.isOn = data.muteSound == 1;
        if (toggleShake != null) toggleShake.isOn = data.muteShake == 1;
    }

    public void OnClickSetup()
    {
        if (setting != null) setting.SetActive(!setting.activeSelf);
    }

    public void OnToggleMusic()
    {
        int v = toggleMusic != null && toggleMusic.isOn ? 1 : 0;
        GameData.Instance.muteMusic = v;
        SoundMusicPlayer.Instance.muteMusic = v;
    }

    public void OnToggleSound()
    {
        int v = toggleSound != null && toggleSound.isOn ? 1 : 0;
        GameData.Instance.muteSound = v;
        SoundMusicPlayer.Instance.muteSound = v;
    }

    public void OnToggleShake()
    {
        int v = toggleShake != null && toggleShake.isOn ? 1 : 0;
        GameData.Instance.muteShake = v;
    }
}
