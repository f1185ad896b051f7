using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.UI;

/// <summary>
/// The stage-cleared screen: the stage and the gold of the run, a swinging multiplier arrow whose stop, after a
/// rewarded video, pays out a bonus in flying coins, and the next action.
/// </summary>
public class NextUI : Component
{
    public GameObject? btnDouble;
    public Text? txtBonus;
    public Text? txtLevel;
    public UiRect? rateArrow;
    public UiRect? goldImage1;
    public UiRect? goldEnd;
    public GameObject? noads;
    private int awardAdGold;
    public int cishu;
    /// <summary>The wheel's win once paid, "×4: +54", in its own label: <see cref="txtBonus"/> keeps the run's gold.</summary>
    public GameObject? win;
    public Text? txtWin;
    private int _rate;

    private Random _random = null!;

    protected override void Awake() => _random = gameObject.World.NewRandom();

    /// <summary>"WATCH AGAIN": plays the run just cleared in the window, then comes back to this screen.</summary>
    public Button? watchButton;

    protected override void Start()
    {
        if (watchButton != null || btnDouble == null) return;
        // In the row of NEXT, to its right: NEXT stays the screen's first action.
        watchButton = UiBuild.Button("WatchAgain", transform, "UI/btn_purple", 250, -795, 330, 120, "@cleared.watch_again", 32, OnClickWatchAgain);
        ShowWatch();
        // Under the row of NEXT, clear of DOUBLE: the board of the stage just cleared.
        boardButton = UiBuild.Button("Board", transform, "UI/btn_gray", 0, -910, 320, 90, DailyTexts.Board, 40, OnClickBoard);
    }

    public Button? boardButton;

    public void OnClickBoard() => BoardUI.Open(BoardUI.StageBoard(GameData.Instance.CurStage));

    /// <summary>WATCH AGAIN where a window can play it, NEXT moved over to share the row; else NEXT alone, centred.</summary>
    private void ShowWatch()
    {
        if (watchButton == null) return;
        bool offered = GameSession.CurrentOrNull?.CanWatch == true;
        watchButton.gameObject.SetActive(offered);
        if (transform.Find("Next")?.GetComponent<UiRect>() is { } next)
            next.anchoredPosition = new Vector2(offered ? -170 : 0, next.anchoredPosition.Y);
    }

    public void OnClickWatchAgain() => GameSession.CurrentOrNull?.AskToWatch(thisRun: true);

    public void OnShowUI()
    {
        ShowWatch();
        btnDouble?.SetActive(true);
        win?.SetActive(false);
        cishu++;
        Log.Info(cishu.ToString(CultureInfo.InvariantCulture));
        if (txtLevel != null) txtLevel.text = GameData.Instance.CurStage.ToString(CultureInfo.InvariantCulture);
        if (txtBonus != null) txtBonus.text = "× " + PlayerControl.Instance.GetEatGold().ToString(CultureInfo.InvariantCulture);
        TweenRateArrow();
        if (cishu >= 3)
        {
            AdNetwork.Interstitial.Shown += startVideoPlayback;
            InterstitialAdOperator.Instance.showAd();
            cishu = 0;
        }
    }

