using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>Buttons, tabs, panels, bars and toggles: glossy rounded shapes with white rims and a darker lip.</summary>
public static class Ui
{
    static readonly Color Shade = Color.Black.WithAlpha(0.28f);

    /// <summary>A colour pair for a glossy control: top and bottom of the face, and the lip below it.</summary>
    public readonly record struct Tint(Color Top, Color Bottom, Color Lip)
    {
        public static Tint Of(string top, string bottom, string lip) => new(Color.Hex(top), Color.Hex(bottom), Color.Hex(lip));
    }

    public static readonly Tint Green = Tint.Of("#7CEB5E", "#22B24A", "#168236");
    public static readonly Tint Orange = Tint.Of("#FFC045", "#FF7417", "#C24E08");
    public static readonly Tint Blue = Tint.Of("#5CC8FF", "#2673EA", "#184FAE");
    public static readonly Tint Purple = Tint.Of("#C497FF", "#7646F5", "#4F2BB5");
    public static readonly Tint Gray = Tint.Of("#D3D8E2", "#8C96A9", "#636C7E");
    public static readonly Tint Sky = Tint.Of("#67D4FF", "#2B8DF2", "#1C5FB8");

    /// <summary>Pill button: white rim, vertical gradient face, darker lip under it, soft shadow, glossy top.</summary>
    public static Canvas Button(Tint tint, int w = 520, int h = 160) =>
        Glossy(w, h, tint, radius: null, rim: 5f);

