using System.Numerics;
using BurstLook = (Stiltway.Engine.Color color, int count, float speed, float lifetime, float size, float gravity);

namespace Stiltway.Game.Templates;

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
        // Bursts are short and bold: big enough to read at phone size, gone within half a second or so.
        Resources.RegisterTemplate("Effects/Burst_Gold", () => Burst("Burst_Gold",
            (new Color(1f, 0.86f, 0.25f), 26, 4.5f, 0.45f, 0.3f, 3f), (new Color(1f, 1f, 0.85f), 14, 6.5f, 0.3f, 0.16f, 0f)));
        Resources.RegisterTemplate("Effects/Burst_Land", () => Burst("Burst_Land",
            (new Color(0.92f, 0.9f, 0.86f, 0.85f), 24, 4.5f, 0.45f, 0.38f, 7f), null));
        Resources.RegisterTemplate("Effects/Burst_Jump", () => Burst("Burst_Jump",
            (new Color(1f, 0.95f, 0.6f), 22, 5.5f, 0.5f, 0.3f, 8f), (Color.White, 12, 3f, 0.35f, 0.4f, 2f)));
        Resources.RegisterTemplate("Effects/Burst_Death", () => Burst("Burst_Death",
            (Palette.HazardRed, 44, 7.5f, 0.9f, 0.42f, 9f), (new Color(1f, 0.55f, 0.1f), 28, 10f, 0.6f, 0.28f, 6f)));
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

    /// <summary>A burst, with a second one of another colour and pace on a child when given (sparks over debris).</summary>
    private static GameObject Burst(string name, BurstLook main, BurstLook? sparks)
    {
        var go = Kit.Node(name, null);
        Kit.Burst(go, main.color, main.count, main.speed, main.lifetime, main.size, main.gravity);
        if (sparks is { } s)
            Kit.Burst(Kit.Node(name + "_sparks", go), s.color, s.count, s.speed, s.lifetime, s.size, s.gravity);
        return go;
    }
}
