namespace Stiltway.Game.UI;

/// <summary>The settings panel's texts of the online rows.</summary>
public static class OnlineSettingsTexts
{
    public const string Online = "Online";
    public const string Server = "Server";
    public const string Name = "Name";
    public const string NoServer = "ENTER";
    public const string NoName = "CHOOSE";
    public const string BadServer = "NOT HTTP(S)";
}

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
        ShowVolumes();
        toggleVSync?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        toggleMultisampling?.SetIsOnWithoutNotify(DisplaySettings.Multisampling);
        ShowFrameCap();
        if (txtDataFolder != null) txtDataFolder.text = ShortPath(GameSession.CurrentOrNull?.DataDir ?? "", Environment.GetEnvironmentVariable("HOME"), DataFolderChars);
        displayPage?.SetActive(false);
        creditsPage?.SetActive(false);
        WaitingForKey = false;
        ShowPressKey();
        Editing = null;
        ShowOnline();
        ShowQuality();
        if (txtLanguage != null) txtLanguage.text = Strings.NameOf(Strings.Language);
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

    public void OnToggleGhost() => Ghost.Enabled = toggleGhost != null && toggleGhost.isOn;

    public void OnToggleReduceMotion() => PlayerSettings.ReduceMotion = toggleReduceMotion != null && toggleReduceMotion.isOn;

    public void OnClickPressKey()
    {
        WaitingForKey = true;
        if (txtPressKey != null) txtPressKey.text = Strings.Get("settings.press_a_key");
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

    // ------------------------------------------------------------------ online rows

    public Toggle? toggleOnline;
    public Text? txtServer;
    public Text? txtName;

    /// <summary>The row whose text is being typed ("server" or "name"), or null.</summary>
    public string? Editing { get; private set; }
    private string _typed = "";

    public void OnToggleOnline()
    {
        OnlineSettings.Enabled = toggleOnline != null && toggleOnline.isOn;
        OnlineGame.Current?.SettingsChanged();
    }

    public void OnClickServer() => BeginTyping("server", OnlineSettings.SavedServer);

    public void OnClickName() => BeginTyping("name", OnlineSettings.Name);

    private void BeginTyping(string row, string current)
    {
        Editing = row;
        _typed = current;
        ShowTyping();
    }

    /// <summary>Text typed into the row being edited; Enter keeps it (a server address only if it is http or https), Escape drops it.</summary>
    public void TypeText(string typed, bool backspace, bool done, bool cancel)
    {
        if (Editing == null) return;
        if (cancel) { Editing = null; ShowOnline(); return; }
        if (backspace && _typed.Length > 0) _typed = _typed[..^(char.IsLowSurrogate(_typed[^1]) && _typed.Length > 1 ? 2 : 1)];
        int max = Editing == "name" ? PlayerName.MaxLength : ServerAddress.MaxLength;
        foreach (char c in typed)
            if (!char.IsControl(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format && _typed.Length < max) _typed += c;
        if (done)
        {
            if (Editing == "name") OnlineSettings.Name = _typed;
            else if (ServerAddress.Normalise(_typed) is { } address) OnlineSettings.SavedServer = address;
            else if (_typed.Trim().Length == 0) Prefs.SetString(OnlineSettings.ServerKey, "");
            else { if (txtServer != null) txtServer.text = OnlineSettingsTexts.BadServer; Editing = null; return; }
            Editing = null;
            OnlineGame.Current?.SettingsChanged();
            ShowOnline();
            return;
        }
        ShowTyping();
    }

    private void ShowTyping()
    {
        var text = Editing == "name" ? txtName : txtServer;
        if (text != null) text.text = ShortText(_typed, OnlineRowChars, fromEnd: true) + "_";
    }

    /// <summary>Characters the server's and the name's rows show.</summary>
    public const int OnlineRowChars = 18;

    private void ShowOnline()
    {
        toggleOnline?.SetIsOnWithoutNotify(OnlineSettings.Enabled);
        string server = OnlineGame.Current?.Server is { Length: > 0 } s ? s : OnlineSettings.SavedServer;
        if (txtServer != null) txtServer.text = server.Length > 0 ? ShortText(server.Replace("https://", "").Replace("http://", ""), OnlineRowChars, fromEnd: false) : OnlineSettingsTexts.NoServer;
        string name = OnlineSettings.Name;
        if (txtName != null) txtName.text = name.Length > 0 ? name : OnlineSettingsTexts.NoName;
    }

    private static string ShortText(string s, int max, bool fromEnd) =>
        s.Length <= max ? s : fromEnd ? "…" + s[^(max - 1)..] : s[..(max - 1)] + "…";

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
        if (Editing != null) { Editing = null; ShowOnline(); return true; }
        // A page opened from the panel goes back to the panel.
        foreach (var page in new[] { displayPage, creditsPage })
            if (page is { activeSelf: true }) { page.SetActive(false); return true; }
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
        if (txtQuality != null) txtQuality.text = Strings.Get("settings.quality_" + QualitySetting.Value);
    }

    // ------------------------------------------------------------------ language

    public Text? txtLanguage;

    /// <summary>The language row: the next language, stored at once, every screen relabelled at once.</summary>
    public void OnClickLanguage()
    {
        Strings.Choose(Strings.Next(Strings.Language));
        ShowChoices();
        if (GameScene.Current.Tutorial is { } tutorial) tutorial.ShowWords();
    }

    /// <summary>The rows whose control shows a choice in words.</summary>
    private void ShowChoices()
    {
        if (txtLanguage != null) txtLanguage.text = Strings.NameOf(Strings.Language);
        if (WaitingForKey) { if (txtPressKey != null) txtPressKey.text = Strings.Get("settings.press_a_key"); }
        else ShowPressKey();
        ShowQuality();
        ShowFrameCap();
    }

    // ------------------------------------------------------------------ volumes

    public ValueSlider? sliderMusic;
    public ValueSlider? sliderSound;
    public Text? txtMusicVolume;
    public Text? txtSoundVolume;

    /// <summary>The music slider moved: saved at once and heard at once (the mute keeps its own meaning).</summary>
    public void OnMusicVolume()
    {
        if (sliderMusic == null) return;
        GameData.Instance.musicVolume = sliderMusic.value;
        SoundMusicPlayer.Instance.musicVolume = sliderMusic.value;
        ShowVolumes();
    }

    public void OnSoundVolume()
    {
        if (sliderSound == null) return;
        GameData.Instance.soundVolume = sliderSound.value;
        SoundMusicPlayer.Instance.soundVolume = sliderSound.value;
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        var data = GameData.Instance;
        sliderMusic?.SetValueWithoutNotify(data.musicVolume);
        sliderSound?.SetValueWithoutNotify(data.soundVolume);
        if (txtMusicVolume != null) txtMusicVolume.text = Percent(data.musicVolume);
        if (txtSoundVolume != null) txtSoundVolume.text = Percent(data.soundVolume);
    }

    private static string Percent(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    // ------------------------------------------------------------------ display page

    public GameObject? displayPage;
    public Toggle? toggleFullscreen;
    public Toggle? toggleVSync;
    public Toggle? toggleMultisampling;
    public Text? txtFrameCap;
    private bool? m_fullscreenWanted;

    public void OnClickDisplay()
    {
        creditsPage?.SetActive(false);
        displayPage?.SetActive(true);
    }

    public void OnClickPageBack() => CloseOpenPanel();

    /// <summary>The window switches at its next frame (<see cref="SyncFullscreen"/>) and keeps the state with its place.</summary>
    public void OnToggleFullscreen() => m_fullscreenWanted = toggleFullscreen != null && toggleFullscreen.isOn;

    public void OnToggleVSync() => DisplaySettings.VSync = toggleVSync != null && toggleVSync.isOn;

    public void OnToggleMultisampling() => DisplaySettings.Multisampling = toggleMultisampling != null && toggleMultisampling.isOn;

    public void OnClickFrameCap()
    {
        DisplaySettings.FrameCap = DisplaySettings.NextFrameCap(DisplaySettings.FrameCap);
        ShowFrameCap();
    }

    private void ShowFrameCap()
    {
        int cap = DisplaySettings.FrameCap;
        if (txtFrameCap != null) txtFrameCap.text = cap == 0 ? Strings.Get("display.unlimited") : DisplaySettings.FrameCapName(cap);
    }

    /// <summary>The window's state, shown by the switch; returns the state chosen with the switch since the last call.</summary>
    public bool? SyncFullscreen(bool fullscreen)
    {
        var wanted = m_fullscreenWanted;
        m_fullscreenWanted = null;
        toggleFullscreen?.SetIsOnWithoutNotify(wanted ?? fullscreen);
        return wanted;
    }

    // ------------------------------------------------------------------ credits page

    public const string NoticesFileName = "THIRD-PARTY-NOTICES.txt";
    /// <summary>Characters a line of the credits page holds; longer lines wrap at a space.</summary>
    public const int CreditsColumns = 52;

    public GameObject? creditsPage;
    public Text? txtCredits;
    public int creditsLinesShown = 18;
    private List<string>? m_credits;
    private int m_creditsTop;

    public int CreditsTop => m_creditsTop;
    public IReadOnlyList<string> CreditsLines => m_credits ?? [];

    /// <summary>Opens the page on the notices shipped beside the executable, read each time it opens.</summary>
    public void OnClickCredits() => OpenCredits(Path.Combine(AppContext.BaseDirectory, NoticesFileName));

    public void OpenCredits(string path)
    {
        displayPage?.SetActive(false);
        m_credits = ReadCredits(path);
        m_creditsTop = 0;
        ShowCredits();
        creditsPage?.SetActive(true);
    }

    /// <summary>Scrolls the page by half of what it shows (+1 down, −1 up), held within the text.</summary>
    public void ScrollCredits(int direction)
    {
        int last = Math.Max(0, CreditsLines.Count - creditsLinesShown);
        m_creditsTop = Math.Clamp(m_creditsTop + Math.Sign(direction) * Math.Max(1, creditsLinesShown / 2), 0, last);
        ShowCredits();
    }

    public void OnClickCreditsUp() => ScrollCredits(-1);
    public void OnClickCreditsDown() => ScrollCredits(1);

    private void ShowCredits()
    {
        if (txtCredits == null || m_credits == null) return;
        int end = Math.Min(m_credits.Count, m_creditsTop + creditsLinesShown);
        txtCredits.text = string.Join('\n', m_credits.GetRange(m_creditsTop, end - m_creditsTop));
    }

    /// <summary>The notices as the page's lines, wrapped to <see cref="CreditsColumns"/>; one line saying so when the file cannot be read.</summary>
    public static List<string> ReadCredits(string path)
    {
        string text;
        try { text = InputFile.ReadText(path, InputFile.SmallFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"{Path.GetFileName(path)} is missing from the game's folder."];
        }
        var lines = new List<string>();
        foreach (var raw in text.ReplaceLineEndings("\n").Split('\n')) Wrap(raw.Replace('\t', ' ').TrimEnd(), CreditsColumns, lines);
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    private static void Wrap(string line, int columns, List<string> into)
    {
        while (line.Length > columns)
        {
            int cut = line.LastIndexOf(' ', columns);
            if (cut <= 0) cut = columns;
            into.Add(line[..cut].TrimEnd());
            line = line[cut..].TrimStart();
        }
        into.Add(line);
    }

    // ------------------------------------------------------------------ data folder

    /// <summary>Characters the data folder's row shows at most.</summary>
    public const int DataFolderChars = 28;
    public Text? txtDataFolder;

    /// <summary>
    /// A folder as the row shows it: the home as "~", and a path still longer than <paramref name="max"/> cut in
    /// the middle ("~/.va...e/stiltway"), keeping its start and its last folders.
    /// </summary>
    public static string ShortPath(string path, string? home, int max)
    {
        if (!string.IsNullOrEmpty(home))
        {
            string h = home.TrimEnd('/', '\\');
            if (h.Length > 0 && (path == h || path.StartsWith(h + "/", StringComparison.Ordinal) || path.StartsWith(h + "\\", StringComparison.Ordinal)))
                path = "~" + path[h.Length..];
        }
        if (path.Length <= max) return path;
        const string cut = "...";
        int keep = Math.Max(2, max - cut.Length);
        int head = keep / 3, tail = keep - head;
        return path[..head] + cut + path[^tail..];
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
