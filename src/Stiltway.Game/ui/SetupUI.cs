namespace Stiltway.Game.UI;

/// <summary>
/// The settings button and its panel: the toggles music off, sound off, vibration off, then one row each for the
/// settings added since (reduce motion, the press key, …). Rows are laid out a page at a time; a page button
/// appears when there are more rows than fit.
/// </summary>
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
        // The rows added since are set without their change event: showing the panel writes nothing.
        toggleReduceMotion?.SetIsOnWithoutNotify(PlayerSettings.ReduceMotion);
        toggleGhost?.SetIsOnWithoutNotify(Ghost.Enabled);
        WaitingForKey = false;
        ShowPressKey();
        ShowQuality();
        setupButton?.SetActive(true);
        ShowPage(0);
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

    // ------------------------------------------------------------------ rows beyond the three toggles, pages

    public Toggle? toggleReduceMotion;
    public Text? txtPressKey;
    /// <summary>The settings button; hidden while the panel is open over a paused run.</summary>
    public GameObject? setupButton;
    /// <summary>The panel's rows in order; each one a scene object placed by <see cref="ShowPage"/>.</summary>
    public List<GameObject> rows = new();
    public int rowsPerPage = 5;
    /// <summary>Panel-space height of the first row and the distance between rows.</summary>
    public float firstRowY = 100f, rowHeight = 110f;
    public GameObject? pageButton;
    public Text? txtPage;

    private int m_page;

    public int Page => m_page;
    public int PageCount => Math.Max(1, (rows.Count + rowsPerPage - 1) / rowsPerPage);
    /// <summary>The press-key row was clicked: the next key pressed becomes the press (the host hands it over).</summary>
    public bool WaitingForKey { get; private set; }

    public void ShowPage(int page)
    {
        m_page = ((page % PageCount) + PageCount) % PageCount;
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i / rowsPerPage == m_page;
            rows[i].SetActive(shown);
            if (!shown) continue;
            var rect = rows[i].GetComponent<UiRect>();
            if (rect != null) rect.anchoredPosition = new System.Numerics.Vector2(0, firstRowY - (i % rowsPerPage) * rowHeight);
        }
        pageButton?.SetActive(PageCount > 1);
        if (txtPage != null) txtPage.text = $"{m_page + 1}/{PageCount}";
    }

    public void OnClickPage() => ShowPage(m_page + 1);

    public Toggle? toggleGhost;

    // The ghost's row is the last of the panel, added once the scene has built the others.
    protected override void Awake()
    {
        if (setting == null || toggleGhost != null) return;
        toggleGhost = GameScene.SettingsToggleRow(this, null, "Ghost", OnToggleGhost);
        toggleGhost.SetIsOnWithoutNotify(Ghost.Enabled);
        ShowPage(m_page);
    }

    public void OnToggleGhost() => Ghost.Enabled = toggleGhost != null && toggleGhost.isOn;

    public void OnToggleReduceMotion() => PlayerSettings.ReduceMotion = toggleReduceMotion != null && toggleReduceMotion.isOn;

    public void OnClickPressKey()
    {
        WaitingForKey = true;
        if (txtPressKey != null) txtPressKey.text = "PRESS A KEY";
    }

    /// <summary>The key the player pressed for the press (a key code and its name); Escape cancels.</summary>
    public void SetPressKey(int code, string name)
    {
        if (!WaitingForKey) return;
        WaitingForKey = false;
        PlayerSettings.SetPressKey(code, name);
        ShowPressKey();
    }

    public void CancelPressKey()
    {
        WaitingForKey = false;
        ShowPressKey();
    }

    private void ShowPressKey()
    {
        if (txtPressKey != null) txtPressKey.text = PlayerSettings.PressKeyName;
    }

    public bool IsPanelOpen => setting != null && setting.activeInHierarchy;

    /// <summary>The panel opened from the pause panel: no settings button beside it; closing goes back to the pause.</summary>
    public void OpenOverPause()
    {
        OnShowUI();
        setupButton?.SetActive(false);
        setting?.SetActive(true);
    }

    /// <summary>Back on this screen: a key wait is cancelled first, then the open panel closes. False if it was closed.</summary>
    public bool CloseOpenPanel()
    {
        if (!IsPanelOpen) return false;
        if (WaitingForKey) { CancelPressKey(); return true; }
        setting!.SetActive(false);
        if (MainUI.Exists && MainUI.Instance.pauseUI is { IsPaused: true } pause) pause.OnSettingsClosed();
        return true;
    }

    public void OnClickClose() => CloseOpenPanel();

    public void OnToggleShake()
    {
        int v = toggleShake != null && toggleShake.isOn ? 1 : 0;
        GameData.Instance.muteShake = v;
    }

    public Text? txtQuality;

    /// <summary>The quality row: high, low, auto, high, …, saved at once.</summary>
    public void OnClickQuality()
    {
        QualitySetting.Value = QualitySetting.Next(QualitySetting.Value);
        ShowQuality();
    }

    public void ShowQuality()
    {
        if (txtQuality != null) txtQuality.text = QualitySetting.Value.ToUpperInvariant();
    }
}

/// <summary>
/// The stored choice of how the window shades the scene, "high", "low" or "auto" (key <c>quality</c>): the game only
/// keeps it; the desktop renderer reads it every frame, and the command line's --quality wins over it unsaved.
/// </summary>
public static class QualitySetting
{
    public const string Key = "quality";
    public static readonly string[] Names = { "high", "low", "auto" };

    public static string Value
    {
        get
        {
            var v = Prefs.GetString(Key, "high");
            return Array.IndexOf(Names, v) >= 0 ? v : "high";
        }
        set => Prefs.SetString(Key, Array.IndexOf(Names, value) >= 0 ? value : "high");
    }

    /// <summary>The choice after <paramref name="name"/> in the row's cycle high, low, auto.</summary>
    public static string Next(string name) => Names[(Math.Max(0, Array.IndexOf(Names, name)) + 1) % Names.Length];
}
