using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The gold counter, visible on every screen but the stage-failed one.</summary>
public class GoldUI : SingletonComponent<GoldUI>
{
    public Text? txtGold;

    private float _counted;
    private int _shown = int.MinValue;
    private Func<float>? _getCounted;
    private Action<float>? _setCounted;

    public void OnShowUI() => UpdateGold();

    /// <summary>Shows the saved gold at once; a count in progress stops.</summary>
    public void UpdateGold()
    {
        Tweens.Kill(this);
        Show(GameData.Instance.Gold);
    }

    /// <summary>
    /// Counts the shown number from <paramref name="from"/> to the saved gold over <paramref name="seconds"/>, up for
    /// a bonus, down for a purchase. The gold itself is already saved; only the counter catches up.
    /// </summary>
    public void CountTo(int from, float seconds)
    {
        Tweens.Kill(this);
        int to = GameData.Instance.Gold;
        _counted = from;
        Show(from);
        if (from == to || seconds <= 0f) { Show(to); return; }
        _getCounted ??= () => _counted;
        _setCounted ??= v => { _counted = v; Show((int)MathF.Round(v)); };
        Tweens.To(_getCounted, _setCounted, to, seconds, this).SetEase(Ease.OutCubic);
    }

    /// <summary>The number the counter shows now.</summary>
    public int Shown => _shown;

    private void Show(int gold)
    {
        if (gold == _shown) return;
        _shown = gold;
        txtGold?.SetNumber(gold);
    }
}
