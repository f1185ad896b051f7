/*
 * Builds the shop entry's object tree in code and registers the builder under a resource path;
 * MyShopItem receives the parts through its fields.
 */
using static Stiltway.Game.Scene.UiBuild;

namespace Stiltway.Game.Templates;

/// <summary>Templates of the user interface: the shop's entry.</summary>
public static class UiTemplates
{
    public static void Register()
    {
        // Hands over the method itself, not a finished object, so this line builds nothing.
        Resources.RegisterTemplate("UIMolds/ShopItem", BuildShopItem);
    }

    private static GameObject BuildShopItem()
    {
        var root = new GameObject("ShopItem") { layer = Layers.UI };
        root.AddComponent<UiRect>().size = new System.Numerics.Vector2(300, 360);
        var frame = root.AddComponent<Image>();
        frame.sprite = Resources.LoadSprite("UI/Show_Nochoice");
        frame.raycastTarget = true;
        root.AddComponent<Button>();
        var item = root.AddComponent<MyShopItem>();
        item.baseImage = frame;
        item.iconImage = Image("Icon", root.transform, null, 0, 30, 230, 230);
        // Keeps a picture that isn't square from being stretched to the 230 by 230 box.
        item.iconImage.preserveAspect = true;
        var badge = Image("Badge", root.transform, "UI/Shop_Gold", -70, -128, 64, 64);
        item.activeImage = badge;
        // Child of the badge, so it moves with it: x is -70 + 110 = 40 from the root.
        item.activeText = Label("Price", badge.transform, "", 110, 0, 180, 70, 52, align: TextAlign.Left);
        item.amountText = Label("Amount", root.transform, "", 90, 140, 120, 60, 40, align: TextAlign.Right);
        item.stateImage = Image("InUse", root.transform, "UI/null", 105, 145, 80, 80);
        return root;
    }
}
