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
    /// <summary>Where the price was, once the item is owned: "OWNED", or "IN USE" for the one in use.</summary>
    public Text? ownedText;
    private int m_idx;
    private int m_tab;
    private bool m_used;
    internal int m_atype;
    internal int m_avalue;
    private int m_curvalue;
    private Button? m_button;

    public static readonly Color PriceRed = Color.Hex("#FF4A4A");
    public static readonly Color OwnedGreen = Color.Hex("#4CD964");
    public static string OwnedCaption => Strings.Get("shop.owned");
    public static string InUseCaption => Strings.Get("shop.in_use");
    /// <summary>The sound of a purchase.</summary>
    public const string PurchaseSound = "success";
    /// <summary>Seconds the gold counter takes to count down after a purchase.</summary>
    public const float PurchaseCountSeconds = 0.6f;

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
        // The owned caption sits where the badge and its price were.
        if (ownedText == null && activeImage != null)
        {
            var at = activeImage.GetComponent<UiRect>()!.anchoredPosition;
            ownedText = Scene.UiBuild.Label("Owned", transform, OwnedCaption, 0, at.Y, 280, 70, 46, OwnedGreen);
            ownedText.gameObject.SetActive(false);
        }
        if (iconImage != null) iconImage.overrideSprite = Resources.LoadSprite("Icons/" + iconName);
        AddModelPicture(MyShopPanel.Instance.GetSkinName(tab, idx));
    }

    /// <summary>Where the cards' still models stand: on the UI layer, away from the track and the display model.</summary>
    public static readonly System.Numerics.Vector3 CardStageOrigin = new(0f, -400f, 40f);
    public const float CardStageSpacing = 6f;
    /// <summary>The cards' view of their model: from ahead and to the vehicle's left, a little above.</summary>
    public static readonly System.Numerics.Vector3 CardCameraOffset = new(2.9f, 1.9f, -3.2f);
    public const float CardFieldOfView = 27f;

    /// <summary>
    /// A model view over the icon showing a still copy of the skin's model, so the card's picture is the model
    /// itself. Each card stands its model on a stage of its own; the icon sprite stays as the picture where no model
    /// can be drawn.
    /// </summary>
    private void AddModelPicture(string skinName)
    {
        // Without a window the icon stays: the still copy would only be built to be drawn.
        if (iconImage == null || gameObject.World.Unseen) return;
        var template = Resources.LoadTemplate(VehicleTemplates.StillPath + skinName);
        if (template == null) return;
        var stage = new GameObject("CardStage " + skinName) { layer = Layers.UI };
        stage.transform.position = CardStageOrigin + new System.Numerics.Vector3(CardStageSpacing * (m_idx + 1), 0f, CardStageSpacing * m_tab);
        var model = template.Instantiate(stage.transform);
        MyShopPanel.SetLayer(model, Layers.UI);
        // The view aims 0.6 above its root; this puts the feet on the card's floor and the roof in the upper third.
        model.transform.localPosition = new System.Numerics.Vector3(0f, -1.0f, 0f);

        // On the icon itself, the same size: drawn right after it and under the card's badges and marks.
        var picture = new GameObject("Picture", iconImage.transform) { layer = Layers.UI };
        picture.AddComponent<UiRect>().size = iconImage.GetComponent<UiRect>()?.size ?? new System.Numerics.Vector2(230, 230);
        var view = picture.AddComponent<UiModelView>();
        view.modelRoot = stage.transform;
        view.cameraOffset = CardCameraOffset;
        view.fieldOfView = CardFieldOfView;
        var card = picture.AddComponent<ShopCardIcon>();
        card.replaces = iconImage;
        card.stage = stage.transform;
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
        ownedText?.gameObject.SetActive(a > 0);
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
            if (ownedText != null) ownedText.text = m_used ? InUseCaption : OwnedCaption;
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
            // The card turns owned at once, the counter counts the price down, and a sound says it is bought.
            var data = GameData.Instance;
            int before = data.Gold;
            data.Gold = before - m_avalue;
            GoldUI.Instance.CountTo(before, PurchaseCountSeconds);
            panel.AddSkinAmount(m_tab, m_idx);
            SoundMusicPlayer.Instance.PlayerSound(PurchaseSound);
        }
    }

    /// <summary>
    /// A video item that is not owned yet shows it is waiting while no video is ready: its badge breathes. A tap then
    /// still shows the no-video notice.
    /// </summary>
    protected override void Update()
    {
        if (activeImage == null || m_atype != 2 || !activeImage.gameObject.activeSelf) return;
        float alpha = RewardedVideos.IsVideoReady ? 1f : VideoButtonLook.Pulse(Time.time);
        activeImage.color = activeImage.color.WithAlpha(alpha);
    }

    private RewardedVideos.Handlers? _videoHandlers;

    private void AdActiveSkin()
    {
        if (m_curvalue >= m_avalue) return;
        _videoHandlers ??= new(onAdClick, onAdVideoStartEvent, OnRewardAdCallBack, onAdVideoPlayFailure);
        // The request lasts while the shop is open.
        var screen = MyShopPanel.Instance.shopPanel ?? gameObject;
        RewardedVideos.Show(this, screen, _videoHandlers, RetryUI.Instance.noads);
        Log.Info("点击赛车广告");
    }

    public void onAdClick(object sender, AdEventArgs e) => RewardedVideos.Clicked();

    public void onAdVideoStartEvent(object sender, AdEventArgs e) { }

    public void OnRewardAdCallBack(object sender, AdEventArgs e)
    {
        MyShopPanel.Instance.AddAdValue(m_tab, m_idx);
        Log.Info("赛车奖励发放");
    }

    public void onAdVideoPlayFailure(object sender, AdEventArgs e) => RewardedVideos.NoVideo(RetryUI.Instance.noads);
}
