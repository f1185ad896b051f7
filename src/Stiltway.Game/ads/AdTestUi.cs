using System.Numerics;

namespace Stiltway.Game.Ads;

/// <summary>Plain controls for the ad test screens: a dark button with a label, a status line.</summary>
internal static class AdTestUi
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private static readonly Color s_buttonColor = new(0.12f, 0.14f, 0.2f, 0.85f);

    /// <summary>A button anchored at <paramref name="anchor"/> of the parent, its pivot on the same side.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.size = size;
        rect.anchor = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = position;
        go.AddComponent<Image>().color = s_buttonColor;
        var button = go.AddComponent<Button>();
        var text = Text(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 36);
        text.raycastTarget = false;
        return button;
    }

    public static Text Text(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.size = size;
        rect.anchor = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.text = value;
        text.fontSize = fontSize;
        text.color = Color.White;
        text.raycastTarget = false;
        return text;
    }
}
