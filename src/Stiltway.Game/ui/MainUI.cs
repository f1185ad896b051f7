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
}
