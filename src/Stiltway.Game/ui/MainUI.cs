namespace Stiltway.Game.UI;

/// <summary>Decides which screens are visible and tells each shown screen to refresh itself.</summary>
public class MainUI : SingletonComponent<MainUI>
{
    public GameObject? setupUI;
    public GameObject? gameUI;
    public GameObject? startUI;
    public GameObject? nextUI;
    public GameObject? retryUI;
    public GameObject? goldUI;

    protected override void Start()
    {
        AdNetwork.Splash.Shown += onSplashAdShow;
        MyShopPanel.Instance.OnClickCloseShop();
        SplashAdOperator.Instance.showAd();
        // The network is still starting now: the banner is asked for again once one has loaded.
        AdNetwork.Banner.Loaded += onBannerLoad;
        BannerAdOperator.Instance.showAd();
    }

    private void onSplashAdShow(object sender, AdEventArgs e) => AdNetwork.Splash.Shown -= onSplashAdShow;

    /// <summary>The first banner loaded is shown at once; later loads are the operator's.</summary>
    private void onBannerLoad(object sender, AdEventArgs e)
    {
        AdNetwork.Banner.Loaded -= onBannerLoad;
        BannerAdOperator.Instance.showAd();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (AdSimulation.CurrentOrNull != null) AdNetwork.Banner.Loaded -= onBannerLoad;
    }

    public void ShowStart()
    {
        Hide(gameUI, nextUI, retryUI);
        Show(startUI, setupUI, goldUI);
        Notify(startUI);
        Notify(setupUI);
        Notify(goldUI);
    }

    public void ShowGame()
    {
        Hide(nextUI, retryUI, startUI, setupUI);
        Show(gameUI, goldUI, null);
        Notify(gameUI);
        Notify(goldUI);
    }

    public void ShowRetry(bool bReborn)
    {
        Hide(gameUI, nextUI, startUI, goldUI);
        Show(retryUI, setupUI, null);
        retryUI?.SendMessage("OnShowUI", bReborn);
        Notify(setupUI);
    }

    public void ShowNext()
    {
        Hide(gameUI, startUI, retryUI);
        Show(nextUI, setupUI, goldUI);
        Notify(nextUI);
        Notify(setupUI);
        Notify(goldUI);
    }

    private static void Hide(GameObject? a, GameObject? b, GameObject? c, GameObject? d = null)
    {
        a?.SetActive(false);
        b?.SetActive(false);
        c?.SetActive(false);
        d?.SetActive(false);
    }

    private static void Show(GameObject? a, GameObject? b, GameObject? c)
    {
        a?.SetActive(true);
        b?.SetActive(true);
        c?.SetActive(true);
    }

    private static void Notify(GameObject? screen) => screen?.SendMessage("OnShowUI");

    // ------------------------------------------------------------------ back and pause

    /// <summary>The pause panel and the quit question, over every screen.</summary>
    public PauseUI? pauseUI;

    public bool IsPaused => pauseUI != null && pauseUI.IsPaused;
    public bool QuitRequested => pauseUI != null && pauseUI.QuitRequested;

    /// <summary>
    /// "Back" (Esc, a gamepad's Start or Back): closes the top-most open popup or panel; during a run pauses it, and
    /// on the pause panel resumes; on the start screen asks before quitting. False when there was nothing to do.
    /// </summary>
    public bool Back()
    {
        if (pauseUI != null && pauseUI.CloseQuestion()) return true;
        if (BoardUI.CloseIfOpen()) return true;
        if (MyShopPanel.Exists && MyShopPanel.Instance.shopPanel is { activeSelf: true })
        {
            MyShopPanel.Instance.OnClickCloseShop();
            return true;
        }
        var setup = setupUI != null && setupUI.activeInHierarchy ? setupUI.GetComponent<SetupUI>() : null;
        if (setup != null && setup.CloseOpenPanel()) return true;
        if (IsPaused)
        {
            if (pauseUI!.pausePanel is { activeSelf: false }) pauseUI.OnSettingsClosed();
            else pauseUI.OnClickResume();
            return true;
        }
        if (gameUI != null && gameUI.activeSelf) return Pause();
        if (startUI != null && startUI.activeSelf && pauseUI != null)
        {
            pauseUI.AskQuit();
            return true;
        }
        return false;
    }

    /// <summary>Pauses a run (losing the window's focus does this too); false when no run is on screen.</summary>
    public bool Pause()
    {
        if (pauseUI == null || gameUI == null || !gameUI.activeSelf) return false;
        pauseUI.Pause();
        return true;
    }
}