    public void TweenRateArrow()
    {
        if (rateArrow == null) return;
        var t = rateArrow.transform;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, e.Y, 90f);
        Tweens.LocalRotate(t, new Vector3(e.X, e.Y, -90f), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    public int CheckRate() => rateArrow == null ? 1 : RateFor(rateArrow.transform.localEulerAngles.Z);

    /// <summary>
    /// The gauge's multiplier for an arrow at <paramref name="angle"/> degrees about z (either sign, or 0 to 360 as
    /// the engine reports it): seven sectors of 180/7° give 2, 3, 4, 5, 4, 3, 2; ±90° and beyond give 1.
    /// The bounds are summed in single precision: 12.857142, 38.571426, 64.28571, 90; an angle on a bound falls in
    /// the outer sector.
    /// </summary>
    public static int RateFor(float angle)
    {
        if (angle > 180f) angle -= 360f;
        float a = MathF.Abs(angle);
        float b = 12.857142f;
        int rate = 5;
        while (true)
        {
            if (a < b) return rate;
            rate--;
            b += 25.714285f;
            if (rate <= 1) break;
        }
        return 1;
    }

    public void OnClickDouble()
    {
        if (rateArrow != null) Tweens.Pause(rateArrow.transform);
        int rate = CheckRate();
        _rate = rate;
        if (rateArrow != null) Tweens.Kill(rateArrow.transform);
        awardAdGold = PlayerControl.Instance.GetEatGold() * (rate - 1);
        _videoHandlers ??= new(onAdClick, onAdVideoStartEvent, OnRewardAdCallBack, onAdVideoPlayFailure, onAdVideoClosed);
        RewardedVideos.Show(this, gameObject, _videoHandlers, noads, NoticeY);
        Log.Info("点击双倍");
    }

    private RewardedVideos.Handlers? _videoHandlers;
    // The gold the counter showed before a bonus credited at the video's end, until the ad's close shows it; -1: none.
    private int _goldBeforeBonus = -1;

    // Leaving the screen drops its video request: a video that ends later pays nothing. A bonus already credited
    // shows on the counter of the next screen.
    protected override void OnDisable()
    {
        RewardedVideos.Abandon(this);
        _goldBeforeBonus = -1;
    }

    public void onAdClick(object sender, AdEventArgs e) => RewardedVideos.Clicked();

    public void onAdVideoStartEvent(object sender, AdEventArgs e) { }

    /// <summary>
    /// The video's end: the bonus is credited now, so that quitting while the ad is still up loses nothing; the
    /// coins and the counter wait for the close, when the player can see them.
    /// </summary>
    public void OnRewardAdCallBack(object sender, AdEventArgs e)
    {
        var data = GameData.Instance;
        _goldBeforeBonus = data.Gold;
        data.AddGold(awardAdGold);
        if (txtWin != null) txtWin.text = WinText(_rate, awardAdGold);
        win?.SetActive(true);
        awardAdGold = 0;
        btnDouble?.SetActive(false);
        Log.Info("双倍");
    }

    /// <summary>The ad has left the screen: the bonus flies in as coins and the counter counts up to the new total.</summary>
    public void onAdVideoClosed(object sender, AdEventArgs e)
    {
        int before = _goldBeforeBonus;
        if (before < 0) return;
        _goldBeforeBonus = -1;
        StartCoroutine(ShowAddGold(before));
    }

    public void onAdVideoPlayFailure(object sender, AdEventArgs e) => RewardedVideos.NoVideo(noads, NoticeY);

    /// <summary>The no-video notice over the gauge, just above DOUBLE: the middle of this screen is the vehicle on its pad.</summary>
    public const float NoticeY = -300f;

    /// <summary>Seconds the counter takes to count up to the total with a bonus: about the time the coins fly.</summary>
    public const float BonusCountSeconds = 1.2f;

    private IEnumerator ShowAddGold(int goldBefore)
    {
        GoldUI.Instance.CountTo(goldBefore, BonusCountSeconds);
        var template = Resources.LoadTemplate("Effects/GoldImage");
        var parent = MainUI.Instance.transform;
        for (int i = 0; i < 12; i++)
        {
            if (template != null && goldImage1 != null && goldEnd != null)
            {
                var coin = Instantiate(template, parent);
                float r = (float)(_random.NextDouble() * 6.0 - 3.0);
                coin.transform.position = goldImage1.transform.position + new Vector3(r * 80f, 0f, 0f);
                var target = coin;
                Tweens.Move(coin.transform, goldEnd.transform.position, 0.4f, false).OnComplete(() => OnCompleteAddGold(target));
            }
            yield return new WaitForSeconds((float)(_random.NextDouble() * 0.15));
        }
    }

    /// <summary>"×4: +54": the multiplier the arrow stopped on and the gold it added.</summary>
    public static string WinText(int rate, int bonus) =>
        "×" + rate.ToString(CultureInfo.InvariantCulture) + ": +" + bonus.ToString(CultureInfo.InvariantCulture);

    public void OnCompleteAddGold(GameObject gold) => Destroy(gold);

    public void startVideoPlayback(object sender, AdEventArgs e) => AdNetwork.Interstitial.Shown -= startVideoPlayback;

    public void OnClickNext()
    {
        awardAdGold = 0;
        if (rateArrow != null) Tweens.Kill(rateArrow.transform);
        GameData.Instance.AdvanceStage(GameConfig.Instance.GetLevelCount());
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
    }

    internal int PendingBonus => awardAdGold;
}
