using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>
/// The little stilt vehicle in three-quarter side view, facing right: a rounded body with a glass
/// cabin, a trim stripe, and two thin legs on each side ending in small wheels.
/// </summary>
public static class Vehicle
{
    static readonly Color Tyre = Color.Hex("#24242C");
    static readonly Color Glass = Color.Hex("#2A3D66");

    /// <summary>Draws the vehicle scaled by s with its 256-unit layout offset by (ox, oy) pixels.</summary>
    public static void Paint(Canvas c, Color body, Color trim, float s, float ox, float oy)
    {
        float X(float v) => ox + v * s;
        float Y(float v) => oy + v * s;
        float L(float v) => v * s;
        Color Line(Color col) => col.Darken(0.45f);

        // Parts, back to front. The far legs sit a little up and behind, so the pose reads in depth.
        var farLegA = Capsule(X(96), Y(138), X(92), Y(196), L(5.5f));
        var farLegB = Capsule(X(178), Y(138), X(190), Y(196), L(5.5f));
        var farWheelA = Circle(X(92), Y(198), L(13));
        var farWheelB = Circle(X(190), Y(198), L(13));
        var legA = Capsule(X(80), Y(146), X(66), Y(206), L(6.5f));
        var legB = Capsule(X(164), Y(146), X(172), Y(206), L(6.5f));
        var wheelA = Circle(X(66), Y(210), L(17));
        var wheelB = Circle(X(172), Y(210), L(17));
        var hull = RoundRect(X(30), Y(92), L(196), L(62), L(30));
        var cabin = Ellipse(X(128), Y(94), L(60), L(42));
        var spoiler = Grow(Polygon([(X(34), Y(70)), (X(58), Y(70)), (X(72), Y(98)), (X(44), Y(98))]), L(4));
        var shell = SmoothUnion(SmoothUnion(hull, cabin, L(18)), spoiler, L(10));
        var all = Union(farLegA, farLegB, farWheelA, farWheelB, legA, legB, wheelA, wheelB, shell);

        // Ground shadow and the white sticker outline around the whole silhouette.
        c.Fill(Ellipse(X(122), Y(230), L(92), L(10)), Color.Black.WithAlpha(0.22f));
        c.Shadow(all, 0f, L(4), L(5), Color.Black.WithAlpha(0.25f));
        c.Fill(Grow(all, L(6)), Color.White);

        Color farTrim = trim.Darken(0.3f);
        DrawLeg(c, farLegA, farTrim, Line(farTrim));
        DrawLeg(c, farLegB, farTrim, Line(farTrim));
        DrawWheel(c, X(92), Y(198), L(13), trim.Darken(0.25f));
        DrawWheel(c, X(190), Y(198), L(13), trim.Darken(0.25f));

        // Body: an outline, a vertical gradient, then the stripe, glass, light and gloss.
        c.Fill(Grow(shell, L(2.5f)), Line(body));
        c.Fill(shell, Paints.Vertical(Y(52), Y(154), body.Lighten(0.35f), body, body.Darken(0.22f)));
        c.Fill(Intersect(shell, Box(X(50), Y(76), L(30), L(10))), trim);
        var stripe = Intersect(shell, Box(X(128), Y(128), L(120), L(9)));
        c.Fill(stripe, trim);
        c.Fill(Intersect(shell, Box(X(128), Y(150), L(120), L(8))), body.Darken(0.35f).WithAlpha(0.6f));
        var glass = Intersect(Ellipse(X(138), Y(92), L(42), L(30)), Box(X(138), Y(82), L(50), L(22)));
        c.Fill(Grow(glass, L(4)), trim);
        c.Fill(glass, Paints.Vertical(Y(58), Y(102), Glass.Lighten(0.35f), Glass));
        c.Fill(Intersect(glass, Polygon([(X(118), Y(110)), (X(142), Y(50)), (X(156), Y(50)), (X(132), Y(110))])),
            Color.White.WithAlpha(0.45f));
        c.Fill(Circle(X(210), Y(112), L(8)), Color.Hex("#FFF6C8"));
        c.Fill(Circle(X(210), Y(112), L(4.5f)), Color.White);
        c.Fill(Intersect(Grow(shell, -L(6)), RoundRect(X(86), Y(100), L(130), L(10), L(5))), Color.White.WithAlpha(0.35f));

        // Near legs with a hip joint in trim colour, and the near wheels.
        DrawLeg(c, legA, trim, Line(trim));
        DrawLeg(c, legB, trim, Line(trim));
        c.Fill(Circle(X(80), Y(146), L(11)), Line(trim));
        c.Fill(Circle(X(80), Y(146), L(8.5f)), trim);
        c.Fill(Circle(X(164), Y(146), L(11)), Line(trim));
        c.Fill(Circle(X(164), Y(146), L(8.5f)), trim);
        DrawWheel(c, X(66), Y(210), L(17), trim);
        DrawWheel(c, X(172), Y(210), L(17), trim);
    }

    static void DrawLeg(Canvas c, Sdf leg, Color fill, Color line)
    {
        c.Fill(Grow(leg, 1.5f), line);
        c.Fill(leg, fill);
    }

    static void DrawWheel(Canvas c, float cx, float cy, float r, Color hub)
    {
        c.Fill(Circle(cx, cy, r), Tyre);
        c.Fill(Circle(cx, cy - r * 0.15f, r * 0.8f), Tyre.Lighten(0.12f));
        c.Fill(Circle(cx, cy, r * 0.52f), hub.Darken(0.35f));
        c.Fill(Circle(cx, cy, r * 0.42f), hub);
        c.Fill(Circle(cx - r * 0.12f, cy - r * 0.12f, r * 0.14f), Color.White.WithAlpha(0.7f));
    }
}
