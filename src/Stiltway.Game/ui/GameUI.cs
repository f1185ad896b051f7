/*
 * Drives the display shown during a run. A countdown is CountdownStart, then CountdownNext until
 * it returns false, then HideCountdown to close the panel, with _countDown holding the image index
 * between calls. The progress bar is independent of this and tweens towards the share of blocks
 * passed.
 */
using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The in-game HUD: stage number, progress bar and the revive countdown.</summary>
public class GameUI : SingletonComponent<GameUI>
{
    public Text? txtLevel;
    public GameObject? pnlCD;
    public Slider? progressSlider;
    public Image[] imgCountdown = Array.Empty<Image>();
    private int _countDown;

    public void OnShowUI()
    {
        HideCountdown();
        if (txtLevel != null) txtLevel.text = GameData.Instance.CurStage.ToString(CultureInfo.InvariantCulture);
    }

    public void HideCountdown()
    {
        pnlCD?.SetActive(false);
        foreach (var img in imgCountdown) img.gameObject.SetActive(false);
    }

    public bool CountdownStart()
    {
        pnlCD?.SetActive(true);
        // One past the last index, so the first CountdownNext has no image to hide.
        _countDown = imgCountdown.Length;
        return _countDown > 0;
    }

    /// <summary>
    /// With three images, successive calls show indices 2, 1 and 0; the fourth hides index 0 and
    /// returns false.
    /// </summary>
    public bool CountdownNext()
    {
        if (_countDown >= 0 && _countDown < imgCountdown.Length) imgCountdown[_countDown].gameObject.SetActive(false);
        _countDown--;
        if (_countDown < 0) return false;
        imgCountdown[_countDown].gameObject.SetActive(true);
        return true;
    }

    public void UpdateStageProgress(int nPassBlock, float fDuration)
    {
        if (progressSlider == null) return;
        int count = GameLogic.Instance.GetBlockCount();
        // The casts keep the fraction: 3 of 12 blocks gives 0.25.
        float target = count == 0 ? 0f : (float)nPassBlock / (float)count;
        _getProgress ??= () => progressSlider!.value;
        _setProgress ??= v => progressSlider!.value = v;
        Tweens.To(_getProgress, _setProgress, target, fDuration, progressSlider);
    }

    // Made once: a block passed every half second must not allocate.
    private Func<float>? _getProgress;
    private Action<float>? _setProgress;

    internal int CountDownIndex => _countDown;
}
