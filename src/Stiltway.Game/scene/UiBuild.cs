using System.Numerics;

namespace Stiltway.Game.Scene;

/// <summary>Small helpers that lay out the screens in canvas units (1080 × 1920, origin at the centre, y up).</summary>
internal static class UiBuild
{
    public static readonly Color Ink = Color.Hex("#1B2340");
    public static readonly Color Gold = Color.Hex("#FFD23F");

    public static GameObject Node(string name, Transform parent, float x = 0, float y = 0, float w = 0, float h = 0)
    {
        var go = new GameObject(name, parent) { layer = Layers.UI };
        var r = go.AddComponent<UiRect>();
        r.size = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x, y);
        return go;
    }

    public static Image Image(string name, Transform parent, string? sprite, float x, float y, float w, float h, Color? color = null, bool raycast = false)
    {
        var go = Node(name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.sprite = sprite == null ? null : Resources.LoadSprite(sprite);
        img.color = color ?? Color.White;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A label; a text "@key" is the string table's text of that key, set again when the language changes.</summary>
    public static Text Label(string name, Transform parent, string text, float x, float y, float w, float h, float size,
        Color? color = null, TextAlign align = TextAlign.Center, bool outline = true)
    {
        var go = Node(name, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        if (text.StartsWith(Strings.KeyPrefix, StringComparison.Ordinal))
        {
            go.AddComponent<LocalizedText>().key = text[Strings.KeyPrefix.Length..];
            text = Strings.Get(text[Strings.KeyPrefix.Length..]);
        }
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.White;
        t.alignment = align;
        t.raycastTarget = false;
        if (outline)
        {
            t.outlineColor = Ink.WithAlpha(0.85f);
            t.outlineWidth = Math.Max(2f, size / 14f);
        }
        return t;
    }

    /// <summary>A sprite button with a caption; the click calls the given screen action.</summary>
    public static Button Button(string name, Transform parent, string sprite, float x, float y, float w, float h,
        string caption, float captionSize, Action onClick, string? icon = null)
    {
        var img = Image(name, parent, sprite, x, y, w, h, raycast: true);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick += onClick;
        if (caption.Length > 0)
        {
            float shift = icon != null ? h * 0.35f : 0f;
            Label("Caption", img.transform, caption, shift, h * 0.04f, w - 40 - shift * 2, h * 0.8f, captionSize);
        }
        if (icon != null)
        {
            float s = h * 0.62f;
            Image("Icon", img.transform, icon, caption.Length > 0 ? -w / 2 + s * 0.9f : 0, h * 0.03f, s, s);
        }
        return b;
    }

    public static Toggle Toggle(string name, Transform parent, float x, float y, Action onChange)
    {
        var bg = Image(name, parent, "UI/toggle_off", x, y, 200, 100, raycast: true);
        var t = bg.gameObject.AddComponent<Toggle>();
        var on = Image("On", bg.transform, "UI/toggle_on", 0, 0, 200, 100);
        t.graphic = on;
        t.onValueChanged += _ => onChange();
        return t;
    }

    /// <summary>
    /// A mute as a switch of the feature it mutes: drawn on while the feature plays, off while the toggle is on
    /// (muted). The toggle keeps the stored meaning; only the picture is the other way round.
    /// </summary>
    public static Toggle MuteToggle(string name, Transform parent, float x, float y, Action onChange)
    {
        var bg = Image(name, parent, "UI/toggle_on", x, y, 200, 100, raycast: true);
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = Image("Off", bg.transform, "UI/toggle_off", 0, 0, 200, 100);
        t.onValueChanged += _ => onChange();
        return t;
    }

    /// <summary>
    /// The rounded panel art laid three times (then under 0.2 % of the screen below shows through): the sprite alone is see-through, which suits a counter over the road but
    /// not a popup whose texts must not mingle with the screen under it.
    /// </summary>
    public static Image SolidPanel(string name, Transform parent, float x, float y, float w, float h, bool raycast = false)
    {
        var under = Image(name, parent, "UI/panel", x, y, w, h, raycast: raycast);
        Image("Shade", under.transform, "UI/panel", 0, 0, w, h);
        Image("Shade2", under.transform, "UI/panel", 0, 0, w, h);
        return under;
    }

    /// <summary>
    /// A translucent full-screen backdrop that also keeps presses from reaching what lies under it. It reaches well
    /// past the canvas, so a window of another shape than the canvas is veiled to its edges too.
    /// </summary>
    public static Image Backdrop(Transform parent, float alpha = 0.55f) =>
        Image("Backdrop", parent, null, 0, 0, 1080 * 3, 1920 * 3, Color.Hex("#0B1026").WithAlpha(alpha), raycast: true);
}
