namespace Stiltway.Game.Shop;

/// <summary>
/// A shop card's picture of its skin: on the card's model view, which shows a still copy of the skin's own model.
/// The card's icon image stays in the UI as the picture wherever no model can be drawn (headless, a failed render);
/// a host that draws the view leaves out the image it <see cref="replaces"/>. The model does not move, so a host
/// may draw it once and keep the picture while the view's size stays the same.
/// </summary>
public sealed class ShopCardIcon : Component
{
    public Image? replaces;
    /// <summary>The root of the still model's stage (what the view shows).</summary>
    public Transform? stage;
}
