/*
 * Draws button icons by combining distance-field shapes and rasterising the result. Each public
 * method builds one silhouette from unions and subtractions and hands it to Glyph, which returns a
 * new canvas, so the methods share no state and can run in any order. Coordinates are canvas units
 * with y down and the centre at (48, 48).
 */
using Stiltway.AssetGen.Raster;
using static Stiltway.AssetGen.Raster.Shape;

namespace Stiltway.AssetGen.Art;

/// <summary>White 96×96 glyphs for the round buttons, each with a soft drop shadow so it reads on any colour.</summary>
public static class Glyphs
{
    const int Size = 96;

    static Canvas Glyph(Sdf shape)
    {
        // The shadow goes down first so that the white fill covers it wherever the two overlap.
        var c = new Canvas(Size, Size);
        c.Shadow(shape, 0f, 3f, 3f, Color.Hex("#0A1A40").WithAlpha(0.35f));
        c.Fill(shape, Color.White);
        return c;
    }

    public static Canvas Settings()
    {
        const float cx = 48f, cy = 48f;
        var teeth = new Sdf[9];
        teeth[0] = Circle(cx, cy, 29f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f, rad = a * MathF.PI / 180f;
            // Angles run clockwise from the top: i = 0 centres a tooth at (48, 16), i = 2 at (80,
            // 48). The centres lie 3 units outside the disc's radius of 29, so the teeth stand out
            // yet stay joined to it.
            teeth[i + 1] = RotatedBox(cx + 32f * MathF.Sin(rad), cy - 32f * MathF.Cos(rad), 8f, 9f, a, 3f);
        }
        // The hole is cut after the union; adding a shape later could fill it again.
        return Glyph(Subtract(Union(teeth), Circle(cx, cy, 12f)));
    }

    public static Canvas Shop()
    {
        var handle = Polyline([(10f, 22f), (22f, 22f), (31f, 62f), (74f, 62f)], 5f);
        var basket = Grow(Polygon([(27f, 33f), (84f, 33f), (77f, 53f), (32f, 53f)]), 3f);
        return Glyph(Union(handle, basket, Circle(37f, 76f, 7.5f), Circle(69f, 76f, 7.5f)));
    }

    public static Canvas Close() =>
        Glyph(Union(Capsule(26f, 26f, 70f, 70f, 9f), Capsule(70f, 26f, 26f, 70f, 9f)));

    public static Canvas Music()
    {
        var head1 = Rotate(Ellipse(0f, 0f, 12.5f, 9f), 31f, 70f, -22f);
        var head2 = Rotate(Ellipse(0f, 0f, 12.5f, 9f), 69f, 62f, -22f);
        var stem1 = Box(41f, 45f, 3.5f, 25f);
        var stem2 = Box(79f, 37f, 3.5f, 25f);
        // The beam's ends match the stems' outer edges, 41 - 3.5 = 37.5 and 79 + 3.5 = 82.5, so
        // moving a stem means moving the beam and its note head too.
        var beam = Polygon([(37.5f, 22f), (82.5f, 12f), (82.5f, 28f), (37.5f, 38f)]);
        return Glyph(Union(head1, head2, stem1, stem2, beam));
    }

    public static Canvas Sound()
    {
        var box = RoundRect(12f, 36f, 20f, 24f, 4f);
        var cone = Grow(Polygon([(30f, 37f), (50f, 21f), (50f, 75f), (30f, 59f)]), 2f);
        // Both waves are centred on the cone's mouth at x = 50, with 0° pointing right.
        var wave1 = Arc(50f, 48f, 16f, -42f, 42f, 4.5f);
        var wave2 = Arc(50f, 48f, 30f, -44f, 44f, 4.5f);
        return Glyph(Union(box, cone, wave1, wave2));
    }

    public static Canvas Vibrate()
    {
        var phone = Subtract(RoundRect(33f, 14f, 30f, 68f, 8f), RoundRect(39f, 21f, 18f, 48f, 3f));
        var button = Circle(48f, 75f, 3f);
        // The left-hand arcs mirror the right-hand ones about 180°: 152 to 208 is 180 ± 28.
        var waves = Union(
            Arc(48f, 48f, 24f, 152f, 208f, 3.5f), Arc(48f, 48f, 34f, 150f, 210f, 3.5f),
            Arc(48f, 48f, 24f, -28f, 28f, 3.5f), Arc(48f, 48f, 34f, -30f, 30f, 3.5f));
        return Glyph(Union(phone, button, waves));
    }

    /// <summary>A pointing hand: the index finger up, the other fingers curled into the palm.</summary>
    public static Canvas Hand()
    {
        var finger = Capsule(42f, 14f, 42f, 52f, 7.5f);
        var palm = RoundRect(30f, 44f, 40f, 38f, 10f);
        var knuckles = Union(Capsule(52f, 50f, 52f, 56f, 6f), Capsule(62f, 52f, 62f, 58f, 5.5f));
        var thumb = Capsule(31f, 62f, 22f, 52f, 6f);
        return Glyph(Union(finger, palm, knuckles, thumb));
    }

    public static Canvas Play() =>
        Glyph(Grow(Polygon([(36f, 24f), (36f, 72f), (76f, 48f)]), 5f));

    public static Canvas Video()
    {
        var body = RoundRect(10f, 28f, 52f, 40f, 10f);
        // Growing by 3 moves the lens's tip from x = 64 to 61, just inside the body's right edge
        // at 10 + 52 = 62, which joins them.
        var lens = Grow(Polygon([(64f, 48f), (84f, 35f), (84f, 61f)]), 3f);
        return Glyph(Union(body, lens));
    }
}