    /// <summary>Round button of the same style.</summary>
    public static Canvas RoundButton(Tint tint, int size = 160)
    {
        var c = new Canvas(size, size);
        float m = 8f, lip = 10f, r = (size - 2 * m - lip) * 0.5f, cx = size * 0.5f, cy = m + r;
        var face = Circle(cx, cy, r);
        var under = Circle(cx, cy + lip, r);
        var all = Union(face, under);
        c.Shadow(all, 0f, 3f, 5f, Shade);
        c.Fill(all, Color.White);
        c.Fill(Grow(under, -5f), tint.Lip);
        c.Fill(Grow(face, -5f), Paints.Vertical(cy - r, cy + r, tint.Top, tint.Bottom));
        c.Fill(Intersect(Grow(face, -12f), Ellipse(cx, cy - r * 0.45f, r * 0.72f, r * 0.42f)),
            Paints.Vertical(cy - r, cy, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0.05f)));
        return c;
    }

    /// <summary>Tab button: a rounded rectangle, bright when selected and muted when not.</summary>
    public static Canvas Tab(bool on)
    {
        var tint = on ? Orange : Tint.Of("#9BB0D6", "#6678A0", "#4B5A7D");
        return Glossy(300, 110, tint, radius: 30f, rim: on ? 5f : 4f);
    }

    static Canvas Glossy(int w, int h, Tint tint, float? radius, float rim)
    {
        var c = new Canvas(w, h);
        float m = 8f, lip = MathF.Round(h * 0.075f), faceH = h - 2 * m - lip;
        float r = radius ?? faceH * 0.5f;
        var face = RoundRect(m, m, w - 2 * m, faceH, r);
        var under = RoundRect(m, m + lip, w - 2 * m, faceH, r);
        var all = Union(face, under);
        c.Shadow(all, 0f, 3f, 5f, Shade);
        c.Fill(all, Color.White);
        c.Fill(Grow(under, -rim), tint.Lip);
        c.Fill(Grow(face, -rim), Paints.Vertical(m, m + faceH, tint.Top, tint.Bottom));
        // Gloss: a soft white band over the upper third of the face.
        float inset = rim + 10f, glossH = faceH * 0.38f;
        c.Fill(RoundRect(m + inset + r * 0.3f, m + rim + 5f, w - 2 * (m + inset + r * 0.3f), glossH, MathF.Min(r, glossH * 0.5f)),
            Paints.Vertical(m + rim, m + rim + glossH, Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.08f)));
        return c;
    }

    /// <summary>Dark navy translucent panel; simple round corners so it stretches cleanly.</summary>
    public static Canvas Panel()
    {
        var c = new Canvas(600, 600);
        var body = RoundRect(2f, 2f, 596f, 596f, 56f);
        c.Fill(body, Paints.Vertical(0f, 600f, Color.Hex("#1C2C66E0"), Color.Hex("#101A45E6")));
        c.Stroke(Grow(body, -3f), 4f, Color.White.WithAlpha(0.22f));
        return c;
    }

    /// <summary>White card with a soft shadow under it.</summary>
    public static Canvas PanelLight()
    {
        var c = new Canvas(600, 600);
        var body = RoundRect(20f, 16f, 560f, 560f, 48f);
        c.Shadow(body, 0f, 8f, 16f, Color.Hex("#1A2A5A").WithAlpha(0.35f));
        c.Fill(body, Paints.Vertical(16f, 576f, Color.White, Color.Hex("#EEF3FC")));
        c.Stroke(Grow(body, -2f), 3f, Color.Hex("#D8E2F5"));
        return c;
    }

    /// <summary>Title banner: a wide band over two folded, notched tails.</summary>
    public static Canvas Ribbon(Color top, Color bottom)
    {
        var c = new Canvas(800, 200);
        Color tail = Color.Lerp(top, bottom, 0.6f).Darken(0.18f);
        Color fold = bottom.Darken(0.45f);
        // Tails hang lower than the band and end in a V notch.
        var leftTail = Polygon([(14f, 78f), (150f, 78f), (150f, 176f), (14f, 176f), (52f, 127f)]);
        var rightTail = Polygon([(786f, 78f), (650f, 78f), (650f, 176f), (786f, 176f), (748f, 127f)]);
        var leftFold = Polygon([(110f, 142f), (150f, 142f), (150f, 176f)]);
        var rightFold = Polygon([(690f, 142f), (650f, 142f), (650f, 176f)]);
        var band = RoundRect(100f, 26f, 600f, 116f, 14f);
        var all = Union(leftTail, rightTail, band, leftFold, rightFold);

        c.Shadow(all, 0f, 6f, 8f, Shade);
        c.Fill(Grow(all, 5f), Color.White);
        c.Fill(leftTail, Paints.Vertical(78f, 176f, tail.Lighten(0.1f), tail.Darken(0.1f)));
        c.Fill(rightTail, Paints.Vertical(78f, 176f, tail.Lighten(0.1f), tail.Darken(0.1f)));
        c.Fill(leftFold, fold);
        c.Fill(rightFold, fold);
        c.Fill(band, Paints.Vertical(26f, 142f, top, bottom));
        c.Fill(RoundRect(118f, 36f, 564f, 34f, 12f),
            Paints.Vertical(36f, 70f, Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.05f)));
        // Stitched edge just inside the band.
        c.Stroke(RoundRect(112f, 38f, 576f, 92f, 8f), 2.5f, Color.White.WithAlpha(0.35f));
        return c;
    }

    public static Canvas ProgressBackground()
    {
        var c = new Canvas(700, 48);
        var bar = RoundRect(2f, 2f, 696f, 44f, 22f);
        c.Fill(bar, Color.White);
        c.Fill(Grow(bar, -4f), Paints.Vertical(6f, 42f, Color.Hex("#0B1433D0"), Color.Hex("#22305CC0")));
        return c;
    }

    /// <summary>Fill bar, inset so the background's white rim stays visible around it.</summary>
    public static Canvas ProgressFill()
    {
        var c = new Canvas(700, 48);
        var bar = RoundRect(7f, 7f, 686f, 34f, 17f);
        c.Fill(bar, Paints.Vertical(7f, 41f, Color.Hex("#B8FF5A"), Color.Hex("#3CCB3C"), Color.Hex("#1E9E3A")));
        c.Fill(RoundRect(18f, 11f, 664f, 10f, 5f), Color.White.WithAlpha(0.45f));
        return c;
    }

    /// <summary>Switch: a pill track with a white knob at the end that matches its state.</summary>
    public static Canvas Toggle(bool on)
    {
        var c = new Canvas(200, 100);
        var track = RoundRect(6f, 12f, 188f, 76f, 38f);
        c.Shadow(track, 0f, 3f, 4f, Shade);
        c.Fill(track, Color.White);
        var tint = on ? Green : Gray;
        c.Fill(Grow(track, -4f), Paints.Vertical(16f, 84f, tint.Bottom, tint.Top));
        float kx = on ? 144f : 56f;
        var knob = Circle(kx, 50f, 33f);
        c.Shadow(knob, 0f, 3f, 4f, Shade);
        c.Fill(knob, Paints.Vertical(17f, 83f, Color.White, Color.Hex("#E3E8F2")));
        c.Stroke(Grow(knob, -1f), 2f, Color.Hex("#C9D1E0"));
        return c;
    }

    /// <summary>Shop entry frame: in use glows gold; otherwise a plain light card.</summary>
    public static Canvas ShopFrame(bool chosen)
    {
        var c = new Canvas(300, 360);
        var frame = RoundRect(16f, 16f, 268f, 328f, 34f);
        if (chosen)
        {
            c.Glow(frame, 16f, Color.Hex("#FFE45C").WithAlpha(0.95f));
            c.Fill(frame, Paints.Linear(16f, 16f, 284f, 344f, Color.Hex("#FFF27A"), Color.Hex("#FFB020"), Color.Hex("#FF8A00")));
            c.Fill(Grow(frame, -9f), Color.White);
            c.Fill(Grow(frame, -13f), Paints.Vertical(29f, 331f, Color.Hex("#FFFBE6"), Color.Hex("#FFE59A")));
        }
        else
        {
            c.Shadow(frame, 0f, 4f, 6f, Color.Hex("#1A2A5A").WithAlpha(0.25f));
            c.Fill(frame, Color.Hex("#C8D5EE"));
            c.Fill(Grow(frame, -5f), Color.White);
            c.Fill(Grow(frame, -9f), Paints.Vertical(25f, 335f, Color.Hex("#F5F8FF"), Color.Hex("#DCE6F8")));
        }
        // Soft floor the vehicle icon stands on.
        c.Fill(Ellipse(150f, 250f, 96f, 20f), Color.Hex("#1A2A5A").WithAlpha(chosen ? 0.08f : 0.06f));
        return c;
    }

    public static Canvas Empty() => new(4, 4);
}
