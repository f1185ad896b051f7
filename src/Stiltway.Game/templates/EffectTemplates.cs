using System.Numerics;
using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>
/// Feel effects. The bursts play once when their object becomes active (created, or switched on again); they stay
/// in the scene afterwards, for the caller to reuse with Play() or to destroy.
/// </summary>
internal static class EffectTemplates
{
    public static readonly Vector2 GoldImageSize = new(80f, 80f);

    public static void Register()
    {
        Resources.RegisterTemplate("Effects/GoldImage", BuildGoldImage);
        Resources.RegisterTemplate("Effects/Burst_Gold", () => Burst("Burst_Gold", Palette.Gold, 24, 4f, 0.6f, 0.15f, 6f));
        Resources.RegisterTemplate("Effects/Burst_Land", () => Burst("Burst_Land", new Color(0.75f, 0.72f, 0.68f), 16, 2.5f, 0.5f, 0.25f, 2f));
        Resources.RegisterTemplate("Effects/Burst_Jump", () => Burst("Burst_Jump", new Color(1f, 0.95f, 0.6f), 20, 5f, 0.7f, 0.18f, 8f));
        Resources.RegisterTemplate("Effects/Burst_Death", () => Burst("Burst_Death", Palette.HazardRed, 40, 7f, 1.2f, 0.3f, 9f));
    }

    /// <summary>A coin image for the UI (flies to the gold counter); canvas units.</summary>
    private static GameObject BuildGoldImage()
    {
        var go = Kit.Node("GoldImage", null);
        go.layer = Layers.UI;
        go.AddComponent<UiRect>().size = GoldImageSize;
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite("Effects/coin_fly");
        image.raycastTarget = false; // a flying coin must not swallow presses meant for the buttons under it
        image.preserveAspect = true;
        return go;
    }

    private static GameObject Burst(string name, Color color, int count, float speed, float lifetime, float size, float gravity)
    {
        var go = Kit.Node(name, null);
        Kit.Burst(go, color, count, speed, lifetime, size, gravity);
        return go;
    }
}
