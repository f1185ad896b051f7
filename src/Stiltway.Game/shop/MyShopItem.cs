using System.Globalization;

namespace Stiltway.Game.Shop;

/// <summary>One entry of the shop list: icon, in-use mark, price or video count; a tap previews, uses, buys or unlocks.</summary>
public class MyShopItem : Component
{
    public Image? baseImage;
    public Image? iconImage;
    public Image? activeImage;
    public Text? activeText;
    public Text? amountText;
    public Image? stateImage;
    private int m_idx;
    private int m_tab;
    private bool m_used;
    internal int m_atype;
    internal int m_avalue;
    private int m_curvalue;
    private Button? m_button;

    public static readonly Color PriceRed = Color.Hex("#FF4A4A");

    public int Idx => m_idx;
    public int Tab => m_tab;
    public bool Used { get => m_used; set { m_used = value; UpdateItem(); } }
    public int curValue { get => m_curvalue; set { m_curvalue = value; UpdateItem(); } }

    protected override void Start()
    {
        m_button = GetComponent<Button>();
        if (m_button != null) m_button.onClick += OnClickItem;
    }

    public void InitItem(string iconName, int idx, int tab)
    {
        m_idx = idx;
        m_tab = tab;
        if (iconImage != null) iconImage.overrideSprite = Resources.LoadSprite("Icons/" + iconName);
    }

    public void UpdateItemInfo(bool used, int atype, int avalue, int curvalue)
    {
        m_used = used;
        m_atype = atype;
        m_avalue = avalue;
        m_curvalue = curvalue;
        UpdateItem();
    }

    /// <summary>The panel's refresh sets the fields directly and then redraws once.</summary>
    internal void SetFields(bool used, int curvalue)
    {
        m_used = used;
        m_curvalue = curvalue;
    }

    public void UpdateItem()
    {
        int a = MyShopPanel.Instance.GetSkinAmount(m_tab, m_idx);
        if (a <= 0)
        {
            activeImage?.gameObject.SetActive(true);
            SetSprite(stateImage, "UI/null");
            if (m_atype == 2)
            {
                SetSprite(activeImage, "UI/Movie_ICON");
                if (activeText != null)
                    activeText.text = m_curvalue.ToString(CultureInfo.InvariantCulture) + " / " + m_avalue.ToString(CultureInfo.InvariantCulture);
            }
            else if (m_atype == 1)
            {
                SetSprite(activeImage, "UI/Shop_Gold");
                if (activeText != null)
                {
                    activeText.text = m_avalue.ToString(CultureInfo.InvariantCulture);
                    activeText.color = m_curvalue < m_avalue ? PriceRed : Color.White;
                }
            }
        }
        else
        {
            activeImage?.gameObject.SetActive(false);
            SetSprite(stateImage, m_used ? "UI/ico_RR" : "UI/null");
            if (m_atype == 3 && amountText != null) amountText.text = "x" + a.ToString(CultureInfo.InvariantCulture);
        }
        SetSprite(baseImage, m_used ? "UI/Show_choice" : "UI/Show_Nochoice");
    }

    private static void SetSprite(Image? image, string path)
    {
        if (image != null) image.overrideSprite = Resources.LoadSprite(path);
    }

    public void OnClickItem()
    {
        var panel = MyShopPanel.Instance;
        int a = panel.GetSkinAmount(m_tab, m_idx);
        panel.UpdateSkin(m_tab, m_idx);
        if (a > 0)
        {
            if (m_used) return;
            panel.UseSkin(m_tab, m_idx);
            return;
        }
        if (m_atype == 2)
        {
            AdActiveSkin();
            return;
        }
        if (m_atype == 1 && m_curvalue >= m_avalue)
        {
            GameData.Instance.Gold -= m_avalue;
            GoldUI.Instance.UpdateGold();
            panel.AddSkinAmount(m_tab, m_idx);
        }
    }

    private void AdActiveSkin()
    {
        if (m_curvalue >= m_avalue) return;
        RewardedVideos.Show(onAdClick, onAdVideoStartEvent, OnRewardAdCallBack, onAdVideoPlayFailure);
        Log.Info("点击赛车广告");
    }

    public void onAdClick(object sender, AdEventArgs e) => RewardedVideos.Clicked(onAdClick);

    public void onAdVideoStartEvent(object sender, AdEventArgs e) { }

    public void OnRewardAdCallBack(object sender, AdEventArgs e)
    {
        MyShopPanel.Instance.AddAdValue(m_tab, m_idx);
        Log.Info("赛车奖励发放");
        RewardedVideos.Ended(OnRewardAdCallBack, onAdVideoStartEvent);
    }

    // The shop panel stays active while the shop is open, so it hides the notice when this entry cannot.
    public void onAdVideoPlayFailure(object sender, AdEventArgs e) =>
        RewardedVideos.PlayFailed(onAdVideoPlayFailure, RetryUI.Instance.noads, this, MyShopPanel.Instance);
}
