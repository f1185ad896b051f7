using System.Globalization;

namespace Stiltway.Game.UI;

/// <summary>The gold counter, visible on every screen but the stage-failed one.</summary>
public class GoldUI : SingletonComponent<GoldUI>
{
    public Text? txtGold;

    public void OnShowUI() => UpdateGold();

    public void UpdateGold()
    {
        if (txtGold != null) txtGold.text = GameData.Instance.Gold.ToString(CultureInfo.InvariantCulture);
    }
}
