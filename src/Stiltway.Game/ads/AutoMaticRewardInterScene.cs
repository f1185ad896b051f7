/*
 * Builds and runs a test screen with a status label and a show button for each of the two
 * auto-loading operators. Register hands Build to the scene manager; Build creates the controls
 * and fills the component's fields, and Start then wires the buttons and initialises the
 * operators. Status changes from both operators arrive at statusChange, which picks the label by
 * sender. The operators belong to the session rather than the scene, so OnDestroy has to remove
 * their placements and this scene's subscriptions.
 */
using System.Numerics;

namespace Stiltway.Game.Ads;

/// <summary>
/// The test scene of the auto-loading placements: shows each placement's status and plays it on request.
/// The game never opens it by itself (<see cref="HomeScreenScene.JumpToAutomicPage"/> does).
/// </summary>
public sealed class AutoMaticRewardInterScene : Component
{
    public const string SceneName = "AutomicRewardInterScene";

    public Button? showInterstitialButton;
    public Button? showRewardButton;
    public Button? backButton;
    public Text? interstitialStatusText;
    public Text? rewardStatusText;

    /// <summary>
    /// Buttons are checked before any ad is initialised, so a missing one throws without
    /// registering a placement.
    /// </summary>
    protected override void Start()
    {
        Require(showInterstitialButton, nameof(showInterstitialButton)).onClick += ShowInterstitialAd;
        Require(showRewardButton, nameof(showRewardButton)).onClick += ShowRewardedAd;
        Require(backButton, nameof(backButton)).onClick += BackToMainPage;
        InitializeAutoInterstitialAds();
        InitializeAutoRewardedAds();
    }

    private Button Require(Button? button, string field) =>
        button ?? throw new InvalidOperationException($"{nameof(AutoMaticRewardInterScene)} on '{gameObject.name}': {field} is not set");

    public void InitializeAutoInterstitialAds()
    {
        // Subscribing first lets a status raised inside initializeAd reach the label. Call this
        // once per scene: a second call adds a second subscription, and OnDestroy removes only
        // one.
        AutoInterstitialAdOperator.Instance.statusChangeEvent += statusChange;
        AutoInterstitialAdOperator.Instance.initializeAd();
    }

    public void InitializeAutoRewardedAds()
    {
        AutoRewardVideoAdOperator.Instance.statusChangeEvent += statusChange;
        AutoRewardVideoAdOperator.Instance.initializeAd();
    }

    /// <summary>
    /// Senders are compared by reference with the session's operators; a status from any other
    /// sender is only logged. The labels are optional, unlike the buttons, and a null one is
    /// skipped.
    /// </summary>
    public void statusChange(object? selfer, string status)
    {
        Log.Info($"statusChange() >>> selfer: {selfer} status: {status}");
        if (selfer == AutoInterstitialAdOperator.Instance)
        {
            if (interstitialStatusText != null) interstitialStatusText.text = status;
        }
        else if (selfer == AutoRewardVideoAdOperator.Instance)
        {
            if (rewardStatusText != null) rewardStatusText.text = status;
        }
    }

    public void ShowInterstitialAd() => AutoInterstitialAdOperator.Instance.showAd();

    public void ShowRewardedAd() => AutoRewardVideoAdOperator.Instance.showAd();

    public void BackToMainPage() => SceneManager.LoadScene(HomeScreenScene.SceneName);

    protected override void OnDestroy()
    {
        // Placements are removed while the scene is still subscribed, so a status raised by
        // destroyAd is still handled. Without the unsubscribing below, the operators would keep
        // calling a destroyed scene.
        AutoInterstitialAdOperator.Instance.destroyAd();
        AutoRewardVideoAdOperator.Instance.destroyAd();
        AutoInterstitialAdOperator.Instance.statusChangeEvent -= statusChange;
        AutoRewardVideoAdOperator.Instance.statusChangeEvent -= statusChange;
    }

    /// <summary>Registers the scene "AutomicRewardInterScene" with the scene manager.</summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(World world)
    {
        var canvasGo = new GameObject(world, "Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;

        var background = new GameObject(world, "Background", root);
        background.AddComponent<UiRect>().size = AdTestUi.ReferenceSize;
        background.AddComponent<Image>().color = new Color(0.07f, 0.08f, 0.12f);

        // Anchor and pivot are both top centre, so a negative y is the distance from the top edge
        // down to the control's top. The interstitial label spans 520 to 610 and its button starts
        // at 620; the rewarded pair repeats this 360 lower.
        var top = new Vector2(0.5f, 1f);
        var wide = new Vector2(960, 90);
        AdTestUi.Text(root, "Title", "AUTO-LOADING ADS (TEST)", top, new Vector2(0, -260), wide, 56);

        // The fields are filled after AddComponent returns, which relies on Start running later;
        // otherwise Require would throw.
        var scene = new GameObject(world, SceneName, root).AddComponent<AutoMaticRewardInterScene>();
        scene.interstitialStatusText = AdTestUi.Text(root, "InterstitialStatusText", "", top, new Vector2(0, -520), wide, 40);
        scene.showInterstitialButton = AdTestUi.Button(root, "ShowInterstitialButton", "SHOW INTERSTITIAL", top, new Vector2(0, -620), new Vector2(640, 120));
        scene.rewardStatusText = AdTestUi.Text(root, "RewardStatusText", "", top, new Vector2(0, -880), wide, 40);
        scene.showRewardButton = AdTestUi.Button(root, "ShowRewardButton", "SHOW REWARDED VIDEO", top, new Vector2(0, -980), new Vector2(640, 120));
        scene.backButton = AdTestUi.Button(root, "BackButton", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(400, 120));
    }
}
