using System.Numerics;
using System.Collections;
using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The stage-failed screen: revive after a rewarded video, or retry from the stage's start.</summary>
public class RetryUI : SingletonComponent<RetryUI>
{
    public GameObject? btnReborn;
    public GameObject? btnRetry;
    public Text? txtCountdown;
    public Text? txtLevel;
    public GameObject? lose;
    public GameObject? score;
    public Text? txtscore;
    public GameObject? logo;
    public GameObject? noads;
    public int cishu;
    /// <summary>Endless game-over: the run's distance, the best score, and the badge of a new best.</summary>
    public Text? txtDistance;
    public Text? txtBest;
    public GameObject? newBest;

    /// <summary>What killed the run: its band, headline, hint and one picture per cause (indexed by cause).</summary>
    public GameObject? cause;
    public Text? txtCause;
    public Text? txtCauseHint;
    public GameObject?[] causeIcons = Array.Empty<GameObject?>();

    /// <summary>Heights of the cause band: under the stage number, or in endless mode under the result.</summary>
    public const float CauseY = 20f, EndlessCauseY = -190f;

    /// <summary>The cause the screen shows.</summary>
    public DeathCause ShownCause { get; private set; }

    /// <summary>Whether the last endless game-over beat the best score held before the run.</summary>
    public bool IsNewBest { get; private set; }

    private int _shownScore = int.MinValue;

    public void OnShowUI(bool bReborn)
    {
        if (txtLevel != null) txtLevel.text = GameData.Instance.CurStage.ToString(CultureInfo.InvariantCulture);
        // The screen's first frame already shows its mode: Update only runs from the next one.
        Refresh();
        ShowEndlessResult();
        ShowCause(PlayerControl.Instance.LastDeath);
        if (bReborn)
        {
            btnReborn?.SetActive(true);
            btnRetry?.SetActive(false);
            if (txtCountdown != null)
            {
                txtCountdown.text = "";
                txtCountdown.enabled = true;
            }
            StartCoroutine(DelayShowRetry(3));
        }
        else
        {
            if (txtCountdown != null) txtCountdown.enabled = false;
            btnReborn?.SetActive(false);
            btnRetry?.SetActive(true);
        }
        cishu++;
        if (cishu > 2)
        {
            AdNetwork.Interstitial.Shown += startVideoPlayback;
            InterstitialAdOperator.Instance.showAd();
            cishu = 0;
        }
        Log.Info(cishu.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The endless game-over's result: the run's distance, the best endless score (this run's folded in and saved
    /// here, so normal stages never raise it) and the badge when this run beat the best held before it.
    /// </summary>
    private void ShowEndlessResult()
    {
        var data = GameData.Instance;
        bool endless = data.wuxian == 1;
        int before = data.EndlessBest, best = before;
        if (endless)
        {
            best = Math.Max(before, data.score);
            if (best != before) data.EndlessBest = best;
        }
        IsNewBest = endless && data.score > before;
        if (txtDistance != null) txtDistance.text = GameLogic.FormatDistance(PlayerControl.Instance.DistanceAtDeathKm);
        if (txtBest != null) txtBest.text = best.ToString(CultureInfo.InvariantCulture);
        if (newBest == null) return;
        Tweens.Kill(newBest.transform);
        newBest.SetActive(IsNewBest);
        if (!IsNewBest) return;
        var t = newBest.transform;
        t.localScale = Vector3.One * 0.2f;
        Tweens.To(() => t.localScale.X, v => t.localScale = Vector3.One * v, 1f, 0.5f, t).SetEase(Ease.OutBack);
    }

    private void ShowCause(DeathCause what)
    {
        ShownCause = what;
        if (cause == null) return;
        cause.SetActive(what != DeathCause.None);
        if (cause.GetComponent<UiRect>() is { } rect)
            rect.anchoredPosition = new Vector2(0, GameData.Instance.wuxian == 1 ? EndlessCauseY : CauseY);
        if (txtCause != null) txtCause.text = DeathCauses.Headline(what);
        if (txtCauseHint != null) txtCauseHint.text = DeathCauses.Hint(what);
        for (int i = 0; i < causeIcons.Length; i++) causeIcons[i]?.SetActive(i == (int)what);
    }

    private IEnumerator DelayShowRetry(int secs)
    {
        yield return WaitForEndOfFrame.Instance;
        for (int i = secs; i >= 1; i--)
        {
            if (txtCountdown != null) txtCountdown.text = i.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
        }
        if (txtCountdown != null) txtCountdown.enabled = false;
        btnRetry?.SetActive(true);
    }

    protected override void Update() => Refresh();

    /// <summary>The endless game-over's parts or the failed stage's, and the score.</summary>
    private void Refresh()
    {
        ShowMode();
        int s = GameData.Instance.score;
        if (txtscore != null && s != _shownScore)
        {
            _shownScore = s;
            txtscore.SetNumber(s);
        }
    }

    private void ShowMode()
    {
        if (GameData.Instance.wuxian == 1)
        {
            lose?.SetActive(false);
            score?.SetActive(true);
            logo?.SetActive(true);
            btnReborn?.SetActive(false);
        }
        else
        {
            lose?.SetActive(true);
            score?.SetActive(false);
            logo?.SetActive(false);
            btnReborn?.SetActive(true);
        }
    }

    public void OnClickReborn()
    {
        _videoHandlers ??= new(onAdClick, onAdVideoStartEvent, OnRewardAdCallBack, onAdVideoPlayFailure);
        RewardedVideos.Show(this, gameObject, _videoHandlers, noads);
        Log.Info("点击复活");
    }

    private RewardedVideos.Handlers? _videoHandlers;

    // Leaving the screen drops its video request: a video that ends later revives nothing.
    protected override void OnDisable() => RewardedVideos.Abandon(this);

    public void onAdClick(object sender, AdEventArgs e) => RewardedVideos.Clicked();

    public void onAdVideoStartEvent(object sender, AdEventArgs e) { }

    public void OnRewardAdCallBack(object sender, AdEventArgs e)
    {
        MainUI.Instance.ShowGame();
        GameLogic.Instance.RebornGame();
        Log.Info("复活");
    }

    public void onAdVideoPlayFailure(object sender, AdEventArgs e) => RewardedVideos.NoVideo(noads);

    public void startVideoPlayback(object sender, AdEventArgs e) => AdNetwork.Interstitial.Shown -= startVideoPlayback;

    public void OnClickRetry()
    {
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
    }
}
